using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;
using Zandrel.AnalyticsKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>The sample content (with its car bundles packed) served on loopback, shared by the journeys of a collection.</summary>
public sealed class SampleServer : IAsyncLifetime
{
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("kl-journey-content-").FullName;
    public ContentServerHost Host { get; private set; } = null!;
    public string Address => Host.BaseUri.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        CopyTree(AppTestWorld.ContentFolder, ContentRoot);
        SampleCarBundles.BuildAll(AppContext.BaseDirectory, ContentRoot);
        // Journeys slow, stall or fail the server as a user's network would; each puts the switches back.
        Host = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(ContentRoot, recursive: true); } catch (IOException) { }
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

/// <summary>Journeys run the whole app, whose static state (analytics, locale) other tests share: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JourneyCollection : ICollectionFixture<SampleServer>
{
    public const string Name = "journeys";
}

/// <summary>The app as it starts in the window (start scene and AR scene against the sample server), and a user to drive it.</summary>
public sealed class JourneyWorld : AppTestWorld
{
    /// <param name="dataFrom">A data folder of an earlier start to start with (its caches and preferences), as a second launch would.</param>
    public JourneyWorld(SampleServer server, string? locale = null, string? dataFrom = null) : base("kl-journey-", dataAndShipped: false, logLevel: null)
    {
        if (dataFrom is not null) SampleServer.CopyTree(dataFrom, DataDir);
        ResetAppStatics();
        if (locale is not null) I18nController.LocaleOption = locale;
        StartScene.Load(server: server.Address);
        // Downloads run on real time: the wall-clock cap bounds a wait, not the number of (fast) headless frames.
        User = new UserDriver(World) { FrameCap = 20_000 };
    }

    public UserDriver User { get; }

    /// <summary>Waits until <paramref name="screen"/> is the current screen.</summary>
    public void WaitForScreen(string screen) => User.WaitForScreen(screen);

    public UIScreenController Screens => UIScreenController.Existing ?? throw new InvalidOperationException("no screen controller");

    protected override void BeforeWorldDispose() => AppSettingsController.ResetStatics();

    protected override void AfterWorldDispose()
    {
        ResetAppStatics();
        I18nController.LocaleOption = null;
    }

    private static void ResetAppStatics()
    {
        AppSettingsController.ResetStatics();
        AppState.Reset();
        VehicleState.Reset();
        SettingsService.ClearUrlExpansions();
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
        AnalyticsManager.Reset();
        LocalisationStore.ResetDefault();
    }
}
