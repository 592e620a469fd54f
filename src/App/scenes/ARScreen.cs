using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The placed car in the room: the tool menu along the bottom and the sub-menus it opens; the title bar leads back home.</summary>
public static class ARScreen
{
    public const string Name = "AR";

    private const float EntrySize = 58;

    // The road entries side by side, each a square button.
    private static SceneObject Roads(Ui ui, SceneObject[] entries)
    {
        // Seven entries fit the narrowest portrait window (540 wide) with a margin on each side.
        var spacing = ui.Space(1);
        var width = entries.Length * EntrySize + (entries.Length - 1) * spacing;
        // Under the title bar and the scene buttons, clear of the tool menu's sub-menus, which rise from the bottom.
        return ui.Row("Roads", Place.At(new System.Numerics.Vector2(0.5f, 1), width, EntrySize, 0, -TitleBar.Height - ui.Space(10) - EntrySize / 2), spacing, entries);
    }

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var colours = OptionLists.Colours(ui, shell);
        var rims = OptionLists.Rims(ui);
        var xray = OptionLists.XRay(ui);
        shell.Overlays.AddRange([colours, rims, xray]);
        var (preview, image) = ARRoads.CapturePreview(ui);
        SceneObject[] roads =
        [
            ARRoads.Capture(ui, Place.Flow, image), ARRoads.Drive(ui, Place.Flow, shell), ARRoads.Quiz(ui, Place.Flow, shell), ARRoads.Prints(ui, Place.Flow, shell), ARRoads.Models(ui, Place.Flow, shell),
            ARRoads.ScaleModel(ui, Place.Flow, shell), ARRoads.FullSize(ui, Place.Flow, shell),
            HotspotScreen.Entry(ui, Place.Flow, shell)
        ];
        // The AR experiences add what their tools run here, before the menu is composed.
        var entries = new ToolEntries();
        entries.Drive.Add(ARRoads.OpenDrive(shell));
        entries.Screenshot.Add(ARRoads.TakePhoto(roads[0]));
        var tools = ToolMenu.Build(ui, shell, entries, colours, rims, xray);
        // Moving, sizing and going round the placed car, in a row under the road entries.
        var car = CarHandling.Build(ui, shell, TitleBar.Height + ui.Space(10) + EntrySize + ui.Space(1.5f));
        return CarHandling.WakeWith(ui, ARScreens.Screen(ui, shell, Name, colours, rims, xray, tools, SceneDownloads.Buttons(ui, shell), preview, ARRoads.TrackingHints(ui, shell), Roads(ui, roads), car), car);
    }
}
