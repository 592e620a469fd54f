using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>Place: the car follows the finger over the floor and stays where the finger lifts.</summary>
public static class PlaceScreen
{
    public const string Name = "Place";

    public static SceneObject Build(Ui ui, StartShell shell) => ARScreens.PlacementScreen(ui, shell, Name, allowPlacement: true, "AR/Hint_Place");
}
