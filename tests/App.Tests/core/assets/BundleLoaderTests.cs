/*
 * Exercises bundle and scene loading through the asset service of an AssetWorld, against a content
 * server that hands out a small packed bundle. A load passes through the server, the copy cached
 * on disk and the bundles held in memory, and the tests remove one or another of these to see
 * which one answers. A scene is reached through the name of its bundle, so a test loads the bundle
 * before it asks for the scene. Requests return streams, which `_app.Run` collects into values and
 * an error. Server, log event and debug settings outlive a test, so the constructor and Dispose
 * put them in a known state.
 */
using System.Text;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class BundleLoaderTests : IClassFixture<ContentServerFixture>, IDisposable
{
    /// <summary>
    /// The two addresses must agree with CarBundle: `car_test` is the name given to the packer, and
    /// `Car_Test` is the scene entry's file name without its folder and ending.
    /// </summary>
    private const string BundlePath = "bundles/car_test.bundle";
    private const string SceneUrl = "assetbundle://car_test/Car_Test";

    private readonly ContentServerFixture _content;
    private readonly AssetWorld _app = new();
    private readonly List<string> _lines = new();

    public BundleLoaderTests(ContentServerFixture content)
    {
        _content = content;
        content.Serve(BundlePath, CarBundle());
        // The server is shared by the tests of this class, so GETs logged by an earlier test would
        // otherwise be counted in Downloads.
        content.Server.Requests.Clear();
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The log event is static. A handler left attached would keep this instance alive and go
        // on collecting lines from later tests.
        Log.MessageReceived -= OnLog;
        DebugZDL.ResetToDefaults();
        _content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => _lines.Add(text);

    private string Url => _content.Url(BundlePath);

    /// <summary>
    /// Counts what reached the server, so a load answered from memory or from the cached file
    /// leaves the number unchanged.
    /// </summary>
    private int Downloads => _content.Server.Requests.CountOf("GET", "/" + BundlePath);

    /// <summary>
    /// The name passed here becomes the bundle's own name, by which scene references find it. Tests
    /// that need several bundles therefore pack the same entries under different names.
    /// </summary>
    private static byte[] CarBundle(string name = "car_test") => BundlePacker.Pack(
    [
        ("scenes/Car_Test.scene.json", Encoding.UTF8.GetBytes("""{ "format": 1, "objects": [ { "name": "Socket[model]" } ] }""")),
        ("texts/Options.json", Encoding.UTF8.GetBytes("""{"Options":"A2A2_on"}""")),
    ], name).Bytes;

    /// <summary>
    /// The default version 3 is the number the tests later expect to find in the cached copy's
    /// `.meta` file.
    /// </summary>
    private AssetBundle? LoadBundle(long version = 3) => _app.Run(_app.Service.LoadAssetBundle(Url, version, false)).Single;

    [Fact]
    public void BundleIsCachedKeptByUrlAndRegisteredByName()
    {
        var bundle = LoadBundle()!;

        Assert.Equal("car_test", bundle.Name);
        Assert.Equal("3", File.ReadAllText(_app.DataFile(BundlePath + ".meta")));
        Assert.Same(bundle, _app.Service.GetAsset<AssetBundle>(Url));
        // The scene reference finds its bundle by name and answers for the bundle's cached copy.
        Assert.False(_app.Service.IsDownloadRequired(new AssetModel { url = SceneUrl }));

        // A second request, whatever version, comes from memory.
        Assert.Same(bundle, LoadBundle(99));
        // Version 99 is newer than the cached 3 and still causes no second GET, because the bundle
        // already loaded for this URL is returned before versions matter.
        Assert.Equal(1, Downloads);
    }

    [Fact]
    public void TwoRequestsInFlightForOneUrlGiveTheSameBundle()
    {
        // Both streams are requested before either is run. Comparing the two results shows they
        // share one bundle, and the count of loaded bundles shows that no extra instance was
        // opened and left behind.
        var first = _app.Service.LoadAssetBundle(Url, 1, false);
        var second = _app.Service.LoadAssetBundle(Url, 1, false);
        var a = _app.Run(first);
        var b = _app.Run(second);

        Assert.NotNull(a.Single);
        Assert.Same(a.Single, b.Single);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void CachedCopyServesWhenTheServerFails()
    {
        var bundle = LoadBundle()!;
        // Loading and unloading the scene is the way to get the bundle out of memory: the unload
        // takes the bundle with it. Without this step the next LoadBundle would return the loaded
        // instance and never reach the server or the disk.
        Assert.Null(_app.Run(_app.Service.LoadScene(new AssetModel { url = SceneUrl }, LoadSceneMode.Additive, false)).Error);
        _app.Run(_app.Service.UnloadScene(new AssetModel { url = SceneUrl }));
        Assert.True(bundle.IsUnloaded);
        File.Delete(Path.Combine(_content.ContentRoot, BundlePath));

        // Version 4 asks for a refresh; the download fails and the cached version 3 is used.
        Assert.Equal("car_test", LoadBundle(4)!.Name);
        // The failed refresh must leave the recorded version at 3, otherwise the old copy would be
        // labelled as version 4.
        Assert.Equal("3", File.ReadAllText(_app.DataFile(BundlePath + ".meta")));
    }

    [Fact]
    public void BundleStreamEndsWithAnErrorWhenNoCopyCanBeRead()
    {
        // With neither a download nor a cached file to read, the stream yields no value and ends
        // with an error.
        var result = _app.Run(_app.Service.LoadAssetBundle(ContentServerFixture.DownUrl("bundles/none.bundle"), 1, false));

        Assert.Empty(result.Values);
        Assert.IsType<AssetLoadException>(result.Error);
    }

    [Fact]
    public void BodyThatIsNoBundleGivesNull()
    {
        // Here the transfer succeeds and only the content is unusable, so the stream yields a
        // single null and no error. Callers have to handle both this and the error of a failed
        // transfer.
        _content.Serve("bundles/broken.bundle", "KLVBNDL but no archive");

        var result = _app.Run(_app.Service.LoadAssetBundle(_content.Url("bundles/broken.bundle"), 1, false));

        Assert.Null(result.Single);
        Assert.Null(result.Error);
        Assert.Contains(_lines, l => l.EndsWith("Asset Service trying to load a non supported asset!", StringComparison.Ordinal));
        Assert.Null(_app.Service.GetAsset<AssetBundle>(_content.Url("bundles/broken.bundle")));
    }

    [Fact]
    public void SceneLoadsAdditivelyWithProgressAndUnloadsWithItsBundle()
    {
        var bundle = LoadBundle()!;
        var before = SceneManager.GetActiveScene();

        var progress = _app.Run(_app.Service.LoadScene(new AssetModel { url = SceneUrl }, LoadSceneMode.Additive, true));

        Assert.Null(progress.Error);
        Assert.Equal(1f, progress.Values[^1]);
        // Pairs each progress value with its successor to prove that progress never falls: 0, 0.5,
        // 1 would be checked as (0, 0.5) and (0.5, 1). The values themselves serve as the failure
        // message.
        Assert.True(progress.Values.Count >= 2 && progress.Values.Zip(progress.Values.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", progress.Values));
        var scene = SceneManager.GetSceneByName("Car_Test")!;
        Assert.Same(scene, SceneManager.GetActiveScene());
        Assert.Contains(before, _app.World.Scenes.Loaded);
        Assert.Equal("Socket[model]", Assert.Single(scene.GetRootObjects()).Name);

        var unload = _app.Run(_app.Service.UnloadScene(new AssetModel { url = SceneUrl }));

        Assert.Equal(1f, unload.Values[^1]);
        Assert.Null(SceneManager.GetSceneByName("Car_Test"));
        // Unloading the scene also unloads the bundle it came from, and the service stops
        // returning that bundle for its URL.
        Assert.True(bundle.IsUnloaded);
        Assert.Null(_app.Service.GetAsset<AssetBundle>(Url));
        // The name stays registered, so the scene reference still answers from the cache.
        Assert.False(_app.Service.IsDownloadRequired(new AssetModel { url = SceneUrl }));
        // Removes the file on disk, which is why the reload below needs a second GET instead of
        // reading the cached copy.
        _app.Service.DeleteCachedAsset(Url);
        Assert.True(_app.Service.IsDownloadRequired(new AssetModel { url = SceneUrl }));

        // The next load reads the bundle again and its scene loads once more.
        Assert.NotSame(bundle, LoadBundle());
        Assert.Equal(2, Downloads);
        Assert.Null(_app.Run(_app.Service.LoadScene(new AssetModel { url = SceneUrl }, LoadSceneMode.Additive, false)).Error);
        // This load passed false as the last argument and the scene does not become the active
        // one, whereas the first load passed true and it did.
        Assert.NotSame(SceneManager.GetSceneByName("Car_Test"), SceneManager.GetActiveScene());
    }

    [Fact]
    public void UnloadingASceneThatIsNotLoadedReportsDoneAndKeepsTheBundle()
    {
        var bundle = LoadBundle()!;

        // An unload with nothing to do still reports 1, so a caller waiting for completion is not
        // left hanging. The bundle stays loaded because no scene of it was removed.
        var unload = _app.Run(_app.Service.UnloadScene(new AssetModel { url = SceneUrl }));

        Assert.Equal(1f, unload.Single);
        Assert.False(bundle.IsUnloaded);
    }

    /// <summary>
    /// The first case names a loaded bundle but a scene it lacks, as `Car%20Test` is not
    /// `Car_Test`. The second is a bare name that no loaded scene bundle offers.
    /// </summary>
    [Theory]
    [InlineData("assetbundle://car_test/Car%20Test")]
    [InlineData("Nowhere")]
    public void SceneThatCannotBeLoadedEndsTheStreamWithAnError(string url)
    {
        LoadBundle();
        // Taken after the bundle is loaded, so the comparison below shows that the failed scene
        // load leaves no half-made scene behind and does not move the active one.
        var scenes = SceneManager.SceneCount;
        var active = SceneManager.GetActiveScene();

        var result = _app.Run(_app.Service.LoadScene(new AssetModel { url = url }, LoadSceneMode.Additive, true));

        Assert.IsType<SceneLoadException>(result.Error);
        Assert.Equal(scenes, SceneManager.SceneCount);
        Assert.Same(active, SceneManager.GetActiveScene());
    }

    [Fact]
    public void EncipheredBundleLoadsThroughTheService()
    {
        // The file name takes part in the key, so the name given here has to match the last part
        // of the URL the service loads from.
        _content.Serve("bundles/car_enc.bundle", EncipheredBundles.EncipherAssetBundle(CarBundle("car_enc"), "car_enc.bundle"));
        var url = _content.Url("bundles/car_enc.bundle");

        var bundle = _app.Run(_app.Service.LoadAssetBundleWithEncryption(url, 2, false)).Single!;

        Assert.Equal("A2A2_on", JsonValue(bundle.LoadAsset<TextAsset>("Options")!.Text));
        Assert.Contains(_lines, l => l.EndsWith("LoadAssetBundle with encryption? True", StringComparison.Ordinal));
        Assert.Same(bundle, _app.Run(_app.Service.LoadAssetBundleWithEncryption(url, 2, false)).Single);
        Assert.Null(_app.Run(_app.Service.LoadScene(new AssetModel { url = "assetbundle://car_enc/Car_Test" }, LoadSceneMode.Additive, true)).Error);

        // A plain bundle passes the same road untouched; a wrong pass phrase gives no bundle.
        Assert.NotNull(_app.Run(_app.Service.LoadAssetBundleWithEncryption(Url, 2, false)).Single);
        // The changed phrase is tried on a bundle with a new URL and name. Asking for `car_enc`
        // again would return the loaded instance without deciphering anything.
        _app.Service.Settings.PassPhrase = "Wrong words";
        _content.Serve("bundles/car_other.bundle", EncipheredBundles.EncipherAssetBundle(CarBundle("car_other"), "car_other.bundle"));
        Assert.Null(_app.Run(_app.Service.LoadAssetBundleWithEncryption(_content.Url("bundles/car_other.bundle"), 2, false)).Single);
    }

    private static string JsonValue(string json) => Newtonsoft.Json.Linq.JObject.Parse(json).Value<string>("Options")!;
}
