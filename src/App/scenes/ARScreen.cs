using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The placed car in the room; the title bar leads back home.</summary>
public static class ARScreen
{
    public const string Name = "AR";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var (preview, image) = ARRoads.CapturePreview(ui);
        var roads = ui.Row("Roads", Place.BottomSheet(64, ui.Space(2.5f), ui.Space(4)), ui.Space(2),
            ui.Sized(ARRoads.Capture(ui, Place.Flow, image), preferredWidth: 64));
        return ARScreens.Screen(ui, shell, Name, preview, roads);
    }
}
