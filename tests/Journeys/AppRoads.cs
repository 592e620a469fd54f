using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;

namespace KalveroLens.Journeys;

/// <summary>The roads through the app that several journeys walk, in the words a person reads on the way.</summary>
public static class AppRoads
{
    public const string Model = "Solenne";
    public const string Derivative = "Solenne Hybrid 2.0";

    /// <summary>Waits until <paramref name="screen"/> is the current screen.</summary>
    public static void WaitForScreen(this UserDriver user, string screen) =>
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(screen) == true, $"the {screen} screen");

    /// <summary>Waits for the catalogue on the home screen.</summary>
    public static void ReachHome(UserDriver user)
    {
        user.WaitForScreen(HomeScreen.Name);
        user.WaitForText("Catalogue");
        user.WaitForText("Kalvero Lens");
        user.WaitForText(Model);
        // The title bar answers its buttons once it has faded in, as a person waits for it.
        user.Step(30);
    }

    /// <summary>
    /// Home → a model → one of its derivatives → download → scan → place → the car stands in the room; then back
    /// home and the same derivative again, which now offers to show the downloaded car. <paramref name="reached"/>
    /// hears the name of each step once it shows.
    /// </summary>
    public static void MainRoad(UserDriver user, Action<string> reached)
    {
        ReachHome(user);
        reached("home");
        user.Tap(Model);
        user.WaitForText(Derivative);
        user.WaitForText("Choose a version");
        reached("derivatives");
        user.Tap(Derivative);
        user.WaitUntilStill("Download");
        reached("derivative");
        user.Tap("Download");
        user.WaitForScreen(ScanScreen.Name);
        reached("scan");
        user.WaitForScreen(PlaceScreen.Name);
        user.WaitForText("Release the finger to place the car");
        reached("place");
        PlaceTheCar(user);
        user.WaitForScreen(ARScreen.Name);
        user.WaitUntilStill("Exit");
        reached("placed");

        user.Tap("Exit");
        ReachHome(user);
        user.Tap(Model);
        user.Tap(Derivative);
        user.WaitUntilStill("Show");
        reached("show");
        user.Tap("Show");
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(ScanScreen.Name) == true || UIScreenController.Existing?.IsCurrentScreen(PlaceScreen.Name) == true,
            "the shown car's scan or place screen");
        reached("shown");
    }

    /// <summary>
    /// From the catalogue to the chosen car standing on the floor, through the scan and place screens: download,
    /// a tap in the middle of the view once the floor is found, and the AR screen.
    /// </summary>
    public static void DownloadAndPlace(UserDriver user, string model = Model, string derivative = Derivative)
    {
        user.WaitForScreen(HomeScreen.Name);
        user.Tap(model);
        user.Tap(derivative);
        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        user.WaitForText("Release the finger to place the car");
        user.Step(30);
        user.TapAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        user.WaitUntil(() => EngineObject.FindObjectOfType<KalveroLens.App.AR.ARPlaceContent>()?.IsPlaced() == true, "the car to be placed");
        user.WaitForScreen(ARScreen.Name);
    }

    /// <summary>
    /// Taps an entry of the AR screen's menu by its object name: opens the group that holds it first, unless its
    /// sheet is open already.
    /// </summary>
    public static void TapAREntry(this UserDriver user, string entry)
    {
        if (!user.CanTap(entry))
        {
            var group = ARMenu.GroupOf.TryGetValue(entry, out var name) ? name : throw new JourneyException($"No group of the AR menu holds \"{entry}\".");
            user.Tap(group);
        }
        user.Tap(entry);
    }

    /// <summary>
    /// On the AR screen, makes the placed car a 1:18 model through the size screen and comes back: the scale the
    /// table-top roads (a drive over the floor, the paint in the room light) are taken at.
    /// </summary>
    public static void MakeTheCarAModel(this UserDriver user)
    {
        user.TapAREntry(CarHandling.SizeName);
        user.WaitForScreen(ScaleScreen.Name);
        user.Tap("1:18");
        user.WaitUntil(() => KalveroLens.App.AR.ARState.Instance!.scale.Value == 18, "the 1:18 model");
        user.Tap("Done");
        user.WaitForScreen(ARScreen.Name);
    }

    /// <summary>A finger down on the floor in the middle of the view, a short slide, and up: the car is placed where it lifts.</summary>
    public static void PlaceTheCar(UserDriver user)
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height * 0.4f);
        user.TapAt(centre);
    }
}
