using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The placed car in the room; the title bar leads back home.</summary>
public static class ARScreen
{
    public const string Name = "AR";

    public static SceneObject Build(Ui ui, StartShell shell) => ARScreens.Screen(ui, shell, Name, SceneDownloads.Buttons(ui, shell));
}
