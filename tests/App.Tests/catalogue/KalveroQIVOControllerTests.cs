/*
 * Checks how the catalogue controller turns a settings document into published models, rims and
 * tables, pre-caches the assets, sets the ready flag and republishes universal links. StartSample
 * runs the whole route against a local content server, while the smaller tests call Setup or a
 * single method directly. Loading moves on as the world is stepped, so the server tests wait with
 * StepUntil for a log line or a request count. The joined requests decide
 * AppState.mtDatabasesReadyStatus and which closing message is logged; rim thumbnails run beside
 * them and need a wait of their own.
 */
using KalveroLens.App.Catalogue;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Tests.core.settings;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.catalogue;

public class KalveroQIVOControllerTests
{
    // Every pre-cache request the sample catalogue must make, in the join.
    private static readonly string[] JoinedPaths =
    [
        "images/stencils/solenne.png", "tracking/model-targets/solenne.xml", "tracking/model-targets/solenne.dat",
        "images/models/solenne.png", "images/silhouettes/solenne.png",
        "images/derivatives/q47s20.png", "images/funfacts/q47s20.png", "images/silhouettes/q47s20.png",
        "images/derivatives/q47s25.png", "images/funfacts/q47s25.png",
        "images/stencils/solenne-e.png", "tracking/model-targets/solenne-e.xml", "tracking/model-targets/solenne-e.dat",
        "images/derivatives/e47s40.png", "images/funfacts/e47s40.png",
        "images/stencils/orvane.png", "tracking/model-targets/orvane.xml", "tracking/model-targets/orvane.dat",
        "images/models/orvane.png", "images/silhouettes/orvane.png",
        "images/derivatives/k23o15.png", "images/funfacts/k23o15.png", "images/silhouettes/k23o15.png",
        "images/stencils/orvane-k23o15.png", "tracking/model-targets/orvane-k23o15.xml", "tracking/model-targets/orvane-k23o15.dat",
        "images/derivatives/k23o20.png", "images/funfacts/k23o20.png", "images/silhouettes/k23o20.png",
    ];

    /// <summary>
    /// Thumbnails of the seven rims, kept apart from JoinedPaths because they are requested outside
    /// the join. File names differ from the rim codes: S#C4M goes with s_c4m.png and CE1+2BL with
    /// ce1_2bl.png.
    /// </summary>
    private static readonly string[] RimPaths =
        ["c3p.png", "c4m.png", "s_c4m.png", "ce1.png", "ce1_2bl.png", "ce1_2gr.png", "ck8.png"];

    /// <summary>
    /// Starts the server, places the settings and adds the controller, but steps no frame. The
    /// caller owns the returned server and has to dispose it. A failPath makes the server fail that
    /// one path while the others are still served.
    /// </summary>
    private static async Task<(ContentServerHost Server, List<bool> Flags)> StartSample(CatalogueTestWorld world, string? failPath = null)
    {
        var server = await ContentServerHost.StartAsync(SettingsTestWorld.ContentFolder,
            new ContentServerOptions { TestSwitches = true, FailPath = failPath });
        world.PlaceSettings(server.BaseUri.AbsoluteUri.TrimEnd('/'));
        new SceneObject("catalogue").AddComponent<KalveroQIVOController>();
        var flags = new List<bool>();
        // Subscribed before the test steps the world, so the first entry is the flag's starting
        // value, false, and later entries are real changes.
        AppState.mtDatabasesReadyStatus.Subscribe(flags.Add);
        return (server, flags);
    }

    /// <summary>
    /// True for either outcome, so a test can wait for the end of the join and check afterwards
    /// which way it went.
    /// </summary>
    private static bool Ended(CatalogueTestWorld world) =>
        world.Logged(KalveroQIVOController.AllLoadedMessage) || world.Logged(KalveroQIVOController.NotAllLoadedMessage);

