/*
 * Checks the showroom scene that a user fetches from the AR screen, once on a slowed server
 * through loading, removal and a second loading, and once on a server that fails the bundle. Both
 * tests place a car first and only then set the server's switch, so the car's own download is not
 * disturbed. The switches belong to the server shared by the collection and outlive a test's
 * JourneyWorld, which is why Dispose puts them back.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class SceneDownloadJourneyTests(SampleServer server) : IDisposable
{
    private const string BundlePath = "/v1.0.0/android/scenes/showroom-environment.bundle";
    private const string Showroom = "ShowroomEnvironment";
    private const string CarScene = "Car_Q47S20";

    /// <summary>
    /// xUnit creates an instance of the class for each test and disposes it afterwards, so the
    /// switches are also put back when a test fails.
    /// </summary>
    public void Dispose() => server.Host.Options.ResetSwitches();

    /// <summary>
    /// Inactive objects are searched too, so the bar is found while its panel is hidden; Single
    /// throws unless there is exactly one.
    /// </summary>
    private static Image Bar() => EngineObject.FindObjectsOfType<Image>(true).Single(i => i.SceneObject.Name == "Bar Fill");

    /// <summary>
    /// False when the socket is missing, since a null count is not greater than zero, and when its
    /// renderers are inactive, so a hidden car does not count as standing.
    /// </summary>
    private static bool CarStands() =>
        SocketRegistry.FindSocket("Socket[model]")?.GetComponentsInChildren<MeshRenderer>(false).Length > 0;

    [Fact]
    public void The_showroom_downloads_on_a_slow_server_with_its_progress_and_lays_its_carpet_beside_the_car_once()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var bytes = new FileInfo(Path.Combine(server.ContentRoot, BundlePath.TrimStart('/'))).Length;
        // A third of the bundle per second makes the download last about three seconds, long
        // enough to catch the bar part way: 3,000,000 bytes would go at 1,000,000 a second. The
        // floor of 64 keeps the limit above zero for a tiny bundle.
        server.Host.Options.BandwidthBytesPerSecond = Math.Max(64, bytes / 3);

        app.User.TapAREntry(SceneDownloads.EntryName(0));
        app.User.WaitForText("Showroom download");
        app.User.WaitUntil(() => Bar() is { FillAmount: > 0.05f and < 0.95f }, "the bar part way");
        Assert.True(app.User.Sees("0/1 MB"));
        var bar = Bar();
        var seen = new List<float>();
        // The condition also collects a sample of the bar each time it is polled, leaving out
        // moments when the bar is hidden.
        app.User.WaitUntil(() =>
        {
            if (bar.IsActiveAndEnabled) seen.Add(bar.FillAmount);
            return SceneManager.GetSceneByName(Showroom) is { IsLoaded: true } && !app.User.Sees("Showroom download");
        }, "the showroom loaded and the indicator gone");

        // Equal to its own sorted copy means that the bar never went back: 0.2, 0.2, 0.6, 1 passes
        // and 0.6, 0.2 does not. The last sample must be full, so the indicator may not vanish
        // early.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen.Last());
        Assert.NotNull(EngineObject.FindObjectsOfType<MeshRenderer>().FirstOrDefault(r => r.SceneObject.Name == "Carpet"));
        // The road unloads only a scene it brought in: the AR scene and the car stay.
        app.User.Step(10);
        Assert.NotNull(SceneManager.GetSceneByName(ARScene.Name));
        Assert.NotNull(SceneManager.GetSceneByName(CarScene));
        Assert.True(CarStands());
        Assert.True(app.Screens.IsCurrentScreen(ARScreen.Name));

        // Asking again takes the showroom away (its bundle with it) instead of a dialog; a third time brings it back.
        app.User.TapAREntry(SceneDownloads.EntryName(0));
        app.User.WaitUntil(() => SceneManager.GetSceneByName(Showroom) is null, "the showroom gone");
        app.User.Step(5);
        Assert.False(app.User.Sees("model already loaded"));
        Assert.False(app.User.Sees("Showroom download"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.GetAllScenePaths().Any(p => p.Contains(Showroom)));
        Assert.True(CarStands());
        app.User.TapAREntry(SceneDownloads.EntryName(0));
        app.User.WaitUntil(() => SceneManager.GetSceneByName(Showroom) is { IsLoaded: true } && !app.User.Sees("Showroom download"), "the showroom back");
        Assert.False(app.User.Sees("model already loaded"));
    }

    [Fact]
    public void A_failing_server_shows_the_reason_until_closed_and_leaves_the_car()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        // Only the showroom's bundle is made to fail, and only once the car is placed; the label
        // must then carry the status code 500.
        server.Host.Options.FailPath = BundlePath;

        app.User.TapAREntry(SceneDownloads.EntryName(0));
        app.User.WaitForControl("Close");
        Assert.True(app.User.Sees("Showroom download"));
        Assert.Contains(app.User.VisibleLabels(), text => text.Contains("500"));
        app.User.Tap("Close");
        app.User.WaitUntil(() => !app.User.Sees("Showroom download"), "the indicator closed");

        Assert.Null(SceneManager.GetSceneByName(Showroom));
        Assert.NotNull(SceneManager.GetSceneByName(CarScene));
        Assert.True(CarStands());
        Assert.True(app.Screens.IsCurrentScreen(ARScreen.Name));
    }
}
