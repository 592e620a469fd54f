/*
 * Provides real car bundles over a local server and a headless app world that can download and
 * show them. CarContentFixture packs the sample sources into a temporary folder, starts the server
 * on it and builds derivative models whose URLs lead there. CatalogueWorld sets up the asset
 * service with caching and a screen controller with two screens and two overlays, filling private
 * fields by reflection. A test class shares one fixture, while a world is made and disposed around
 * a test. The network reachability it pins is static, so it is released again after the world is
 * gone.
 */
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.App.Tests.UI.Screens;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Catalogue;

/// <summary>The sample car bundles, packed from their sources, served by the content server for one test class.</summary>
public sealed class CarContentFixture : IAsyncLifetime
{
    /// <summary>
    /// Created with the fixture, so it exists and is empty before InitializeAsync packs into it.
    /// </summary>
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("kl-cars-").FullName;
    public ContentServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var written = SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), ContentRoot);
        // The folder starts empty, so no bundle can be skipped as already present; another count
        // means that the sample sources have changed.
        Assert.Equal(10, written.Count);
        Server = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped first so that it no longer reads from the folder being deleted.
        await Server.StopAsync();
        Directory.Delete(ContentRoot, recursive: true);
    }

    /// <summary>
    /// Used both as URL path and as folder path below the content root, so the two must keep the
    /// same layout.
    /// </summary>
    public const string CarPath = "v1.0.0/android/high/cars/";

    public string BundleUrl(string id) => new Uri(Server.BaseUri, CarPath + id.ToLowerInvariant() + ".bundle").AbsoluteUri;

    /// <summary>
    /// Reads the size from disk, and throws FileNotFoundException for an id that was not packed.
    /// </summary>
    public long BundleBytes(string id) => new FileInfo(Path.Combine(ContentRoot, CarPath, id.ToLowerInvariant() + ".bundle")).Length;

    public KalveroDerivativeModel Derivative(string id, int version = 1) => new()
    {
        KalveroId = id,
        Name = "##" + id,
        Bundle = new AssetModel { id = id, version = version, url = BundleUrl(id) },
        Scene = new AssetModel { id = id, url = $"assetbundle://{id.ToLowerInvariant()}/Car_{id}" },
    };
}

/// <summary>An app world with the asset service (caching on), a screen controller with a target screen and the waiting overlay.</summary>
public sealed class CatalogueWorld : AppTestWorld
{
    public const float Frame = 1f / 60;

    public CatalogueWorld() : base("kl-catalogue-")
    {
        // Component types are registered before any scene document from a bundle is read, since
        // those name their components as text.
        StartScene.RegisterComponentTypes();
        World.Step(Frame);
        // The sandbox may report no network although the loopback server answers.
        SetInternetReachable(true);
        Assets = AssetsService.Instance!;
        Assets.Settings.UseCache = true;

        var controllerObject = new SceneObject("Screen Controller");
        // Stays inactive until its screen lists and default screen are set further down, so that
        // it starts with them filled.
        controllerObject.SetActive(false);
        Controller = controllerObject.AddComponent<UIScreenController>();
        Catalogue = new SceneObject("Catalogue").AddComponent<BaseUIScreen>();
        Target = new SceneObject("AR").AddComponent<BaseUIScreen>();
        var waitingObject = new SceneObject("Download");
        waitingObject.SetActive(false);
        Waiting = waitingObject.AddComponent<BaseUIScreen>();
        WaitingScreen = waitingObject.AddComponent<PendingAssetsLoadingUIScreen>();
        var dialogObject = new SceneObject("Dialog");
        dialogObject.SetActive(false);
        Dialog = dialogObject.AddComponent<BaseUIScreen>();
        ConfirmButton = Child<Button>(dialogObject, "Confirm");
        CancelButton = Child<Button>(dialogObject, "Cancel");
        // Body is assigned inside the argument list, so the label kept for tests is the very one
        // the dialog writes to.
        ScreenTestWorld.Add<DialogUI>(dialogObject, ("_confirmButton", ConfirmButton), ("_cancelButton", CancelButton),
            ("_titleLabel", Child<Label>(dialogObject, "Title")), ("_bodyLabel", Body = Child<Label>(dialogObject, "Body")));
        ScreenTestWorld.Set(Controller, "_screensList", new List<BaseUIScreen> { Catalogue, Target });
        ScreenTestWorld.Set(Controller, "_overlayScreensList", new List<BaseUIScreen> { Waiting, Dialog });
        ScreenTestWorld.Set(Controller, "_defaultScreen", Catalogue);
        controllerObject.SetActive(true);
        World.Step(Frame);
    }

    public AssetsService Assets { get; }
    public UIScreenController Controller { get; }
    public BaseUIScreen Catalogue { get; }
    public BaseUIScreen Target { get; }
    public BaseUIScreen Waiting { get; }
    public PendingAssetsLoadingUIScreen WaitingScreen { get; }
    public BaseUIScreen Dialog { get; }
    public Button ConfirmButton { get; }
    public Button CancelButton { get; }
    public Label Body { get; }

    /// <summary>Pins what the platform reports for network reachability.</summary>
    public static void SetInternetReachable(bool reachable)
    {
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        typeof(AssetsService).GetField("_reachable", flags)!.SetValue(null, reachable);
        // The latest possible check time keeps the cached answer from counting as outdated, so the
        // pinned value is not replaced by a real query.
        typeof(AssetsService).GetField("_reachabilityCheckedAt", flags)!.SetValue(null, long.MaxValue);
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Property initialisers run before the base constructor, so Record already has a list if the
    /// base class logs while it is being built.
    /// </summary>
    public List<string> Lines { get; } = new();

    protected override void Record(string text, LogType type) => Lines.Add(text);

    /// <summary>
    /// Counts lines rather than occurrences: a line holding the fragment twice counts once.
    /// </summary>
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Steps frames (sleeping a little, so downloads progress) until the condition holds or ten seconds pass.</summary>
    public void StepUntil(Func<bool> condition, string what) =>
        Assert.True(StepUntil(condition, 10), what + "\n" + string.Join("\n", Lines.TakeLast(15)));

    /// <summary>
    /// Moves the check time to the earliest value, so that the pinned answer counts as outdated for
    /// whatever runs next in this process.
    /// </summary>
    protected override void AfterWorldDispose() =>
        typeof(AssetsService).GetField("_reachabilityCheckedAt", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, long.MinValue);
}
