/*
 * Tests the catalogue's download, cancel, cache and delete paths by making the sample server slow,
 * hanging or failing. The switches sit on server.Host.Options and are set after the steps that
 * still need a normal server. The server outlives a single test, so Dispose resets the switches.
 * The cached bundle file shows whether a download was kept.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class CatalogueJourneyTests(SampleServer server) : IDisposable
{
    private const string Car = "Solenne Hybrid 2.0";
    /// <summary>
    /// Serves both as the request path on the server and, without its leading slash, as the file's
    /// relative path in the content root and in the app's data folder.
    /// </summary>
    private const string BundlePath = "/v1.0.0/android/low/cars/q47s20.bundle";

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, pass or
    /// fail, so no switch reaches the next test.
    /// </summary>
    public void Dispose() => server.Host.Options.ResetSwitches();

    /// <summary>
    /// The slash has to go because Path.Combine drops the first part when the second one is rooted.
    /// </summary>
    private string CachedBundle(JourneyWorld app) => Path.Combine(app.DataDir, BundlePath.TrimStart('/'));

    private long BundleBytes => new FileInfo(Path.Combine(server.ContentRoot, BundlePath.TrimStart('/'))).Length;

    private static void OpenCar(JourneyWorld app)
    {
        app.User.WaitForScreen(HomeScreen.Name);
        app.User.Tap("Solenne");
        app.User.Tap(Car);
    }

    /// <summary>
    /// Gives null while no bar is in the scene and throws if several match, so an ambiguous lookup
    /// fails loudly.
    /// </summary>
    private static Image? ProgressBar() =>
        EngineObject.FindObjectsOfType<Image>().SingleOrDefault(i => i.SceneObject.Name == "Fill" && i.SceneObject.Transform.Parent?.SceneObject.Name == "Track");

    [Fact]
    public void A_download_on_a_slow_server_shows_the_bar_rising_to_full_and_then_the_car()
    {
        using var app = new JourneyWorld(server);
        OpenCar(app);
        // Spreads the bundle over about three seconds, enough to catch the bar part way. A
        // 900-byte bundle goes at 300 bytes a second; below 192 bytes the floor of 64 applies. It
        // is set after OpenCar, so the catalogue itself loads at full speed.
        server.Host.Options.BandwidthBytesPerSecond = Math.Max(64, BundleBytes / 3);

        app.User.Tap("Download");
        app.User.WaitUntil(() => ProgressBar() is { FillAmount: > 0.05f and < 0.95f }, "the bar part way");
        var bar = ProgressBar()!;
        var seen = new List<float>();
        app.User.WaitUntil(() =>
        {
            // Samples only while the bar is on show, up to the moment the scan screen takes over.
            if (bar.IsActiveAndEnabled) seen.Add(bar.FillAmount);
            return UIScreenController.Existing!.IsCurrentScreen(ScanScreen.Name);
        }, "the car after its download");

        // Comparing the samples with their sorted copy proves the bar never fell back.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen.Last());
        Assert.True(File.Exists(CachedBundle(app)));
    }

    public static TheoryData<string> StalledServers => new() { "hanging", "slow" };

    [Theory]
    [MemberData(nameof(StalledServers))]
    public void Cancel_during_a_download_returns_to_the_panel_and_keeps_nothing(string stall)
    {
        using var app = new JourneyWorld(server);
        OpenCar(app);
        // The slow case needs about four seconds, so the five seconds of stepping after the cancel
        // outlast it. A download that went on unseen would finish in that time and leave its file
        // or open the scan screen.
        if (stall == "hanging") server.Host.Options.HangPath = BundlePath;
        else server.Host.Options.BandwidthBytesPerSecond = Math.Max(64, BundleBytes / 4);

        app.User.Tap("Download");
        app.User.WaitForText("Loading the car");
        app.User.Tap("Cancel");
        app.User.WaitForControl("Download");
        // As long again as the slow download would have taken.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until) app.User.Step();

        Assert.False(app.User.Sees("Loading the car"));
        Assert.True(UIScreenController.Existing!.IsCurrentScreen(HomeScreen.Name) || app.User.Sees(Car));
        Assert.False(UIScreenController.Existing.IsCurrentScreen(ScanScreen.Name));
        Assert.False(File.Exists(CachedBundle(app)));
    }

    [Fact]
    public void Another_model_shows_only_its_own_derivatives_and_facts()
    {
        using var app = new JourneyWorld(server);
        OpenCar(app);
        // A fun fact is told from a car's name by length: "Solenne Hybrid 2.0" has 18 characters,
        // well below the 40 required.
        app.User.WaitUntil(() => app.User.VisibleLabels().Any(l => l.Contains("Solenne", StringComparison.Ordinal) && l.Length > 40), "a Solenne fun fact");

        app.User.PressKey(KeyCode.Escape);
        app.User.Tap("Orvane");
        app.User.WaitForText("Orvane 1.5 Turbo");

        // The derivatives overlay covers the home screen, whose tiles name both models.
        var labels = EngineObject.FindObjectsOfType<Label>()
            .Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && CanvasGroup.EffectiveAlpha(l.SceneObject) > 0.01f && l.SceneObject.GetComponentInParent<BaseUIScreen>()?.SceneObject.Name == DerivativesScreen.Name)
            .Select(l => l.Text).ToList();
        Assert.DoesNotContain(labels, l => l.Contains("Solenne", StringComparison.Ordinal));
        // Nothing is chosen yet, so the panel holds no fact, no figures and no picture.
        Assert.DoesNotContain(labels, l => l.Contains("g/km", StringComparison.Ordinal) && !l.Contains('–'));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Image>(), i => i.SceneObject.Name == "FunImage" && i.IsActiveAndEnabled);

        app.User.Tap("Orvane 1.5 Turbo");
        app.User.WaitUntil(() => app.User.VisibleLabels().Any(l => l.Contains("Orvane", StringComparison.Ordinal) && l.Length > 40), "an Orvane fun fact");
    }

    [Fact]
    public void A_downloaded_car_is_shown_from_the_cache_when_the_server_is_down_and_delete_removes_it()
    {
        string data;
        // The first world fills the cache, and its data is copied out before that world is
        // disposed, so the second world can start from it.
        using (var first = new JourneyWorld(server))
        {
            OpenCar(first);
            first.User.Tap("Download");
            first.User.WaitForScreen(ScanScreen.Name);
            data = Directory.CreateTempSubdirectory("kl-journey-keep-").FullName;
            SampleServer.CopyTree(first.DataDir, data);
        }

        // Fails all requests from here on, so the car shown next can only come from the copied
        // data. The finally block removes just the copy; Dispose resets this switch.
        server.Host.Options.FailPath = "*";
        try
        {
            using var app = new JourneyWorld(server, dataFrom: data);
            OpenCar(app);
            app.User.Tap("Show");
            app.User.WaitForScreen(ScanScreen.Name);

            app.User.PressKey(KeyCode.Escape);
            app.User.Tap("Solenne");
            app.User.Tap(Car);
            app.User.Tap("Delete");
            app.User.Tap("Confirm");
            // The button turning back from "Show" to "Download" is the sign that the delete is
            // finished, so the file is checked only after it.
            app.User.WaitForControl("Download");
            Assert.False(File.Exists(CachedBundle(app)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
