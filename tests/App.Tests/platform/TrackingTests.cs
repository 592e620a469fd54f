/*
 * Runs image and model tracking without a display against the sample virtual room, from loading
 * data sets to finding, losing and destroying targets. Most tests call TrackingRig, which builds a
 * phone rig and loads, activates and starts one data set. They then pose the phone, step the world
 * so that tracking runs, and read the status of a trackable component. TrackingSystem is reached
 * through static members, so each test that uses it opens its own PlatformWorld first.
 */
using System.Numerics;
using System.Text;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Tracking;

namespace KalveroLens.App.Tests.Platform;

public class TrackingTests
{
    /// <summary>
    /// The tests read the sample content from the source tree, so they must run from a folder
    /// somewhere below the repository root.
    /// </summary>
    private static readonly string SampleTracking = Path.Combine(FindRepository(), "content", "v1.0.0", "tracking");

    /// <summary>
    /// Keeps each change in the order it came, so a test can compare the whole history and notice a
    /// repeated or missing report.
    /// </summary>
    private sealed class StatusLog : ITrackableStatusHandler
    {
        public readonly List<(TrackingStatus, TrackingStatus)> Changes = new();
        public void OnTrackableStatusChanged(TrackingStatus previous, TrackingStatus current) => Changes.Add((previous, current));
    }

    /// <summary>
    /// Builds the sample room's rig and starts tracking with one data set. The order counts: the
    /// tracking camera needs a step before the tracker is there, and a data set is loaded before it
    /// is activated. Any failure ends the test here, not later as a target that is never found.
    /// </summary>
    private static (ARRig Rig, ObjectTracker Tracker) TrackingRig(PlatformWorld world, string dataSetPath)
    {
        var rig = ARRig.Create(VirtualRoom.Sample());
        // Leaves the phone's pose to the SetPose and LookAt calls of the tests.
        rig.Phone.ReadsInput = false;
        rig.Camera.SceneObject.AddComponent<TrackingCamera>();
        world.Step();
        var tracker = TrackingSystem.ObjectTracker!;
        var dataSet = tracker.CreateDataSet();
        Assert.True(dataSet.Load(dataSetPath));
        Assert.True(tracker.ActivateDataSet(dataSet));
        tracker.Start();
        return (rig, tracker);
    }

    [Fact]
    public void Sample_data_sets_all_load_with_their_targets()
    {
        using var world = new PlatformWorld();
        var tracker = TrackingSystem.InitObjectTracker();
        foreach (var path in Directory.GetFiles(SampleTracking, "*.xml", SearchOption.AllDirectories))
        {
            Assert.True(DataSet.Exists(path), path);
            var dataSet = tracker.CreateDataSet();
            Assert.True(dataSet.Load(path), path);
            Assert.NotEmpty(dataSet.Trackables);
        }
        var print = tracker.GetDataSets().Single(d => d.Name == "kalvero-print");
        // The comparison includes order, so the trackables must come in exactly this sequence.
        Assert.Equal(["Poster_Solenne_Hybrid", "Flyer_Solenne_e", "Card_Orvane"], print.Trackables.Select(t => t.Name));
        var solenne = (ModelTarget)tracker.GetDataSets().Single(d => d.Name == "solenne").Trackables[0];
        Assert.Equal(new Vector3(1.9f, 1.5f, 4.7f), solenne.Size);
        Assert.Single(solenne.GuideViews);
    }

