using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The placed car in the room; the title bar leads back home.</summary>
public static class ARScreen
{
    public const string Name = "AR";

    private const float EntrySize = 64;

    // The road entries side by side above the bottom edge, each a square button.
    private static SceneObject Roads(Ui ui, SceneObject[] entries)
    {
        var spacing = ui.Space(2);
        var width = entries.Length * EntrySize + (entries.Length - 1) * spacing;
        return ui.Row("Roads", Place.At(new System.Numerics.Vector2(0.5f, 0), width, EntrySize, 0, ui.Space(4) + EntrySize / 2), spacing, entries);
    }

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var (preview, image) = ARRoads.CapturePreview(ui);
        SceneObject[] entries =
        [
            ARRoads.Capture(ui, Place.Flow, image), ARRoads.Drive(ui, Place.Flow, shell), ARRoads.Quiz(ui, Place.Flow, shell), ARRoads.Prints(ui, Place.Flow, shell), ARRoads.Models(ui, Place.Flow, shell),
            ARRoads.ScaleModel(ui, Place.Flow, shell), ARRoads.FullSize(ui, Place.Flow, shell)
        ];
        return ARScreens.Screen(ui, shell, Name, preview, Roads(ui, entries));
    }
}