    [Fact]
    public async Task SampleDocumentPublishesTheCatalogueHandsOverTablesAndPreCachesEverything()
    {
        using var world = new CatalogueTestWorld();
        var (server, flags) = await StartSample(world);
        await using var _ = server;

        Assert.True(world.StepUntil(() => Ended(world) && AppState.availableRims.Value is not null));
        // The colour table arrives separately from the catalogue. White is the answer as long as
        // the code is not known, so any other colour shows that the table has been handed over.
        Assert.True(world.StepUntil(() => CarConfigRx.Instance!.GetExtColor("G6G6") != Color.White));

        var models = AppState.availableVehicles.Value!;
        Assert.Equal(["Models/Solenne_Name", "Models/Orvane_Name"], models.Select(m => m.Name));
        // Order matters in this comparison: the rims must be published in the order of the sample.
        Assert.Equal(["C3P", "C4M", "S#C4M", "CE1", "CE1+2BL", "CE1+2GR", "CK8"], AppState.availableRims.Value!.Select(r => r.Code));
        Assert.EndsWith("/images/rims/c3p.png", CarConfigRx.Instance!.GetRimThumbnail("C3P", null).url);
        Assert.True(CarConfigRx.IsRimAddon("2BL"));
        Assert.Equal("^[A-Z0-9]{0,8}$", KalveroCodeAuthority.Instance!.CodePattern);
        Assert.Equal(10000, KalveroCodeGetXMLSoap.Instance!.TimeoutMs);
        Assert.Equal(
            "https://configurator.kalvero.example/vlo_euro/ccCall.do?call-type=augmentedReality&userID=CC&lang=cc",
            CarConfigRx.AssembleWloDefaultUrl);

        Assert.True(world.Logged(KalveroQIVOController.AllLoadedMessage));
        // Exactly one change is allowed. A flag that went true early and fell back would leave
        // more entries.
        Assert.Equal([false, true], flags);
        // A count of 1 catches both a forgotten request and one sent twice, for example for an
        // asset that is reachable by two routes.
        foreach (var path in JoinedPaths)
            Assert.Equal(1, server.Requests.CountOf("GET", "/v1.0.0/" + path));
        // The closing message says nothing about rims, so their requests may still be under way
        // and are waited for here.
        Assert.True(world.StepUntil(() => RimPaths.All(p => server.Requests.CountOf("GET", "/v1.0.0/images/rims/" + p) == 1)));
        // The data sets land in the cache even though the sample's settings leave caching off.
        Assert.True(File.Exists(Path.Combine(world.DataDir, "v1.0.0", "tracking", "model-targets", "orvane.dat")));
        // Empty or absent silhouettes of derivatives are not requested at all.
        Assert.DoesNotContain(server.Requests.Entries, e => e.Path.Contains("q47s25") && e.Path.Contains("silhouette"));
    }

    /// <summary>
    /// Each case fails a single path: one file of a tracking data set, one image, and one rim
    /// thumbnail. The first two belong to the join, where one failure is enough to keep the flag
    /// false.
    /// </summary>
    [Theory]
    [InlineData("/v1.0.0/tracking/model-targets/solenne-e.dat", false)]
    [InlineData("/v1.0.0/images/funfacts/k23o20.png", false)]
    // Rim thumbnails are requested outside the join: their failure does not touch the flag.
    [InlineData("/v1.0.0/images/rims/ck8.png", true)]
    public async Task ReadyFlagIsTrueOnlyWhenEveryJoinedRequestSucceeded(string failing, bool ready)
    {
        using var world = new CatalogueTestWorld();
        var (server, flags) = await StartSample(world, failing);
        await using var _ = server;

        Assert.True(world.StepUntil(() => Ended(world)));
        // A rim request can come after the join has ended, so the test makes sure that the failing
        // path was really asked for.
        Assert.True(world.StepUntil(() => server.Requests.CountOf("GET", failing) > 0));
        // Gives the failed answer a few frames to take effect before the flag is read; without
        // them the rim case could pass too early.
        world.World.StepFrames(3);

        Assert.Equal(ready, AppState.mtDatabasesReadyStatus.Value);
        // On failure the stream stays at its first value and false is not sent a second time.
        Assert.Equal(ready ? [false, true] : [false], flags);
        Assert.Equal(!ready, world.Logged(KalveroQIVOController.NotAllLoadedMessage));
        if (!ready)
            // Everything else still reached the cache.
            Assert.True(File.Exists(Path.Combine(world.DataDir, "v1.0.0", "tracking", "model-targets", "solenne-e.xml")));
    }

    /// <summary>
    /// No frame is stepped between Setup and the checks, so the result must be there when Setup
    /// returns. With no models there is nothing to wait for, and an empty join counts as a success.
    /// The published list is empty, not null.
    /// </summary>
    [Fact]
    public void CatalogueWithoutModelsCountsAsSuccessAtOnce()
    {
        using var world = new CatalogueTestWorld();
        var distributor = new SceneObject("catalogue").AddComponent<KalveroQIVOController>();

        distributor.Setup("""{ "kalvero": { "models": [] } }""");

        Assert.Empty(AppState.availableVehicles.Value!);
        Assert.True(AppState.mtDatabasesReadyStatus.Value);
        Assert.True(world.Logged(KalveroQIVOController.AllLoadedMessage));
    }