    /// <summary>
    /// Each row breaks one thing: a relative path to files that are otherwise good, a missing data
    /// file, a wrong magic, and a data file that names another set than the description does.
    /// </summary>
    [Theory]
    [InlineData("relative.xml", true, "KLTD")]
    [InlineData("set.xml", false, "KLTD")]
    [InlineData("set.xml", true, "XXXX")]
    [InlineData("set.xml", true, "KLTD-other")]
    public void Broken_or_missing_data_sets_do_not_load(string name, bool withData, string dataKind)
    {
        using var world = new PlatformWorld();
        var folder = Path.Combine(world.DataPath, "sets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "set.xml"), "<TrackingDatabase name=\"set\" kind=\"image\"><ImageTarget name=\"A\" size=\"0.2 0.3\"/></TrackingDatabase>");
        if (withData)
        {
            var setName = dataKind == "KLTD-other" ? "other" : "set";
            var magic = dataKind == "XXXX" ? "XXXX" : "KLTD";
            File.WriteAllBytes(Path.Combine(folder, "set.dat"), [.. Encoding.ASCII.GetBytes(magic), 1, 0, 0, 0, .. Encoding.UTF8.GetBytes(setName), 0, 7]);
        }
        var path = name == "relative.xml" ? "sets/set.xml" : Path.Combine(folder, name);

        var dataSet = TrackingSystem.InitObjectTracker().CreateDataSet();
        Assert.False(dataSet.Load(path));
        // A refused load must not leave trackable components behind.
        Assert.Empty(TrackingSystem.StateManager.GetTrackableComponents());
    }

    [Fact]
    public void A_description_with_a_document_type_is_refused()
    {
        // The entity expands to "set", the name the data carries, so the two would agree if it
        // were resolved. That leaves the document type as the ground for refusal.
        const string xml = "<!DOCTYPE TrackingDatabase [<!ENTITY n \"set\">]>"
            + "<TrackingDatabase name=\"&n;\" kind=\"image\"><ImageTarget name=\"A\" size=\"0.2 0.3\"/></TrackingDatabase>";
        byte[] data = [.. "KLTD"u8, 1, 0, 0, 0, .. "set"u8, 0, 7];

        Assert.Null(DataSetFile.Parse(xml, data, out var error));
        Assert.Contains("not XML", error);
    }

