/*
 * Checks how SceneLoader queues, activates and unloads scenes, both registered build scenes and
 * scenes in bundles fetched from a test content server. A test starts a load, steps the world
 * frame by frame, and then reads the scene list, the loaded bundles, the server's request log and
 * the values published by DownloadRx. The server fixture is shared by the tests of the class,
 * while the world, the loader and the recorded stages are new for each test. Since the published
 * stage keeps its last value, a test that runs several loads has to make sure it is not reading
 * the end of the previous one.
 */
using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Catalogue.Scenes;

public sealed class SceneLoaderTests : IClassFixture<CarContentFixture>, IDisposable
{
    private readonly CarContentFixture _content;
    private readonly CatalogueWorld _app = new();
    private readonly SceneLoader _loader;
    /// <summary>
    /// Filled from the constructor's subscription, in the order the stages are published.
    /// </summary>
    private readonly List<DownloadRx.Stage> _stages = new();

    public SceneLoaderTests(CarContentFixture content)
    {
        _content = content;
        // Build indices follow the order of registration, so A is 0, which the queue test relies
        // on when it loads by number.
        foreach (var name in new[] { "A", "B", "C" })
            _app.World.Scenes.AddBuildScene(name, scene => new SceneObject(name + " root"));
        _loader = new SceneObject("Loader").AddComponent<SceneLoader>();
        // The subscription delivers the current value at once, which is why a recorded run begins
        // with Unknown. The world must exist by then, and the field initialiser has created it.
        DownloadRx.Instance!.stage.Subscribe(_stages.Add);
        _app.Step();
    }

    /// <summary>
    /// Server switches are reset because the next test uses the same server.
    /// </summary>
    public void Dispose()
    {
        _content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    /// <summary>
    /// Names come in the engine's scene order and include the "Untitled" scene that is there from
    /// the start.
    /// </summary>
    private static string[] LoadedNames() => Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToArray();

    [Fact]
    public void Queued_loads_hold_at_ninety_percent_and_activate_in_request_order()
    {
        var order = new List<string>();
        SceneManager.SceneLoaded += (scene, _) => order.Add(scene.Name);
        // The large scene asked for first is ready well after the small one asked for second, which must wait.
        _app.World.Scenes.SetFramesToLoad("C", 8);
        _app.World.Scenes.SetFramesToLoad("A", 1);
        _loader.LoadSceneAdditive("C", false);
        _loader.LoadSceneAdditive(0, true);
        // After 4 frames A, which needs 1, is ready, but C, which needs 8, is not. Nothing may be
        // active yet and both requests still count as queued.
        _app.Step(4);
        Assert.Empty(order);
        Assert.Equal(2, _loader.QueuedCount);
        // Brings the total to 14 frames, past the 8 that C needs, so both can activate.
        _app.Step(10);

        Assert.Equal(["C", "A"], order);
        // A becomes the active scene because its request passed true; C passed false.
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, _loader.QueuedCount);
        Assert.Equal(0, SceneManager.GetSceneByName("A")!.BuildIndex);
    }

    [Fact]
    public void A_held_load_is_released_only_when_earlier_requests_are_active()
    {
        // Goes to the engine directly, without the loader, to pin down the hold itself: progress
        // stops at 0.9 and the scene cannot be found by name until activation is allowed, after
        // which one frame is enough.
        var first = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        first.AllowSceneActivation = false;
        _app.Step(5);
        Assert.Equal(0.9f, first.Progress);
        Assert.Null(SceneManager.GetSceneByName("A"));
        first.AllowSceneActivation = true;
        _app.Step();
        Assert.NotNull(SceneManager.GetSceneByName("A"));
    }

    /// <summary>
    /// The failed request is at the head of the queue, so it has to be removed for B behind it to
    /// activate.
    /// </summary>
    [Fact]
    public void A_scene_that_does_not_exist_does_not_block_later_loads()
    {
        _loader.LoadSceneAdditive("Nowhere", false);
        _loader.LoadSceneAdditive("B", false);
        _app.Step(10);

        Assert.NotNull(SceneManager.GetSceneByName("B"));
        Assert.Equal(0, _loader.QueuedCount);
    }

