using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The placed car in the room: the tool menu along the bottom and the sub-menus it opens, the AR screen's own entries
/// in the menu under the title bar; the title bar leads back home. Controls keep to the top and bottom fifths of the
/// screen, so the middle of the camera view stays free for the car.
/// </summary>
public static class ARScreen
{
    public const string Name = "AR";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var colours = OptionLists.Colours(ui, shell);
        var rims = OptionLists.Rims(ui);
        var xray = OptionLists.XRay(ui);
        shell.Overlays.AddRange([colours, rims, xray]);
        var (preview, image) = ARRoads.CapturePreview(ui);
        var photo = ARRoads.Capture(ui, Place.Flow, image);
        // The AR experiences add what their tools run here, before the menu is composed.
        var entries = new ToolEntries();
        entries.Drive.Add(ARRoads.OpenDrive(shell));
        entries.Screenshot.Add(ARRoads.TakePhoto(image));
        var tools = ToolMenu.Build(ui, shell, entries, colours, rims, xray);
        var (move, size, orbit) = CarHandling.Entries(ui, shell);
        var menu = ARMenu.Build(ui,
            new ARMenu.Group(ARMenu.PlaceGroup, "locate-fixed", "AR/Group_Place",
            [
                move, size, ARRoads.Prints(ui, Place.Flow, shell), ARRoads.Models(ui, Place.Flow, shell),
                ARRoads.ScaleModel(ui, Place.Flow, shell), ARRoads.FullSize(ui, Place.Flow, shell)
            ]),
            new ARMenu.Group(ARMenu.DiscoverGroup, "sparkles", "AR/Group_Discover",
                [HotspotScreen.Entry(ui, Place.Flow, shell), ARRoads.Quiz(ui, Place.Flow, shell), ARRoads.Drive(ui, Place.Flow, shell)]),
            new ARMenu.Group(ARMenu.ViewGroup, "eye", "AR/Group_View", [orbit, .. SceneDownloads.Entries(ui, shell), photo]));
        var car = CarHandling.Build(ui);
        return CarHandling.WakeWith(ui, ARScreens.Screen(ui, shell, Name, colours, rims, xray, tools, preview, ARRoads.TrackingHints(ui, shell), menu, car), car);
    }
}
