using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>Scan: the camera view with a hint to find the floor; a found floor leads to placing.</summary>
public static class ScanScreen
{
    public const string Name = "Scan";

    public static SceneObject Build(Ui ui, StartShell shell) => ARScreens.PlacementScreen(ui, shell, Name, allowPlacement: false, "AR/Hint_Scan");
}
