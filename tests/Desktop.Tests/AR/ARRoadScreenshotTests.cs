/*
 * Walks the app through its interface to a series of AR moments and draws each one in the window.
 * Each test hands Shot a picture name and a drive method; Shot starts a content server and a
 * world, loads the start scene, runs the drive and takes the picture. The checks passed in are
 * empty, so a test rests on the waits and lookups in its drive method and on the drawing itself.
 * Most drives begin with Placed, which leaves the car standing in the room, and go on from there.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.AR;

/// <summary>Each AR road driven to its moment through the interface, then drawn in the window once.</summary>
public sealed class ARRoadScreenshotTests
{
    /// <summary>
    /// Set by Shot before the drive runs, because a drive receives only the UserDriver and some
    /// need the server's address. It is static, which works because xUnit runs the tests of one
    /// class one after another.
    /// </summary>
    private static string _server = "";

    private static async Task Shot(string name, Action<UserDriver> drive, Action<Texture2D> check)
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-ar-road-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The bundles have to be in the content folder before the app asks the server for them.
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        // The trailing slash goes so that "/soap/KalveroCodeService" can be appended without
        // doubling it.
        _server = server.BaseUri.ToString().TrimEnd('/');
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
            Screen.SetResolution(540, 960, false);
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            var user = new UserDriver(world);
            drive(user);
            // With KL_AR_ROAD_SHOTS set the picture stays in that folder. Otherwise it goes into
            // the temporary folder, which is deleted at the end.
            var shot = Environment.GetEnvironmentVariable("KL_AR_ROAD_SHOTS") is { } folder ? Path.Combine(folder, name + ".png") : Path.Combine(dir, name + ".png");
            check(Shoot(world, shot, 540, 960, frames: 20));
        }
        finally
        {
            await server.StopAsync();
            // A file still held open must not fail a test that has otherwise passed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Stops with the car shown but not yet placed, so it can't use Placed, which goes one step
    /// further.
    /// </summary>
    private static void ToPlaceScreen(UserDriver user)
    {
        user.WaitForScreen(HomeScreen.Name);
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Download");
        user.WaitForText("Release the finger to place the car");
        user.Step(60);
    }

    /// <summary>
    /// The single-parameter form lets Placed be passed to Shot directly as an
    /// Action&lt;UserDriver&gt;.
    /// </summary>
    private static void Placed(UserDriver user) => Placed(user, AppRoads.Model, AppRoads.Derivative);

    private static void Placed(UserDriver user, string model, string derivative)
    {
        AppRoads.DownloadAndPlace(user, model, derivative);
        user.Step(30);
    }

    private static void OnThePoster(UserDriver user)
    {
        Placed(user);
        // The sample settings name the car maker's code service, which is not reachable here; the sample server answers instead.
        KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap.Instance!.SetupService(
            new Zandrel.ReactiveKit.KalveroCodeServiceXMLSoap { UrlEndPoint = _server + "/soap/KalveroCodeService" });
        user.TapAREntry(ARRoads.PrintsName);
        user.HoldKey(KeyCode.W, 40);
        // The socket's parent tells which plug carries the car. While the socket or its parent is
        // missing the comparison is with null, so the wait simply goes on.
        user.WaitUntil(() => Zandrel.UtilityKit.SocketRegistry.FindSocket("Socket[model]")?.Transform.Parent?.SceneObject.Name == "Image Model Plug", "the poster's car on the print");
        user.Step(10);
    }

    private static void GuideView(UserDriver user)
    {
        Placed(user, "Orvane", "Orvane 2.0 Turbo Sport");
        user.TapAREntry(ARRoads.ModelsName);
        user.TapAREntry(ARRoads.ScaleModelName);
        // Turned round towards the plinth, still too far for the model to be recognised.
        user.HoldKey(KeyCode.Q, 180);
        user.Step(10);
    }

    /// <summary>
    /// Takes the same entries as GuideView but walks up to the model, so the picture shows the car
    /// on it instead of the guide.
    /// </summary>
    private static void ScaleModelTracked(UserDriver user)
    {
        Placed(user, "Orvane", "Orvane 2.0 Turbo Sport");
        user.TapAREntry(ARRoads.ModelsName);
        user.TapAREntry(ARRoads.ScaleModelName);
        TrackingRoads.WalkToTheScaleModel(user);
        user.Step(10);
    }

    private static void FullSizeTracked(UserDriver user)
    {
        Placed(user);
        user.TapAREntry(ARRoads.ModelsName);
        user.TapAREntry(ARRoads.FullSizeName);
        TrackingRoads.WalkToTheFullSizeCar(user);
        user.Step(10);
    }

    [WindowFact]
    public Task The_tracked_full_size_car_carries_the_car() => Shot("full-size", FullSizeTracked, _ => { });

    // A phone without a tracker, switched to the prints: the message over the AR view.
    private static void NoTracker(UserDriver user)
    {
        // This is a static setting for the whole process. It is set before the app reaches AR and
        // reset in the finally block, or later tests would run without a tracker too.
        KalveroLens.Platform.DeviceInfo.HasObjectTracker = false;
        try
        {
            Placed(user);
            user.TapAREntry(ARRoads.PrintsName);
            user.WaitForControl("OK");
            user.Step(30);
        }
        finally
        {
            KalveroLens.Platform.DeviceInfo.Reset();
        }
    }

    [WindowFact]
    public Task A_phone_without_a_tracker_says_so() => Shot("no-tracker", NoTracker, _ => { });

    private static void ScreenshotTool(UserDriver user)
    {
        Placed(user);
        // The tool is found by its title term, so reordering the menu doesn't break the drive.
        ConfigureRoads.TapTool(user, Array.IndexOf(ToolMenu.TitleTerms, "AR/Tool_Screenshot"));
        // The picture shows only while it is shared, which saving ends at once; the title then says it was saved.
        user.WaitForText("Photo saved");
        user.Step(5);
    }

    [WindowFact]
    public Task The_screenshot_tool_shows_the_picture_taken() => Shot("screenshot-tool", ScreenshotTool, _ => { });

    [WindowFact]
    public Task The_guide_view_shows_where_to_hold_the_phone() => Shot("guide-view", GuideView, _ => { });

    [WindowFact]
    public Task The_tracked_scale_model_carries_the_car() => Shot("scale-model", ScaleModelTracked, _ => { });

    /// <summary>
    /// Stops before "Next", while the answered question is still on screen.
    /// </summary>
    private static void QuizQuestion(UserDriver user)
    {
        Placed(user);
        user.TapAREntry(ARRoads.QuizName);
        user.Tap("Answer 1");
        user.Step(20);
    }

    private static void QuizScore(UserDriver user)
    {
        Placed(user);
        user.TapAREntry(ARRoads.QuizName);
        // The quiz asks two questions for each category, so three categories would take six
        // rounds. The score comes only after the last "Next", so a wrong count fails at a tap or
        // at the wait below.
        for (var i = 0; i < QuizScreen.Categories.Length * 2; i++)
        {
            user.Tap("Answer 1");
            user.Tap("Next");
        }
        user.WaitForText("Your score");
        user.Step(30);
    }

    [WindowFact]
    public Task The_quiz_marks_the_answer() => Shot("quiz", QuizQuestion, _ => { });

    [WindowFact]
    public Task The_quiz_scores_each_category() => Shot("quiz-score", QuizScore, _ => { });

    private static void Driving(UserDriver user)
    {
        Placed(user);
        user.TapAREntry(ARRoads.DriveName);
        user.Step(60);
        // Single also checks that exactly one pedal is on screen.
        var pedal = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.RectTransform>().Single(r => r.SceneObject.Name == DriveScreen.AccelerateName);
        var frames = 0;
        // The condition counts its own calls and turns true on the 91st, so the pedal is still
        // held until then and the car is under way.
        user.HoldAt(pedal.GetScreenRect().Center, () => ++frames > 90, "a moment of driving");
    }

    [WindowFact]
    public Task The_drive_hud_drives_the_car() => Shot("drive", Driving, _ => { });

    [WindowFact]
    public Task The_poster_carries_its_car() => Shot("poster", OnThePoster, _ => { });

    [WindowFact]
    public Task Placing_shows_the_car_over_the_detected_floor() => Shot("place", ToPlaceScreen, _ => { });

    [WindowFact]
    public Task The_AR_screen_offers_its_roads_over_the_placed_car() => Shot("ar", Placed, _ => { });

    private static void OnTheFlyer(UserDriver user)
    {
        Placed(user);
        TrackingRoads.WalkToTheFlyer(user);
        // The plug has the same name as on the poster, so this wait shows that the car sits on a
        // print, not on which one.
        user.WaitUntil(() => Zandrel.UtilityKit.SocketRegistry.FindSocket("Socket[model]")?.Transform.Parent?.SceneObject.Name == "Image Model Plug", "the flyer's car on the print");
        // Closer, to see the battery in the small car.
        user.HoldKey(KeyCode.F, 50);
        user.HoldKey(KeyCode.W, 20);
        user.Step(10);
    }

    private static void TheCardsCode(UserDriver user)
    {
        Placed(user);
        // The sample server has to stand in before the card comes into view, because its code is
        // looked up from then on.
        KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap.Instance!.SetupService(
            new Zandrel.ReactiveKit.KalveroCodeServiceXMLSoap { UrlEndPoint = _server + "/soap/KalveroCodeService" });
        TrackingRoads.BendDownToTheCard(user);
        user.WaitForText("Your configuration");
        user.Step(30);
    }

    [WindowFact]
    public Task The_flyer_carries_its_car_with_the_battery_shown() => Shot("flyer", OnTheFlyer, _ => { });

    [WindowFact]
    public Task The_card_brings_up_its_configuration() => Shot("card", TheCardsCode, _ => { });
}
