/*
 * Checks SceneLoaderJson, which reads a JSON list of scenes, and SelectModelDownloadControl, which
 * loads one entry by its position. An entry's type says how its value is read: 0 is a build index,
 * 1 a scene name and 2 the address of a bundle on the server. The constructor registers three
 * build scenes for the first two types, and the shared fixture serves the bundles for the third.
 * Addresses hold placeholders filled from static settings, which have to be set before a download
 * starts and are cleared in Dispose.
 */
using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Catalogue.Scenes;

public sealed class SceneCollectionTests : IClassFixture<CarContentFixture>, IDisposable
{
    private readonly CarContentFixture _content;
    private readonly CatalogueWorld _app = new();

    public SceneCollectionTests(CarContentFixture content)
    {
        _content = content;
        // The order sets the build indexes: Zero is 0, One is 1 and Two is 2, which the entry with
        // value "2" depends on.
        foreach (var name in new[] { "Zero", "One", "Two" })
            _app.World.Scenes.AddBuildScene(name, _ => new SceneObject(name + " root"));
    }

    public void Dispose()
    {
        // The expansions are static and would otherwise carry this server's address into later
        // tests.
        SettingsService.ClearUrlExpansions();
        _app.Dispose();
    }

    /// <summary>
    /// Builds both components on an inactive object, so the JSON and the flag are in place when
    /// activation starts them. With loadAll false nothing loads until a test asks for an entry.
    /// </summary>
    private SceneLoaderJson Collection(string json, bool loadAll)
    {
        var obj = new SceneObject("Collection");
        obj.SetActive(false);
        var loader = obj.AddComponent<SceneLoader>();
        var collection = ScreenTestWorld.Add<SceneLoaderJson>(obj, ("_sceneLoader", loader), ("_textAsset", new TextAsset("scenes", json)), ("_loadAllSceneOnStart", loadAll));
        obj.SetActive(true);
        _app.Step(10);
        return collection;
    }

    [Fact]
    public void Entries_by_index_and_name_load_in_order_and_a_bad_index_fails_the_assertion()
    {
        // The third entry has a name where an index is expected. It logs one assertion, and the
        // two entries before it still load. One is the active scene because its entry says so.
        Collection("""{"scenes":[{"type":0,"value":"2"},{"type":1,"value":"One","active":true},{"type":0,"value":"two"}]}""", true);

        Assert.NotNull(SceneManager.GetSceneByName("Two"));
        Assert.Equal("One", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, _app.Count("given value at scene two is not an integer"));
    }

    /// <summary>
    /// The first row misspells the case of the list's key and the second that of an entry's key.
    /// Either way no scene is loaded.
    /// </summary>
    [Theory]
    [InlineData("""{"Scenes":[{"type":1,"value":"One","active":true}]}""")]
    [InlineData("""{"scenes":[{"type":1,"Value":"One","active":true}]}""")]
    public void Keys_are_read_only_when_spelt_exactly_like_the_members(string json)
    {
        Collection(json, true);

        Assert.Null(SceneManager.GetSceneByName("One"));
    }

    [Fact]
    public void A_server_entry_expands_its_placeholders_and_the_stage_follower_switches_screens()
    {
        // The trailing slash is cut because the template puts its own slash after %server. The
        // result is the server address followed by /v1.0.0/android/high/cars/q47s25.bundle.
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, _content.Server.BaseUri.AbsoluteUri.TrimEnd('/'));
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");
        var collection = Collection("""{"scenes":[{"type":2,"value":"%server/%version/%platform/cars/q47s25.bundle","version":2,"sizeMiB":1,"active":true}]}""", false);
        var follower = ScreenTestWorld.Add<SelectModelDownloadControl>(new SceneObject("Follower"),
            ("_sceneLoaderJson", collection), ("_onSuccessSetScreen", "AR"), ("_onErrorSetScreen", "Catalogue"), ("_onSuccessErrorHideOverlay", "Download"));
        _app.Step(2);

        follower.StartDownload(0);
        _app.StepUntil(() => DownloadRx.Instance!.stage.CurrentValue == DownloadRx.Stage.Success, "no success");
        // A separate wait, since the follower reacts to the stage and may switch the screen some
        // steps after Success is set.
        _app.StepUntil(() => _app.Controller.IsCurrentScreen("AR"), "no switch to the success screen");

        Assert.Same(SceneManager.GetSceneByName("Car_Q47S25"), SceneManager.GetActiveScene());
        Assert.Equal(1, _app.Count("full address: " + _content.BundleUrl("Q47S25")));
    }

    [Fact]
    public void A_new_server_scene_replaces_only_the_one_the_road_loaded_before()
    {
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, _content.Server.BaseUri.AbsoluteUri.TrimEnd('/'));
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");
        var collection = Collection("""
            {"scenes":[{"type":1,"value":"One"},{"type":2,"value":"%server/%version/%platform/cars/q47s25.bundle","version":2,"sizeMiB":1},
                       {"type":1,"value":"Two"},{"type":2,"value":"%server/%version/%platform/cars/q47s20.bundle","version":1,"sizeMiB":1}]}
            """, false);
        var follower = ScreenTestWorld.Add<SelectModelDownloadControl>(new SceneObject("Follower"),
            ("_sceneLoader", collection.GetComponent<SceneLoader>()!), ("_sceneLoaderJson", collection));
        _app.Step(2);

        // The five extra steps let the unloading of a replaced scene finish before the next entry
        // starts or the final checks run.
        void Load(int index, Func<bool> done)
        {
            follower.StartDownload(index);
            _app.StepUntil(done, "entry " + index + " not loaded");
            _app.Step(5);
        }
        Load(0, () => SceneManager.GetSceneByName("One") is { IsLoaded: true });
        // The first server scene finds the build scene last: it has nothing of its own to replace.
        Load(1, () => SceneManager.GetSceneByName("Car_Q47S25") is { IsLoaded: true });
        Assert.NotNull(SceneManager.GetSceneByName("One"));
        // Puts a build scene between the two server scenes, so the last scene loaded is no longer
        // a server one. Entry 3 must still replace Car_Q47S25 and leave Two alone.
        Load(2, () => SceneManager.GetSceneByName("Two") is { IsLoaded: true });
        Load(3, () => SceneManager.GetSceneByName("Car_Q47S20") is { IsLoaded: true });

        Assert.Null(SceneManager.GetSceneByName("Car_Q47S25"));
        Assert.NotNull(SceneManager.GetSceneByName("One"));
        Assert.NotNull(SceneManager.GetSceneByName("Two"));
    }
}
