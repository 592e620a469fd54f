/*
 * Runs the showroom download in a real window and saves a picture at each stage: half way, loaded
 * and taken away again. WindowJourneyFactAttribute decides whether the test can run at all, by
 * setting Skip when there is no display. The test then hands its world to WindowRun.Walk, whose
 * callback gets the user driver and the window to photograph, and the callback walks from the home
 * screen to the placed car before the server is slowed. Dispose puts the shared server's switches
 * back.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>A journey that opens a window; without a display it is skipped, except under CI, where it fails.</summary>
public sealed class WindowJourneyFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the choice is made when the attribute is
    /// constructed. An empty DISPLAY counts as none, and CI counts only as "true" in any letter
    /// case: with "True" and no display the test still runs.
    /// </summary>
    public WindowJourneyFactAttribute()
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!display && !ci) Skip = "no display (DISPLAY is unset): run the window journeys under xvfb-run";
    }
}

[Collection(JourneyCollection.Name)]
public sealed class SceneDownloadWindowJourneyTests(SampleServer server) : IDisposable
{
    private const string BundlePath = "/v1.0.0/android/scenes/showroom-environment.bundle";

    public void Dispose() => server.Host.Options.ResetSwitches();

    /// <summary>Where the screenshots go; KL_SHOTS keeps them for a look.</summary>
    private static string ShotFolder => Environment.GetEnvironmentVariable("KL_SHOTS") is { Length: > 0 } kept ? kept : Path.GetTempPath();

    [WindowJourneyFact]
    public void In_the_window_the_showroom_bar_shows_half_way_then_the_carpet_under_the_car_and_a_second_ask_takes_it_away()
    {
        using var app = new JourneyWorld(server);
        var bytes = new FileInfo(Path.Combine(server.ContentRoot, BundlePath.TrimStart('/'))).Length;
        var half = Path.Combine(ShotFolder, "kl-showroom-half.png");
        var loaded = Path.Combine(ShotFolder, "kl-showroom-loaded.png");
        var again = Path.Combine(ShotFolder, "kl-showroom-again.png");
        // Steps inside the callback use the driver passed in for this window run, not app.User.
        WindowRun.Walk(app.World, 540, 960, (user, window) =>
        {
            user.WaitForScreen(HomeScreen.Name);
            user.Tap("Solenne");
            user.Tap("Solenne Hybrid 2.0");
            user.Tap("Download");
            user.WaitForScreen(PlaceScreen.Name);
            user.Step(30);
            user.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
            user.WaitForScreen(ARScreen.Name);
            // Set after the car is placed, so only the showroom is slow. A quarter of the bundle
            // per second takes about four seconds, and at a steady pace the bar spends some 1.6 of
            // them between 0.35 and 0.75, where the first picture is taken.
            server.Host.Options.BandwidthBytesPerSecond = Math.Max(64, bytes / 4);

            user.TapAREntry(SceneDownloads.EntryName(0));
            var bar = EngineObject.FindObjectsOfType<Image>(true).Single(i => i.SceneObject.Name == "Bar Fill");
            user.WaitUntil(() => bar.FillAmount is > 0.35f and < 0.75f, "the bar about half way");
            window.Shot(half);
            user.WaitUntil(() => SceneManager.GetSceneByName("ShowroomEnvironment") is { IsLoaded: true } && !user.Sees("Showroom download"), "the showroom loaded");
            user.Step(5);
            window.Shot(loaded);

            // Asking again takes the showroom away, with no dialog.
            user.TapAREntry(SceneDownloads.EntryName(0));
            user.WaitUntil(() => SceneManager.GetSceneByName("ShowroomEnvironment") is null, "the showroom gone");
            user.Step(5);
            window.Shot(again);
            Assert.False(user.Sees("model already loaded"));
            Assert.False(user.Sees("Showroom download"));
        });
        // The pictures are checked only for being there; what they show is left to the eye, while
        // the state they should show is asserted or waited for in the walk.
        Assert.True(File.Exists(half) && File.Exists(loaded) && File.Exists(again));
    }
}
