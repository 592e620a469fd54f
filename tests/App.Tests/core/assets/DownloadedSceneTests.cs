/*
 * Packs small hand-written scenes into bundles, serves them like real downloads and checks that
 * they get fewer components and operations than the app's own scenes. A test usually runs
 * LoadAssetBundle, then LoadScene, then steps the world a few frames so that start events run. A
 * bad scene can be refused at two points: when the bundle is opened, which gives null, or while
 * the scene is built, which gives a SceneLoadException. Log lines are gathered in _lines, because
 * a null bundle does not tell the reason.
 */
using System.Text;
using KalveroLens.App.Scenes;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>What a scene from a download may create and call, and how a refused one is reported.</summary>
public sealed class DownloadedSceneTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly ContentServerFixture _content;
    private readonly AssetWorld _app = new();
    private readonly List<string> _lines = new();

    public DownloadedSceneTests(ContentServerFixture content)
    {
        _content = content;
        // The app's own scenes name every app component; downloads must not inherit that.
        StartScene.RegisterComponentTypes();
        // The log settings are static and outlast a test, so they are put in a known state before
        // this one listens.
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static too: without this, the instance would stay referenced and keep
        // collecting the lines of later tests.
        Log.MessageReceived -= OnLog;
        DebugZDL.ResetToDefaults();
        _app.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => _lines.Add(text);

    /// <summary>
    /// The entry's path carries the scene name, and LoadScene finds the scene by it; the bundle has
    /// a separate name. The default scene name is the one the wiping test loads.
    /// </summary>
    private static byte[] Bundle(string name, string scene, string sceneName = "Car_Hostile") => BundlePacker.Pack(
        [($"scenes/{sceneName}.scene.json", Encoding.UTF8.GetBytes(scene))], name).Bytes;

    // On start, the scene wipes every folder of the data folder.
    private const string WipingScene = """
        { "format": 1, "objects": [ { "id": "t", "name": "Wiper", "components": [
            { "type": "SettingsQualityAndToggler" },
            { "type": "GeneralEventInvokation", "fields": { "_eventOnStart": { "listeners": [
                { "target": "t", "operation": "ClearAppSetupCache" } ] } } } ] } ] }
        """;

    [Fact]
    public void ABundleSceneThatWouldWipeTheDataIsRefusedAndNothingIsDeleted()
    {
        // This folder is the witness: ClearAppSetupCache would delete it if the scene ever
        // started.
        var kept = Directory.CreateDirectory(_app.DataFile("kept")).FullName;
        _content.Serve("hostile/hostile.bundle", Bundle("hostile", WipingScene));

        var bundle = _app.Run(_app.Service.LoadAssetBundle(_content.Url("hostile/hostile.bundle"), 1, false)).Single;
        // Runs only if the bundle was wrongly accepted. The scene then really starts in the frames
        // below, and the damage shows in the checks.
        if (bundle is not null) _app.Run(_app.Service.LoadScene("Car_Hostile", LoadSceneMode.Additive, false));
        for (var i = 0; i < 5; i++) _app.World.Step(1f / 60);

        Assert.Null(bundle);
        Assert.True(Directory.Exists(kept));
        // The log must name the component type that caused the refusal.
        Assert.Contains(_lines, l => l.Contains("'SettingsQualityAndToggler'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(SettingsQualityAndToggler), "ClearAppSetupCache")]
    [InlineData(typeof(SettingsQualityAndToggler), "ClearAppData")]
    [InlineData(typeof(SettingsQualityAndToggler), "QuitApp")]
    [InlineData(typeof(PersistentSettingsEventBridge), "SetSettingValueTrue")]
    [InlineData(typeof(OpenBrowser), "OpenBrowserUrl")]
    public void OperationsThatActOutsideTheSceneAreForTheAppsOwnScenes(Type type, string operation)
    {
        var content = ContentSceneTypes.Registry;
        // The type is unknown to the registry for content, so a scene cannot even create the
        // component.
        Assert.False(content.TryGet(type.Name, out _));
        Assert.DoesNotContain(type.GetMethods(), m => m.Name == operation && content.IsCallable(m));
        // Shows that the operation exists and can be called from the app's scenes. Without this, a
        // misspelled name would pass the check above unnoticed.
        Assert.Contains(type.GetMethods(), m => m.Name == operation && ComponentRegistry.App.IsCallable(m));
    }

    [Fact]
    public void ContentScenesKeepTheirOwnTriggersAndObjects()
    {
        const string scene = """
            { "format": 1, "objects": [ { "id": "door", "name": "Door" },
              { "id": "e", "name": "Trigger", "components": [ { "id": "inv", "type": "EventInvokation", "fields": {
                "_event": { "listeners": [ { "target": "door", "operation": "SetActive", "argument": false } ] } } } ] } ] }
            """;
        // Skips the bundle and builds straight into the active scene. The roots come back in
        // document order: the door is roots[0], the trigger roots[1].
        var roots = SceneDocument.Populate(_app.World.Scenes.Active, SceneDocument.Parse(scene), null, ContentSceneTypes.Registry);
        // Invoking the event calls SetActive(false) on the door through the listener wired from
        // the document.
        roots[1].GetComponent<EventInvokation>()!.Invoke();
        Assert.False(roots[0].ActiveSelf);
    }

    [Fact]
    public void ASceneDocumentRefusedWhileBuildingFailsTheLoad()
    {
        // Passes the bundle's checks, fails when its listener is wired.
        const string scene = """
            { "format": 1, "objects": [ { "id": "e", "name": "Trigger", "components": [ { "type": "EventInvokation", "fields": {
                "_event": { "listeners": [ { "target": "nobody", "operation": "SetActive", "argument": false } ] } } } ] } ] }
            """;
        _content.Serve("broken/broken.bundle", Bundle("broken", scene, "Car_Broken"));
        // The bundle has to open here, so that the failure below belongs to building the scene and
        // not to opening the bundle.
        Assert.NotNull(_app.Run(_app.Service.LoadAssetBundle(_content.Url("broken/broken.bundle"), 1, false)).Single);
        var loaded = 0;
        _app.World.Scenes.SceneLoaded += (_, _) => loaded++;

        // The failure arrives as the stream's error in the result.
        var result = _app.Run(_app.Service.LoadScene("Car_Broken", LoadSceneMode.Additive, true));

        var error = Assert.IsType<SceneLoadException>(result.Error);
        Assert.Contains("unknown id 'nobody'", error.Message);
        // A scene that failed halfway must not stay registered, and SceneLoaded must not be raised
        // for it.
        Assert.Null(SceneManager.GetSceneByName("Car_Broken"));
        Assert.Equal(0, loaded);
    }

    [Fact]
    public void ACachedBundleThatIsRefusedIsDroppedSoTheNextStartDownloadsAgain()
    {
        // A model whose node chain is far deeper than any car: refused when the bundle is opened.
        var nodes = string.Join(",", Enumerable.Range(0, 5000).Select(i => i + 1 < 5000 ? $"{{\"children\":[{i + 1}]}}" : "{}"));
        // Each node's only child is the next one and node 4999 is the leaf, which gives a chain
        // 5000 nodes deep.
        var bytes = BundlePacker.Pack([("models/deep.gltf", Encoding.UTF8.GetBytes($$"""{ "asset": { "version": "2.0" }, "nodes": [{{nodes}}] }"""))], "deep").Bytes;
        // No server listens at this address, so the copy written below is the only possible
        // source.
        var url = ContentServerFixture.DownUrl("cars/deep.bundle");
        var cached = AssetsService.GetLocalPath(url, AssetsService.ProtocolType.PersistentAsset)!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, bytes);
        // The stored 5 equals the requested 5, so the cached file counts as current and is opened
        // without a download.
        File.WriteAllText(cached + ".meta", "5");

        Assert.Null(_app.Run(_app.Service.LoadAssetBundle(url, 5, false)).Single);

        Assert.Contains(_lines, l => l.Contains("its node tree is deeper than", StringComparison.Ordinal));
        // Removing the version file is enough to drop the entry: a file without it does not count
        // as cached, so the same request needs a refresh again.
        Assert.False(File.Exists(cached + ".meta"));
        Assert.True(_app.Service.IsCacheRefreshRequired(url, 5, false));
    }

    // A downloaded scene that plugs into the app's UI socket, tells it the car was placed, pulls its object under
    // its own plug and tries to destroy the AR scene's root, beside a plug into the car's own socket.
    private const string ReachingScene = """
        { "format": 1, "objects": [
          { "id": "ui", "name": "UiPlug", "components": [ { "type": "Plug", "fields": { "_socketName": "Socket[UI]" } } ] },
          { "id": "car", "name": "CarPlug", "components": [ { "type": "Plug", "fields": { "_socketName": "Socket[model]" } } ] },
          { "id": "own", "name": "Socket[showroom]", "components": [ { "type": "Socket" } ] },
          { "id": "ownPlug", "name": "OwnPlug", "components": [ { "type": "Plug", "fields": { "_socketName": "Socket[showroom]", "_postponePlugIn": true } } ] },
          { "id": "h", "name": "Helper", "components": [ { "type": "SocketHelper" } ] } ] }
        """;

    [Fact]
    public void ADownloadedSceneReachesItsOwnSocketsAndTheCarsButNoneOfTheApps()
    {
        var uiMessages = new List<string>();
        // These three objects stand for the app's side and are created outside the downloaded
        // scene, under the names its plugs and helper aim at.
        var ui = new SceneObject("Socket[UI]");
        var uiSocket = ui.AddComponent<Socket>();
        var ar = new SceneObject("Socket[AR]");
        ar.AddComponent<Socket>();
        var model = new SceneObject("Socket[model]");
        model.AddComponent<Socket>();
        _content.Serve("reaching/reaching.bundle", Bundle("reaching", ReachingScene, "Showroom_Reaching"));
        Assert.NotNull(_app.Run(_app.Service.LoadAssetBundle(_content.Url("reaching/reaching.bundle"), 1, false)).Single);
        Assert.Null(_app.Run(_app.Service.LoadScene("Showroom_Reaching", LoadSceneMode.Additive, false)).Error);
        // Gives the plugs time to connect, including OwnPlug, which postpones plugging in.
        for (var i = 0; i < 3; i++) _app.World.Step(1f / 60);
        var scene = SceneManager.GetSceneByName("Showroom_Reaching")!;
        // Searches only the downloaded scene's roots, so an app object cannot be picked by
        // mistake.
        SceneObject Root(string name) => scene.GetRootObjects().Single(o => o.Name == name);
        var uiPlug = Root("UiPlug").GetComponent<Plug>()!;
        var carPlug = Root("CarPlug").GetComponent<Plug>()!;

        // The plug has no socket at this point, so neither the message nor the re-parenting may
        // reach the app's UI object.
        uiPlug.SendNotification("Placed");
        uiPlug.ParentSocketToPlug();
        Root("Helper").GetComponent<SocketHelper>()!.DestorySceneObject("Socket[AR]");
        Root("Helper").GetComponent<SocketHelper>()!.DestorySceneObject("Socket[UI]");
        // Destruction is checked after a further frame, so that a delayed one would show as well.
        _app.World.Step(1f / 60);

        Assert.Null(uiPlug.ConnectedSocket);
        Assert.Null(ui.Transform.Parent);
        Assert.False(ui.IsDestroyed);
        Assert.False(ar.IsDestroyed);
        Assert.DoesNotContain(_lines, l => l.Contains("Socket[UI]  received", StringComparison.Ordinal));
        // Its own socket and the car's it reaches.
        Assert.Same(model.GetComponent<Socket>(), carPlug.ConnectedSocket);
        Assert.Same(Root("Socket[showroom]").GetComponent<Socket>(), Root("OwnPlug").GetComponent<Plug>()!.ConnectedSocket);
        // The same call works on the car's socket, which shows that the helper functions and that
        // the two calls above were refused because of their targets.
        Root("Helper").GetComponent<SocketHelper>()!.DestorySceneObject("Socket[model]");
        _app.World.Step(1f / 60);
        Assert.True(model.IsDestroyed);
        // The app's own plugs still reach everything.
        var appPlug = new SceneObject("AppPlug").AddComponent<Plug>();
        appPlug.SocketName = "Socket[UI]";
        // Makes the plug look for its socket again under the name just set. It was created outside
        // any downloaded scene, so it may connect to the UI socket.
        appPlug.Reset(null);
        Assert.Same(uiSocket, appPlug.ConnectedSocket);
    }

    [Fact]
    public void TheReturnLinkQuestionIsForTheAppsOwnScenes()
    {
        // nameof ties the lookup to the method, so renaming it breaks the build instead of leaving
        // a null here.
        var method = typeof(Wexmoor.Kalvero.Configuration.CarConfigRx).GetMethod(nameof(Wexmoor.Kalvero.Configuration.CarConfigRx.ShowDialogVLOConfirm))!;
        Assert.False(ContentSceneTypes.Registry.IsCallable(method));
        // The counterpart to the check above: the method can be called from scenes in general,
        // just not from downloaded ones.
        Assert.True(ComponentRegistry.App.IsCallable(method));
    }
}