    [Fact]
    public void Image_is_found_when_the_camera_looks_at_it_and_lost_when_it_turns_away()
    {
        using var world = new PlatformWorld();
        var (rig, _) = TrackingRig(world, Path.Combine(SampleTracking, "image-targets", "kalvero-print.xml"));
        var poster = TrackingSystem.StateManager.GetTrackableComponents().Single(c => c.TrackableName == "Poster_Solenne_Hybrid");
        var log = new StatusLog();
        poster.RegisterStatusHandler(log);
        // With this origin a room point p appears in the world at p * 2 + (10, 0, 0), so the
        // poster at (0, 0, 1.5) is expected at (10, 0, 3). The phone's poses below stay in room
        // coordinates.
        rig.Origin.Scale = 2;
        rig.Origin.Transform.Position = new Vector3(10, 0, 0);

        rig.Phone.SetPose(new Vector2(0, -0.5f), yaw: 0, pitch: 0);
        rig.Phone.LookAt(new Vector3(0, 0, 1.5f));
        world.Step(2);
        Assert.Equal(TrackingStatus.Tracked, poster.Status);
        // The trackable sits where the poster lies, carried into the world by the origin, and as large as the
        // origin shows the room, so what stands on it keeps its size against the print.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 3), poster.Transform.Position) < 1e-3f);
        Assert.Equal(new Vector3(2), poster.Transform.LossyScale);

        // The phone stays where it was and only turns round, so distance plays no part in losing
        // the poster.
        rig.Phone.SetPose(new Vector2(0, -0.5f), yaw: 180, pitch: 20);
        world.Step(2);
        Assert.Equal(TrackingStatus.NoPose, poster.Status);
        // Each pose is held for two steps, yet the log has one entry for each change: status is
        // reported when it changes, not on every step.
        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.Tracked), (TrackingStatus.Tracked, TrackingStatus.NoPose)], log.Changes);
    }

    [Theory]
    [InlineData(0.25f, 0, true)]     // above the poster, close
    [InlineData(8f, 0, false)]       // too far for an A1 print
    [InlineData(1.0f, 80, false)]    // almost edge-on
    public void Image_recognition_needs_closeness_and_a_facing_print(float distance, float tiltDegrees, bool seen)
    {
        var image = new RoomImageTarget("P", new Vector2(0.6f, 0.8f), Vector3.Zero, Quaternion.Identity);
        var tilt = MathX.DegToRad(tiltDegrees);
        // Moves the camera on an arc round the print, with 0 degrees straight above it. At 80
        // degrees and 1 m it is at about (0, 0.17, 0.98), almost in the plane of the print.
        var camera = new Vector3(0, MathF.Cos(tilt), MathF.Sin(tilt)) * distance;
        // The projection puts every point in the middle of the view at depth 1, so being out of
        // view cannot decide the result; distance and angle do.
        Assert.Equal(seen, TargetVisibility.SeesImage(image, camera, _ => new Vector3(0.5f, 0.5f, 1), new RecognitionRules()));
    }

    [Fact]
    public void The_full_size_car_is_found_from_wherever_a_person_stands_around_it_with_the_car_in_view()
    {
        using var world = new PlatformWorld();
        var (rig, _) = TrackingRig(world, Path.Combine(SampleTracking, "model-targets", "solenne.xml"));
        var component = (ModelTargetComponent)TrackingSystem.StateManager.GetTrackableComponents().Single();
        var car = VirtualRoom.Sample().Cars.Single(c => c.Name == "Solenne");
        // Ten places round the car, two to four metres from its middle, the phone at eye height looking at it.
        var missed = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var angle = MathX.DegToRad(i * 36f + 10);
            // The distance cycles through 2.8, 3.4 and 4.0 m while the angle grows by 36 degrees
            // from 10: the first place is 10° at 2.8 m, the second 46° at 3.4 m, the last 334° at
            // 2.8 m.
            var distance = 2.8f + i % 3 * 0.6f;
            var position = car.Centre + new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance) with { Y = 1.5f };
            rig.Phone.SetPose(position, 0, 0);
            rig.Phone.LookAt(car.Centre);
            world.Step(2);
            // Misses are collected so that one run names every place that fails, not just the
            // first.
            if (component.Status != TrackingStatus.Tracked) missed.Add($"{i * 36 + 10}° at {distance} m");
        }
        Assert.Empty(missed);
    }

    [Fact]
    public void Scale_model_is_found_only_once_the_target_size_matches_it()
    {
        using var world = new PlatformWorld();
        var (rig, _) = TrackingRig(world, Path.Combine(SampleTracking, "model-targets", "orvane.xml"));
        var component = (ModelTargetComponent)TrackingSystem.StateManager.GetTrackableComponents().Single();
        var model = VirtualRoom.Sample().Cars.Single(c => c.Name == "Orvane");
        // Stand where the guide view asks, scaled down to the 1:18 model.
        var guide = component.ModelTarget!.GuideViews[0].Position / 18f;
        // The guide position is relative to the model, so it is turned by the model's rotation and
        // moved to its place to give a point in the room.
        rig.Phone.SetPose(model.Position + Vector3.Transform(guide, model.Rotation), 0, 0);
        rig.Phone.LookAt(model.Centre);
        world.Step(2);
        Assert.Equal(TrackingStatus.NoPose, component.Status);

        // The phone has not moved since the failed attempt, so the size alone makes the
        // difference. Dividing the vector scales all three axes, taking the target from full size
        // to 1:18.
        component.ModelTarget.Size /= 18f;
        world.Step(2);
        Assert.Equal(TrackingStatus.Tracked, component.Status);
    }

    [Fact]
    public void Destroying_all_data_sets_removes_their_trackable_components_and_stops_reporting()
    {
        using var world = new PlatformWorld();
        var (rig, tracker) = TrackingRig(world, Path.Combine(SampleTracking, "image-targets", "kalvero-print.xml"));
        // Fetched before the data sets go, so that the fate of these very components can be
        // checked afterwards.
        var components = TrackingSystem.StateManager.GetTrackableComponents();
        Assert.Equal(3, components.Count);
        Assert.Single(tracker.GetActiveDataSets());

        tracker.Stop();
        tracker.DestroyAllDataSets(destroyTrackables: true);
        world.Step();

        Assert.Empty(tracker.GetDataSets());
        Assert.Empty(TrackingSystem.StateManager.GetTrackableComponents());
        Assert.All(components, c => Assert.True(c.IsDestroyed));
        // Only the components are destroyed; the scene objects that carried them stay, along with
        // anything else attached to them.
        Assert.All(components, c => Assert.False(c.SceneObject.IsDestroyed));
    }

    [Fact]
    public void Deactivating_a_data_set_loses_its_targets_and_stops_finding_them()
    {
        using var world = new PlatformWorld();
        var (rig, tracker) = TrackingRig(world, Path.Combine(SampleTracking, "image-targets", "kalvero-print.xml"));
        var poster = TrackingSystem.StateManager.GetTrackableComponents().Single(c => c.TrackableName == "Poster_Solenne_Hybrid");
        rig.Phone.SetPose(new Vector2(0, 0.5f), 0, 0);
        rig.Phone.LookAt(new Vector3(0, 0, 1.5f));
        world.Step(2);
        Assert.Equal(TrackingStatus.Tracked, poster.Status);

        Assert.True(tracker.DeactivateDataSet(tracker.GetActiveDataSets()[0]));
        // No step has run yet: deactivating takes the pose away at once. The two steps that follow
        // show that the poster is not found again although the phone still looks at it.
        Assert.Equal(TrackingStatus.NoPose, poster.Status);
        world.Step(2);
        Assert.Equal(TrackingStatus.NoPose, poster.Status);
        Assert.Empty(tracker.GetActiveDataSets());
    }

    [Fact]
    public void Tracker_started_is_announced_once_and_at_once_to_late_listeners()
    {
        using var world = new PlatformWorld();
        var early = 0;
        var late = 0;
        TrackingSystem.RegisterTrackerStarted(() => early++);
        var rig = ARRig.Create();
        rig.Camera.SceneObject.AddComponent<TrackingCamera>();
        // Adding the camera does not start the tracker by itself; that happens during the steps.
        // Three are run so that a repeated announcement would be counted.
        Assert.Equal(0, early);
        world.Step(3);
        Assert.Equal(1, early);
        Assert.NotNull(TrackingSystem.ObjectTracker);

        TrackingSystem.RegisterTrackerStarted(() => late++);
        // No step lies between registering and this check, so the late listener was called during
        // registration itself.
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(18f)]
    public void Guide_view_shows_the_untracked_model_in_front_of_the_camera_from_the_guide_pose(float sessionScale)
    {
        using var world = new PlatformWorld();
        var (rig, _) = TrackingRig(world, Path.Combine(SampleTracking, "model-targets", "solenne.xml"));
        rig.Origin.Scale = sessionScale;
        // Under the session, as the app hangs it.
        var renderer = new SceneObject("Guide View").AddComponent<GuideViewRenderer>();
        // Without keeping its world position the renderer takes on the origin's place and scale,
        // so the session scale reaches the outline.
        renderer.Transform.SetParent(rig.Origin.Transform, worldPositionStays: false);
        // The phone stands away from the car so that the target stays untracked, which is when the
        // guide view shows.
        rig.Phone.SetPose(new Vector2(-5, -5), 0, 0);
        world.Step();

        var view = renderer.View;
        Assert.True(view.SceneObject.ActiveInHierarchy);
        var target = (ModelTarget)TrackingSystem.StateManager.GetTrackableComponents().Single().Trackable!;
        // The camera, seen from the outline, sits exactly at the guide view's position.
        var cameraInView = view.Transform.InverseTransformPoint(rig.Camera.Transform.Position);
        Assert.True(Vector3.Distance(target.GuideViews[0].Position, cameraInView) < 1e-3f);
        // However large the session, the whole outline stays short of the camera's far plane.
        var reach = Vector3.Distance(view.Transform.Position, rig.Camera.Transform.Position) + target.Size.Length() * view.Transform.LossyScale.X;
        Assert.True(reach < rig.Camera.FarClipPlane, $"outline reaches {reach}, far plane {rig.Camera.FarClipPlane}");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds the solution file.
    /// Parent is null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KalveroLens.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }
}
