/*
 * Checks how SettingsService picks the address of its settings document, loads the text, runs the
 * app settings hook on it and publishes the result. Tests that need a live service open a
 * SettingsTestWorld first, because its constructor clears the static hook and URL expansions, and
 * then create the service through Place. Loading spreads over frames, so they step the world until
 * a visible effect appears, and step a few frames more where nothing further may happen. The
 * address served is either a ContentServerHost or a loopback address expected not to answer, which
 * forces the shipped copy or the failure path.
 */
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json.Linq;
using R3;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.settings;

public class SettingsServiceTests
{
    private const string DocumentUrl = "%server/%version/%platform/settings.json";

    // Places the service the way the start scene does: settings set before it wakes.
    private static SettingsService Place(string server, string url = DocumentUrl, string testUrl = "", bool test = false)
    {
        var obj = new SceneObject("settings");
        // While the object is inactive the added component does not wake, so the assignments below
        // are in place before the service first reads them.
        obj.SetActive(false);
        var service = obj.AddComponent<SettingsService>();
        service.Settings.defaultServer = server;
        service.Settings.defaultUrl = url;
        service.Settings.testUrl = testUrl;
        service.UseTestEnvironment = test;
        obj.SetActive(true);
        return service;
    }

    public static TheoryData<string, string, string?> Addresses => new()
    {
        // stored value, server, address used (none: not accepted)
        { "events/fair/settings.json", "https://srv.example", "https://srv.example/events/fair/settings.json" },
        { "https://srv.example/events/settings.json", "https://srv.example", "https://srv.example/events/settings.json" },
        { "http://localhost:8080/v1/x.json", "http://localhost:8080", "http://localhost:8080/v1/x.json" },
        // hostile or foreign places
        { "https://srv.example.evil.net/settings.json", "https://srv.example", null },
        { "https://srv.example@evil.net/settings.json", "https://srv.example", null },
        { "https://srv.example:8443/settings.json", "https://srv.example", null },
        { "http://localhost:80801/x.json", "http://localhost:8080", null },
        { "http://srv.example/settings.json", "https://srv.example", "https://srv.example/http://srv.example/settings.json" },
        { "https://evil.net/settings.json", "https://srv.example", "https://srv.example/https://evil.net/settings.json" },
        // relative text cannot leave the server
        { "@evil.net/settings.json", "https://srv.example", "https://srv.example/@evil.net/settings.json" },
        { "//evil.net/settings.json", "https://srv.example", "https://srv.example///evil.net/settings.json" },
        // with no server there is nothing a stored address could be checked against
        { "https://evil.net/settings.json", "", null },
        { "events/settings.json", "", null },
        { "", "https://srv.example", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void StoredEventSetupAddressMustStayOnTheServer(string stored, string server, string? expected)
    {
        using var world = new SettingsTestWorld();
        // The method is static and receives both values as arguments, so no service is placed and
        // nothing is downloaded.
        Assert.Equal(expected, SettingsService.EventSetupAddress(stored, server));
    }

    /// <summary>
    /// An accepted stored event wins over both environments, so the test flag changes nothing in
    /// the two "events/fair.json" rows. A missing or refused one falls back to testUrl when the
    /// flag is set and to the default URL otherwise.
    /// </summary>
    [Theory]
    [InlineData(null, false, "release")]
    [InlineData(null, true, "test")]
    [InlineData("events/fair.json", false, "http://127.0.0.1:9/events/fair.json")]
    [InlineData("events/fair.json", true, "http://127.0.0.1:9/events/fair.json")]
    [InlineData("http://127.0.0.1:9.evil.net/fair.json", false, "release")]
    [InlineData("http://127.0.0.1:9@evil.net/fair.json", true, "test")]
    public void DocumentAddressComesFromTheStoredEventOrTheEnvironment(string? stored, bool test, string expected)
    {
        using var world = new SettingsTestWorld();
        // Stored before the service is placed, as a value kept from an earlier run would be. A
        // null row leaves the preference absent instead of storing an empty text.
        if (stored is not null) Preferences.SetString(SettingsService.PreferenceEventSetup, stored);
        Place("http://127.0.0.1:9", url: "release", testUrl: "test", test: test);
        Assert.Equal(expected, SettingsService.GetInitialResponeUrl);
    }

    [Fact]
    public async Task AppSettingsAreAppliedBeforeTheDocumentIsPublishedOnce()
    {
        using var world = new SettingsTestWorld();
        await using var server = await ContentServerHost.StartAsync(SettingsTestWorld.ContentFolder);
        var hookCalls = new List<(string Platform, string Published)>();
        SettingsService.AppSettingsHook = text =>
        {
            // Captured inside the hook to prove the order: at this moment the platform must still
            // be plain "android" and the published text still empty.
            hookCalls.Add((SettingsService.ExpandString("%platform"), SettingsService.Instance!.SettingsJsonResponse.Value));
            Assert.Contains("\"appsettings\"", text);
            // The returned text becomes a further segment of %platform, so "android" turns into
            // "android/high" before subscribers see the document.
            return "high";
        };
        // The URI of the server ends with a slash and DocumentUrl has its own after %server, so
        // keeping both would double it.
        var service = Place(server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var published = new List<(string Text, string Platform)>();
        // Subscribing delivers the current value at once, here the empty text. That is why the
        // wait below asks for more than one entry, and why the second entry is the document.
        using var early = service.SettingsJsonResponse.Subscribe(t => published.Add((t, SettingsService.ExpandString("%platform"))));

        Assert.True(world.StepUntil(() => published.Count > 1));
        // Extra frames give a second hook call or a repeated publication the time to show up in
        // the two lists.
        world.World.StepFrames(5);

        Assert.Equal([("android", "")], hookCalls);
        Assert.Equal(2, published.Count);
        Assert.Equal("", published[0].Text);
        Assert.Equal(SettingsTestWorld.SampleSettingsText, published[1].Text);
        Assert.Equal("android/high", published[1].Platform);
        var late = "";
        // A subscriber that comes after loading gets the document during Subscribe, without
        // another frame.
        using var lateSubscription = service.SettingsJsonResponse.Subscribe(t => late = t);
        Assert.Equal(SettingsTestWorld.SampleSettingsText, late);
    }

    [Fact]
    public void ShippedCopyIsPublishedWhenTheServerIsDown()
    {
        using var world = new SettingsTestWorld();
        // The path has to equal the expanded DocumentUrl without its server part, since that is
        // where the fallback is looked up.
        world.Ship("v1.0.0/android/settings.json", """{ "appsettings": {} }""");
        var service = Place("http://127.0.0.1:9");
        Assert.True(world.StepUntil(() => service.SettingsJsonResponse.Value.Length > 0));
        Assert.Equal("""{ "appsettings": {} }""", service.SettingsJsonResponse.Value);
        // No hook is set in this test, so nothing extends the platform.
        Assert.Equal("android", SettingsService.ExpandString("%platform"));
    }

    [Fact]
    public void NoReadableCopyPublishesNothingAndLogsTheError()
    {
        using var world = new SettingsTestWorld();
        var hookCalled = false;
        // Returns null because its result is irrelevant; the flag only shows whether it was
        // reached without a document.
        SettingsService.AppSettingsHook = _ => { hookCalled = true; return null; };
        var service = Place("http://127.0.0.1:9");
        var notifications = 0;
        using var subscription = service.SettingsJsonResponse.Subscribe(_ => notifications++);
        Assert.True(world.StepUntil(() => world.Logged("settings document could not be loaded")));
        world.World.StepFrames(5);
        // The single notification is the empty value delivered on subscribing, so the failed load
        // added none.
        Assert.Equal(1, notifications);
        Assert.Equal("", service.SettingsJsonResponse.Value);
        Assert.False(hookCalled);
    }

    [Fact]
    public async Task AFailedFirstDownloadNamesItsAddressAndARetryLoadsTheDocumentOnceTheServerIsUp()
    {
        using var world = new SettingsTestWorld();
        // Port 0 lets the system choose a free port. Stopping the listener releases it, so the
        // first download finds nobody there and the real server can later start under the address
        // the service already uses.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var service = Place($"http://127.0.0.1:{port}");
        var failures = new List<string>();
        service.DocumentLoadFailed += (address, _) => failures.Add(address);

        Assert.True(world.StepUntil(() => failures.Count > 0));
        // The reported address is the expanded one, with no placeholders left in it.
        Assert.Equal([$"http://127.0.0.1:{port}/v1.0.0/android/settings.json"], failures);
        Assert.False(service.HasDocument);

        await using var server = await ContentServerHost.StartAsync(SettingsTestWorld.ContentFolder, port: port);
        // The retry is requested only after the server has started, on the same service instance,
        // so its earlier failure must not block a later load.
        service.RetryDownload();
        Assert.True(world.StepUntil(() => service.HasDocument));
        Assert.Equal(SettingsTestWorld.SampleSettingsText, service.SettingsJsonResponse.Value);
        // Once there, a further retry fetches nothing.
        var requests = server.Requests.Count;
        service.RetryDownload();
        world.World.StepFrames(5);
        Assert.Equal(requests, server.Requests.Count);
        // Neither the successful retry nor the one that had nothing to do may report another
        // failure.
        Assert.Single(failures);
    }

    [Fact]
    public void RejectedAppSettingsPublishNothing()
    {
        using var world = new SettingsTestWorld();
        world.Ship("v1.0.0/android/settings.json", "{ broken");
        // The shipped text can be read but is not valid JSON, so Parse throws inside the hook. The
        // service must log this, publish nothing and leave %platform without a suffix.
        SettingsService.AppSettingsHook = text => Newtonsoft.Json.Linq.JObject.Parse(text).Value<string>("x");
        var service = Place("http://127.0.0.1:9");
        Assert.True(world.StepUntil(() => world.Logged("app settings could not be applied")));
        world.World.StepFrames(5);
        Assert.Equal("", service.SettingsJsonResponse.Value);
        Assert.Equal("android", SettingsService.ExpandString("%platform"));
    }

    [Fact]
    public void PlaceholdersAreSetAtCreation()
    {
        using var world = new SettingsTestWorld();
        var service = Place("http://127.0.0.1:9");
        // No frame is stepped before this check, so the expansions must be registered while Place
        // runs.
        Assert.Equal("http://127.0.0.1:9 v1.0.0 android", SettingsService.ExpandString("%server %version %platform"));
        service.SceneObject.SetActive(false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SampleDocumentIsAppliedThenPublishedAndAnalyticsFollowConsent(bool controllerPlaced)
    {
        using var world = new SettingsTestWorld();
        // These statics are not covered by the constructor of the world, so they are reset here
        // and again in the finally block, which also runs when an assertion fails.
        AppSettingsController.ResetStatics();
        AnalyticsManager.Reset();
        DeviceInfo.Reset();
        try
        {
            // The controller restores the stored log level when it is created.
            Preferences.SetInt(AppSettingsController.PersistentSilenceAllLogs, 1);
            // Fixes the device model and memory, so that whatever is derived from them does not
            // depend on the machine running the test.
            DeviceInfo.DeviceModel = "SM-S911B";
            DeviceInfo.SystemMemoryOverrideMB = 2048;
            await using var server = await ContentServerHost.StartAsync(SettingsTestWorld.ContentFolder);
            var serverUrl = server.BaseUri.AbsoluteUri.TrimEnd('/');
            // Either the start scene holds the controller, or the first document text creates it.
            if (controllerPlaced) new SceneObject("app settings").AddComponent<AppSettingsController>();
            // Both subscriptions below append to this list, which makes the relative order of the
            // two publications visible.
            var order = new List<string>();
            using var switches = AppState.propertySwitches.Subscribe(map =>
            {
                // The map is null until settings are applied, and that first notification must not
                // count as a publication.
                if (map is not null) order.Add("switches");
            });
            var service = Place(serverUrl);
            (IReadOnlyDictionary<string, bool>? Switches, int Quality, string Platform)? seen = null;
            // The snapshot is taken inside the callback, because reading the state later would not
            // prove that it was complete when the document arrived.
            using var document = service.SettingsJsonResponse.Subscribe(text =>
            {
                if (text.Length == 0) return;
                order.Add("document");
                seen = (AppState.propertySwitches.CurrentValue, world.World.Screen.QualityLevel, SettingsService.ExpandString("%platform"));
            });

            Assert.True(world.StepUntil(() => seen is not null));

            Assert.Equal(["switches", "document"], order);
            Assert.Equal(SettingsTestWorld.SampleSettingsText, service.SettingsJsonResponse.Value);
            var (published, quality, platform) = seen!.Value;
            Assert.Equal(new Dictionary<string, bool> { ["drive"] = true, ["modeltarget"] = true, ["quiz"] = true }, published);
            Assert.Equal("High", world.World.Screen.QualityLevels[quality]);
            Assert.Equal("android/high", platform);
            Assert.True(PersistentSettings.Instance!.GetSettingState("MemoryDisclaimer", false));

            var eventFile = Path.Combine(world.DataDir, MobileAnalyticsService.EventFileName);
            var consent = new SceneObject("consent").AddComponent<AnalyticsCollectionUIToggle>();
            // Three events are logged, but only the one between granting and withdrawing consent
            // may reach the file. One written before or after would break the Single check below.
            AnalyticsManager.LogEvent("before-consent");
            consent.SetCollectionState(true);
            AnalyticsManager.LogEvent("shown", new AnalyticsParameter("name", "rim"));
            consent.SetCollectionState(false);
            AnalyticsManager.LogEvent("after-withdrawal");

            var lines = File.ReadAllLines(eventFile).Select(JObject.Parse).ToList();
            var line = Assert.Single(lines);
            Assert.Equal("shown", line.Value<string>("event"));
            // Only "name" was passed to LogEvent. The content set and version are added to the
            // event and follow its own parameters.
            Assert.Equal(["name=rim", "content_set=sample", "content_version=1.0.0"],
                line["parameters"]!.Select(p => p.Value<string>("name") + "=" + p.Value<string>("value")));
        }
        finally
        {
            AppSettingsController.ResetStatics();
            AnalyticsManager.Reset();
            DeviceInfo.Reset();
        }
    }
}