    /// <summary>
    /// The vehicle list stays null, which tells "nothing read" apart from a catalogue that has no
    /// models. No closing message may appear either, as the join must not start.
    /// </summary>
    [Fact]
    public void EmptyOrBrokenDocumentChangesNothing()
    {
        using var world = new CatalogueTestWorld();
        var distributor = new SceneObject("catalogue").AddComponent<KalveroQIVOController>();

        distributor.Setup("");
        distributor.Setup("{ broken");

        Assert.Null(AppState.availableVehicles.Value);
        Assert.False(Ended(world));
        Assert.True(world.Logged("kalvero settings could not be read"));
    }

    /// <summary>
    /// A null record means there is nothing to track and adds no request. A record without its
    /// files adds two requests that yield false, so it keeps the join from succeeding instead of
    /// passing unnoticed.
    /// </summary>
    [Fact]
    public void ModelTargetRecordWithoutItsDataSetCountsAsFailure()
    {
        using var world = new CatalogueTestWorld();
        var distributor = new SceneObject("catalogue").AddComponent<KalveroQIVOController>();
        var requests = new List<Observable<bool>>();

        distributor.LoadTrackerModelTargetAssets(null, requests);
        Assert.Empty(requests);
        distributor.LoadTrackerModelTargetAssets(new KalveroTrackerMT(), requests);

        Assert.Equal(2, requests.Count);
        var values = new List<bool>();
        foreach (var request in requests) request.Subscribe(values.Add);
        Assert.Equal([false, false], values);
    }

    /// <summary>
    /// The callback gets one value per stream in the order the streams were passed, not the order
    /// in which they finished. Here the first gives true, the empty one has no value and counts as
    /// false, and the late one gives true, hence true, false, true.
    /// </summary>
    [Fact]
    public void JoinWaitsForEveryStreamAndCountsAnEmptyOneAsFalse()
    {
        using var world = new CatalogueTestWorld();
        var late = new Subject<bool>();
        bool[]? results = null;

        KalveroQIVOController.WhenAll([Observable.Return(true), Observable.Empty<bool>(), late], r => results = r);
        Assert.Null(results);
        // The join is held open until this stream delivers its value and completes.
        late.OnNext(true);
        late.OnCompleted();

        Assert.Equal([true, false, true], results!);
    }

    [Fact]
    public void EveryUniversalLinkIsLoggedAndRepublished()
    {
        using var world = new CatalogueTestWorld();
        var distributor = new SceneObject("catalogue").AddComponent<KalveroQIVOController>();
        // Lets the controller start and begin listening before the first link is activated.
        world.World.Step(1f / 60);
        var seen = new List<DeepLinkActivation?>();
        using var subscription = distributor.universalLinkActivation.Subscribe(seen.Add);

        DeepLinkReceiver.Activate("https://lens.kalvero.example/open?webcode=KS7Q4N2R&lang=de");
        DeepLinkReceiver.Activate("https://lens.kalvero.example/open?webcode=KS7Q4N2R&lang=de");
        DeepLinkReceiver.Activate("https://lens.kalvero.example/open");

        // The null present at subscription plus three links. The second link equals the first and
        // is still passed on, so repeats are not filtered out.
        Assert.Equal(4, seen.Count);
        Assert.Null(seen[0]);
        Assert.Equal("?webcode=KS7Q4N2R&lang=de", seen[1]!.RawQuery);
        Assert.Same(distributor.universalLinkActivation.Value, seen[3]);
        Assert.True(world.Logged("ulink: ?webcode=KS7Q4N2R&lang=de"));
        Assert.True(world.Logged("   [webcode] : KS7Q4N2R"));
        Assert.True(world.Logged("   [lang] : de"));
        // CountLogged compares the end of a line, so the two links with a query do not count. The
        // one match is the third link, whose query is empty.
        Assert.Equal(1, world.CountLogged("ulink: "));

        EngineObject.Destroy(distributor.SceneObject);
        // Destruction takes effect with the next step. After it the controller must have let go of
        // the receiver, so a further link leaves the count at 4.
        world.World.Step(1f / 60);
        DeepLinkReceiver.Activate("https://lens.kalvero.example/open?x=1");
        Assert.Equal(4, seen.Count);
    }
}