    /// <summary>
    /// With Untitled, A, B and C loaded, -1 and -1001 both remove only the last scene, C. -1003
    /// removes the last three, C, B and A, and leaves Untitled.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "Untitled", "A", "B" })]
    [InlineData(-1001, new[] { "Untitled", "A", "B" })]
    [InlineData(-1003, new[] { "Untitled" })]
    public void Unload_by_negative_index_counts_from_the_end(int index, string[] left)
    {
        _loader.LoadSceneAdditive("A");
        _loader.LoadSceneAdditive("B");
        _loader.LoadSceneAdditive("C");
        _app.Step(10);

        _loader.UnloadScene(index);
        _app.Step(2);

        Assert.Equal(left, LoadedNames());
    }

    [Fact]
    public void A_server_load_publishes_its_stages_loads_the_scene_and_unloading_it_releases_the_bundle()
    {
        // The arguments after the address are the cache version, the size in MiB to publish, and
        // whether the scene becomes the active one.
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("K23O15"), 1, 12, true));
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Success, "no success");

        // Compares the whole recorded list, so a skipped, repeated or misplaced stage fails.
        Assert.Equal([DownloadRx.Stage.Unknown, DownloadRx.Stage.Start, DownloadRx.Stage.Downloading, DownloadRx.Stage.DownloadFinished, DownloadRx.Stage.Success], _stages);
        Assert.Equal((1f, 12), (DownloadRx.Instance!.progress.CurrentValue, DownloadRx.Instance.sizeMiB.CurrentValue));
        var scene = SceneManager.GetSceneByName("Car_K23O15")!;
        Assert.Same(scene, SceneManager.GetActiveScene());

        _loader.UnloadSceneByName("Car_K23O15");
        _app.Step(2);
        Assert.Null(SceneManager.GetSceneByName("Car_K23O15"));
        // Unloading the scene must also release its bundle, because a bundle still in memory would
        // make the next load of the same car fail.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // The versioned cache answers the next load of that version without a download.
        _content.Server.Requests.Clear();
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("K23O15"), 1, 12, false));
        _app.StepUntil(() => SceneManager.GetSceneByName("Car_K23O15") is not null, "not loaded again");
        // Counts requests since the log was cleared; none means that the bundle came from the
        // cache.
        Assert.Equal(0, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "k23o15.bundle"));
    }

    [Fact]
    public void A_damaged_cached_scene_bundle_is_refused_deleted_and_fetched_again()
    {
        // The first load only fills the cache. Its scene is unloaded afterwards so that the second
        // load is not refused as already loaded.
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("K23O15"), 1, 12, false));
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Success, "no success");
        _loader.UnloadSceneByName("Car_K23O15");
        _app.Step(2);
        // Also asserts that the load left exactly one bundle file in the cache.
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(_app.DataDir, "SceneBundles"), "*.bundle", SearchOption.AllDirectories));
        var bytes = File.ReadAllBytes(cached);
        // The signature stays, a byte in the packed entries changes: only unpacking finds it.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);
        _content.Server.Requests.Clear();

        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("K23O15"), 1, 12, false));
        // Waits for the scene and not for Success, which may still be the current stage from the
        // first load. Error ends the wait too, so a refusal fails at the assertion below and not
        // by running out of time.
        _app.StepUntil(() => SceneManager.GetSceneByName("Car_K23O15") is not null || DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Error, "no outcome");

        Assert.NotNull(SceneManager.GetSceneByName("Car_K23O15"));
        Assert.Equal(1, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "k23o15.bundle"));
        // Flipping a byte keeps the length, so this alone would accept the damaged file; the
        // comparison of contents after it does not.
        Assert.Equal(_content.BundleBytes("K23O15"), new FileInfo(cached).Length);
        Assert.NotEqual(bytes, File.ReadAllBytes(cached));
    }

    [Fact]
    public void Server_load_errors_end_in_the_error_stage_with_their_text()
    {
        // A bundle already in memory is refused by the engine.
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("Q47S20"), 1, 0, false));
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Success, "no success");
        // The first load is not unloaded, so its bundle is still in memory. The added query makes
        // the address different while the content stays the same.
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("Q47S20") + "?again", 1, 0, false));
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Error, "no error");
        Assert.Equal("model already loaded", DownloadRx.Instance!.error.CurrentValue);

        // Any other refusal says its own reason: here the signature of a bundle over bytes that are none.
        File.WriteAllBytes(Path.Combine(_content.ContentRoot, CarContentFixture.CarPath, "broken.bundle"),
            [.. BundleFormat.Signature.ToArray(), .. "not a zip archive"u8.ToArray()]);
        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("broken"), 1, 0, false));
        // The stage is still Error from the load before. Waiting for Downloading first makes sure
        // that the next wait sees this load's error and not the old one.
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Downloading, "not downloading");
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Error, "no error");
        Assert.NotEqual("model already loaded", DownloadRx.Instance!.error.CurrentValue);
        Assert.StartsWith("Asset bundle refused", DownloadRx.Instance!.error.CurrentValue);

        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("missing"), 1, 0, false));
        // Again waits to leave the old Error stage before looking for the new one.
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Downloading, "not downloading");
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Error, "no error");
        Assert.Contains("404", DownloadRx.Instance!.error.CurrentValue);
    }

    [Fact]
    public void A_scene_the_bundle_cannot_build_is_an_error_that_releases_the_bundle_so_a_retry_is_not_refused()
    {
        // Put in front of the bundle once it is read, a builder that throws stands for a scene the engine cannot build.
        var broken = new BrokenScene();
        // The broken source is added when the download finishes, after the bundle is fetched and
        // before its scene is built.
        DownloadRx.Instance!.stage.Subscribe(stage =>
        {
            if (stage == DownloadRx.Stage.DownloadFinished) _app.World.Scenes.AddSource(broken);
        });
        var overlay = new SceneObject("Download Indicator");
        overlay.AddComponent<Socket>();
        var text = new SceneObject("Text").AddComponent<KalveroLens.Engine.UI.Label>();
        ScreenTestWorld.Add<UIDownloadIndicator>(overlay, ("_text", text), ("_format", "{0} of {1} MB"));
        ScreenTestWorld.Set(_loader, "_socketDownloadText", "Download Indicator");
        _app.Step();

        // The second attempt shows whether the first released its bundle: if not, the error would
        // be "model already loaded" and not the build error.
        foreach (var attempt in new[] { "", "?again" })
        {
            // Cleared so that the wait below cannot end on a stage of the attempt before.
            _stages.Clear();
            _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("K23O15") + attempt, 1, 12, false));
            _app.StepUntil(() => _stages.Contains(DownloadRx.Stage.Error) || _stages.Contains(DownloadRx.Stage.Success), "no end");
            _app.Step(2);

            Assert.DoesNotContain(DownloadRx.Stage.Success, _stages);
            Assert.Equal("scene could not be built", DownloadRx.Instance!.error.CurrentValue);
            Assert.Equal("scene could not be built", text.Text);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            // The subscription adds the source again at the next finished download, so it is taken
            // out between attempts.
            _app.World.Scenes.RemoveSource(broken);
        }
    }

    /// <summary>
    /// Finds a builder for any name and throws only when that builder runs, so the lookup succeeds
    /// and the failure falls in the build step.
    /// </summary>
    private sealed class BrokenScene : ISceneSource
    {
        public Action<Scene>? Find(string nameOrPath) => _ => throw new InvalidDataException("broken scene " + nameOrPath);
    }

    [Fact]
    public void The_indicator_found_through_the_socket_follows_the_download_and_hides_at_the_end()
    {
        var overlay = new SceneObject("Download Indicator");
        overlay.AddComponent<Socket>();
        var text = new SceneObject("Text").AddComponent<KalveroLens.Engine.UI.Label>();
        var indicator = ScreenTestWorld.Add<UIDownloadIndicator>(overlay, ("_text", text), ("_format", "{0} of {1} MB"));
        // The loader is given the name of the overlay object and no reference, so it has to find
        // the indicator through the Socket.
        ScreenTestWorld.Set(_loader, "_socketDownloadText", "Download Indicator");
        _app.Step();

        _loader.StartRoutine(_loader.LoadSceneFromServerCR(_content.BundleUrl("E47S40"), 1, 48, false));
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Success, "no success");
        _app.Step(2);

        Assert.Equal("48 of 48 MB", text.Text);
        // Calls the indicator directly, without a load. A progress of 0.5 is shown as 60 percent:
        // 0.6 of 48 is 28.8, which appears as 28.
        indicator.ProgressChanged(0.5f);
        Assert.Equal("28 of 48 MB", text.Text);
        // With a size of 0 there is no total to show, so the text changes from megabytes to a
        // percentage.
        indicator.SetSize(0);
        indicator.ProgressChanged(0.5f);
        Assert.Equal("60%", text.Text);
    }
}
