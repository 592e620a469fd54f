using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>Orbit: a camera goes round the car as the finger drags and comes closer as the fingers spread; three buttons turn it to fixed views.</summary>
public static class OrbitScreen
{
    public const string Name = "Orbit";

    public static SceneObject Build(Ui ui, StartShell shell, BaseUIScreen arScreen)
    {
        var views = ARTouchParts.OrbitViews.Select(v =>
            ui.Sized(ui.Button(v.Name, Place.Flow, "AR/Orbit_" + v.Name, "Secondary", "OnSecondary", TextRole.Caption, shell.ToAR(v.Message)), 112, 44)).ToArray();
        var width = views.Length * 112 + (views.Length - 1) * ui.Space(1);
        var row = ui.Row("Views", Place.At(new Vector2(0.5f, 1), width, 44, 0, -TitleBar.Height - ui.Space(3) - 22), ui.Space(1), views);
        return CarHandling.Screen(ui, shell, Name, "AR/Orbit_Title", "AR/Hint_Orbit", arScreen,
            shell.ToAR(ARTouchParts.ShowOrbitMessage), shell.ToAR(ARTouchParts.HideOrbitMessage), row);
    }
}
