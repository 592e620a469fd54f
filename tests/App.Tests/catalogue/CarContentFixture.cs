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
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("kl-cars-").FullName;
    public ContentServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var written = SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), ContentRoot);
        Assert.Equal(10, written.Count);
        Server = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        Directory.Delete(ContentRoot, recursive: true);
    }

    public const string CarPath = "v1.0.0/android/high/cars/";

    public string BundleUrl(string id) => new Uri(Server.BaseUri, CarPath + id.ToLowerInvariant() + ".bundle").AbsoluteUri;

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
public sealed class CatalogueWorld : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-catalogue-").FullName;
    private readonly Action<string, string, LogType> _handler;

    public CatalogueWorld()
    {
        DataDir = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        World = new World(new WorldOptions { DataPath = DataDir, ContentPath = Directory.CreateDirectory(Path.Combine(_dir, "shipped")).FullName, LogToConsole = false, LogToFile = false });
        StartScene.RegisterComponentTypes();
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        _handler = (text, _, _) => Lines.Add(text);
        Log.MessageReceived += _handler;
        World.Step(Frame);
        // The sandbox may report no network although the loopback server answers.
        SetInternetReachable(true);
        Assets = AssetsService.Instance!;
        Assets.Settings.UseCache = true;

        var controllerObject = new SceneObject("Screen Controller");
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
        ScreenTestWorld.Add<DialogUI>(dialogObject, ("_confirmButton", ConfirmButton), ("_cancelButton", CancelButton),
            ("_titleLabel", Child<Label>(dialogObject, "Title")), ("_bodyLabel", Body = Child<Label>(dialogObject, "Body")));
        ScreenTestWorld.Set(Controller, "_screensList", new List<BaseUIScreen> { Catalogue, Target });
        ScreenTestWorld.Set(Controller, "_overlayScreensList", new List<BaseUIScreen> { Waiting, Dialog });
        ScreenTestWorld.Set(Controller, "_defaultScreen", Catalogue);
        controllerObject.SetActive(true);
        World.Step(Frame);
    }

    public World World { get; }
    public string DataDir { get; }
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
        typeof(AssetsService).GetField("_reachabilityCheckedAt", flags)!.SetValue(null, long.MaxValue);
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }
    public List<string> Lines { get; } = new();

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    /// <summary>Steps frames (sleeping a little, so downloads progress) until the condition holds or ten seconds pass.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        World.StepUntil(() =>
        {
            if (condition() || DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue);
        Assert.True(condition(), what + "\n" + string.Join("\n", Lines.TakeLast(15)));
    }

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        DebugZDL.ResetToDefaults();
        World.Dispose();
        typeof(AssetsService).GetField("_reachabilityCheckedAt", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, long.MinValue);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
