/*
 * Checks the way from the image recognition settings to live targets: the settings are parsed, the
 * data sets are downloaded into a cache, and the loader hands the first one to the tracker and
 * attaches event handlers to its targets. The controller reports through ImageRecognitionState,
 * whose ready flag the tests wait on before they start a loader or a tracker. StatusProbe covers
 * the last link, the rule by which a change of tracking status becomes a found or lost call.
 * Failures are provoked at the download, at the tracker's start and at the reading of the cached
 * file.
 */
using System.Numerics;
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Tests.core.assets;
using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using KalveroLens.Platform.AR;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.AR.Tracking;

public class ImageTargetSetupTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// %server and %version are filled in when the settings are parsed; here the version becomes
    /// v1.0.0. The path after the server is also the path of the file in the cache folder.
    /// </summary>
    private const string PrintXml = "%server/%version/tracking/image-targets/kalvero-print.xml";
    private const string PrintDat = "%server/%version/tracking/image-targets/kalvero-print.dat";

    /// <summary>
    /// Builds settings with the given databases in order, which matters because the first is the
    /// one that gets loaded. In this raw string single braces are literal JSON and double ones
    /// insert a value. The key image_recogntion must stay letter for letter, since Setup finds the
    /// section by it.
    /// </summary>
    private static string WithDatabases(params (string Xml, string Dat)[] databases)
    {
        var list = string.Join(",", databases.Select(d => $$"""{ "xml": { "url": "{{d.Xml}}", "version": 1 }, "dat": { "url": "{{d.Dat}}", "version": 1 } }"""));
        return $$"""{ "image_recogntion": { "tracker_database": [ {{list}} ], "images": [ { "name": "Poster_Solenne_Hybrid", "kalvero_code": "KS7Q4N2R" } ] } }""";
    }

    /// <summary>
    /// Records what the base handler decides, so the tests see the result of its status rule as a
    /// list of words.
    /// </summary>
    private sealed class StatusProbe : BaseTrackableEventHandler
    {
        public readonly List<string> Calls = new();
        protected override void OnTrackingFound() => Calls.Add("found");
        protected override void OnTrackingLost() => Calls.Add("lost");
    }

    /// <summary>
    /// A pose means Detected, Tracked or ExtendedTracked; Limited does not count. Moving between
    /// two of these reports found again, an unchanged status reports nothing, and leaving
    /// ExtendedTracked for NoPose is silent, while the same step from Tracked is a loss.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.NoPose, TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.Detected, TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, "found")]
    [InlineData(TrackingStatus.Limited, TrackingStatus.Detected, "found")]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.Tracked, "")]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.NoPose, "lost")]
    [InlineData(TrackingStatus.ExtendedTracked, TrackingStatus.NoPose, "")]
    [InlineData(TrackingStatus.Limited, TrackingStatus.NoPose, "")]
    [InlineData(TrackingStatus.NoPose, TrackingStatus.Limited, "")]
    public void Found_on_every_change_into_a_pose_and_lost_only_from_tracked_to_no_pose(TrackingStatus previous, TrackingStatus current, string expected)
    {
        using var world = new TrackingWorld(server);
        var probe = new SceneObject("Target").AddComponent<StatusProbe>();
        probe.OnTrackableStateChanged(previous, current);
        Assert.Equal(expected, string.Join(",", probe.Calls));
    }

    // The loader attaches handlers in the step the tracker starts, so the target can already be in view.
    [Theory]
    [InlineData(TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.Limited, "")]
    [InlineData(TrackingStatus.NoPose, "")]
    public void A_handler_added_to_a_target_already_in_view_reports_it_found_once(TrackingStatus status, string expected)
    {
        using var world = new TrackingWorld(server);
        var target = new SceneObject("Target");
        // The status is set before the handler exists, so no change is ever sent to it and it has
        // to look at the current status itself.
        target.AddComponent<ImageTargetComponent>().SetStatus(status);

        var probe = target.AddComponent<StatusProbe>();
        // The first step lets the handler report, and the second would reveal a repeated call.
        world.World.Step(1f / 60);
        world.World.Step(1f / 60);

        Assert.Equal(expected, string.Join(",", probe.Calls));
    }

    [Fact]
    public void Sample_section_is_read_with_its_images_and_poses()
    {
        using var world = new TrackingWorld(server);
        var controller = new SceneObject("IR").AddComponent<ImageRecognitionController>();
        var model = controller.ParseSettings(TrackingWorld.Document)!;

        var database = Assert.Single(model.TrackerDatabases!);
        // The address has its placeholders filled in after parsing, so callers can download from
        // it as it is.
        Assert.EndsWith("/v1.0.0/tracking/image-targets/kalvero-print.xml", database.Xml!.url ?? "");
        Assert.Equal(["Poster_Solenne_Hybrid", "Flyer_Solenne_e", "Card_Orvane"], model.KalveroImageTargets!.Select(i => i.Name));
        var poster = model.KalveroImageTargets![0];
        Assert.Equal("KS7Q4N2R", poster.KalveroCode);
        Assert.Equal(0.5f, poster.ImageTracking!.UIScale);
        Assert.Equal(new Vector3(0, 0, 0.02f), poster.ImageTracking.Position);
        Assert.Equal(new Vector3(0, 180, 0), poster.ImageTracking.Rotation);
        Assert.Equal(0.05f, poster.ImageTracking.Scale);
        Assert.Equal("Battery", model.KalveroImageTargets![1].ImageTracking!.TechPart);
        // An image without a tracking section is valid and keeps null here; it is the sign for the
        // standard code road.
        Assert.Null(model.KalveroImageTargets![2].ImageTracking);
        // Settings without the section give null, not an empty model, so callers must check for
        // it.
        Assert.Null(controller.ParseSettings("{}"));
    }

    [Fact]
    public void Both_data_sets_are_cached_but_only_the_first_is_loaded_once_tracking_has_started()
    {
        using var world = new TrackingWorld(server);
        // The same two files are served under a second path, so both databases are valid and the
        // choice of the first is not due to a broken second.
        server.Serve("second/kalvero-print.xml", File.ReadAllBytes(Path.Combine(TrackingWorld.Content, "v1.0.0/tracking/image-targets/kalvero-print.xml")));
        server.Serve("second/kalvero-print.dat", File.ReadAllBytes(Path.Combine(TrackingWorld.Content, "v1.0.0/tracking/image-targets/kalvero-print.dat")));
        var completed = 0;
        var controller = new SceneObject("IR").AddComponent<ImageRecognitionController>();
        controller.OnSetupCompleted.AddListener(() => completed++);

        controller.Setup(WithDatabases((PrintXml, PrintDat), ("%server/second/kalvero-print.xml", "%server/second/kalvero-print.dat")));
        Assert.True(world.StepUntil(() => ImageRecognitionState.databasesReadyStatus.CurrentValue), string.Join("\n", world.Lines));
        Assert.Equal(1, completed);
        Assert.True(world.Logged("All Image Recognition datasets loaded"));
        // A .meta file lies beside each cached file. One file from each database is enough to show
        // that both were fetched.
        foreach (var file in new[] { "v1.0.0/tracking/image-targets/kalvero-print.xml", "second/kalvero-print.dat" })
            Assert.True(File.Exists(Path.Combine(world.DataDir, file)) && File.Exists(Path.Combine(world.DataDir, file + ".meta")), file);

        // A loader enabled after the data sets were cached loads at the tracker's start.
        var loader = new SceneObject("IT Loader").AddComponent<ITDataSetLoader>();
        // No tracker exists until the rig is created, so nothing can have been loaded before the
        // step that follows.
        Assert.Null(TrackingSystem.ObjectTracker);
        world.TrackingRig();
        world.Step(2);

        var dataSet = Assert.Single(TrackingSystem.ObjectTracker!.GetActiveDataSets());
        Assert.Equal(Path.Combine(world.DataDir, "v1.0.0", "tracking", "image-targets", "kalvero-print.xml"), dataSet.Path);
        Assert.True(TrackingSystem.ObjectTracker.IsActive);
        var targets = loader.GetComponentsInChildren<ITTrackableEventHandler>();
        // These settings list the poster alone, yet three targets get handlers: they come from the
        // data set file, not from the image list.
        Assert.Equal(["Poster_Solenne_Hybrid", "Flyer_Solenne_e", "Card_Orvane"], targets.Select(t => t.Name));
        Assert.True(world.Logged("Dataset Loaded"));
    }

    [Fact]
    public void A_failed_download_leaves_the_flag_false_and_loads_nothing()
    {
        using var world = new TrackingWorld(server);
        var controller = new SceneObject("IR").AddComponent<ImageRecognitionController>();
        // Here the loader and the tracker run before the download starts, so a wrongly set ready
        // flag would lead straight to a load.
        var loader = new SceneObject("IT Loader").AddComponent<ITDataSetLoader>();
        world.TrackingRig();
        world.Step(2);

        // The first database exists and the second does not; one failure is enough to keep the
        // whole set from counting as ready.
        controller.Setup(WithDatabases((PrintXml, PrintDat), ("%server/missing/set.xml", "%server/missing/set.dat")));
        Assert.True(world.StepUntil(() => world.Logged("NOT All Image Recognition datasets loaded correctly")));
        world.Step(2);
        Assert.False(ImageRecognitionState.databasesReadyStatus.CurrentValue);
        Assert.Empty(TrackingSystem.ObjectTracker!.GetDataSets());
        Assert.Empty(loader.GetComponentsInChildren<ITTrackableEventHandler>());
        // The list of databases is filled from the settings and stays, so its count says nothing
        // about whether the files arrived.
        Assert.Equal(2, ImageRecognitionState.trackerDatabases.CurrentValue!.Count);
    }

    [Theory]
    [InlineData(false, "tracking device not found or not ready!")]
    [InlineData(true, "does not exist.")]
    public void A_tracker_that_cannot_start_or_a_missing_data_set_file_fails_the_load(bool trackerAvailable, string error)
    {
        using var world = new TrackingWorld(server);
        var controller = new SceneObject("IR").AddComponent<ImageRecognitionController>();
        // Caching succeeds in both cases, so the failure comes from the load itself: once from a
        // tracker that cannot start, once from a file that has vanished.
        controller.Setup(WithDatabases((PrintXml, PrintDat)));
        Assert.True(world.StepUntil(() => ImageRecognitionState.databasesReadyStatus.CurrentValue), string.Join("\n", world.Lines));
        // The cached description is gone by the time the tracker asks for it.
        if (trackerAvailable) File.Delete(Path.Combine(world.DataDir, "v1.0.0", "tracking", "image-targets", "kalvero-print.xml"));

        var loader = new SceneObject("IT Loader").AddComponent<ITDataSetLoader>();
        // The rig is put together by hand because the availability switch must be set before the
        // tracking camera starts: the camera is disabled as soon as it is added, configured, and
        // then enabled.
        var rig = ARRig.Create(VirtualRoom.Sample());
        rig.Phone.ReadsInput = false;
        var camera = rig.Camera.SceneObject.AddComponent<TrackingCamera>();
        camera.Enabled = false;
        camera.ObjectTrackerAvailable = trackerAvailable;
        camera.Enabled = true;
        world.Step(2);

        Assert.True(world.Lines.Any(l => l.Contains(error)), string.Join("\n", world.Lines));
        Assert.True(world.Logged("Dataset Load Failed"));
        Assert.Empty(loader.GetComponentsInChildren<ITTrackableEventHandler>());
        // When the tracker could not start there may be no ObjectTracker at all, which counts here
        // as having no data sets.
        Assert.Empty(TrackingSystem.ObjectTracker?.GetDataSets() ?? []);
    }
}
