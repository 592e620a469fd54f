/*
 * Checks how a car's model target is loaded, tracked, mirrored and scaled in a simulated room.
 * `Build` caches the target data and picks the current derivative before it activates the loader,
 * which loads as soon as it subscribes; from then on the car hangs below the augmentation root,
 * and the root below the target. A reload replaces the target but has to carry root and car over.
 * Tests cause reloads through the ready flag or the loader's handler, and move the phone to find
 * or lose the car. The last two tests do without `Build` and exercise the scale listener and the
 * touch gesture on their own.
 */
using System.Numerics;
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Tests.core.assets;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Tracking;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Tracking;

public class ModelTargetTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private sealed class Scene
    {
        public required TrackingWorld World;
        public required MTDataSetLoader Loader;
        public required Transform Root;
        public required Socket Car;
        public required ARRig Rig;

        /// <summary>
        /// Searched for on each access, because a reload destroys the previous target.
        /// Assert.Single also fails when there is no target or when an old one is left beside the
        /// new one.
        /// </summary>
        public ModelTargetComponent Target => Assert.Single(Loader.GetComponentsInChildren<ModelTargetComponent>(true));
    }

    private static KalveroDerivativeModel Derivative(string id) => AppState.GetDerivativeByModelId(id)!;

    // The model-target scene: the loader, the augmentation root with the car below it, and the tracking camera.
    private static Scene Build(TrackingWorld world, string derivativeId)
    {
        TrackingWorld.PublishCatalogue();
        world.CacheModelTargets();
        VehicleState.currentDerivative.Value = Derivative(derivativeId);
        var root = new SceneObject("Augmentation Root").Transform;
        var car = TrackingWorld.ModelSocket();
        car.Transform.SetParent(root, false);
        var loaderObject = new SceneObject("MT Loader");
        // The root has to be assigned before activation, since the first load already moves it
        // below the target.
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<MTDataSetLoader>();
        loader.AugmentationRoot = root;
        loaderObject.SetActive(true);
        var rig = world.TrackingRig();
        world.Step(3);
        return new Scene { World = world, Loader = loader, Root = root, Car = car, Rig = rig };
    }

    /// <summary>
    /// Turns a fixed offset into the car's own frame, puts the phone there and aims at the car's
    /// centre. Dividing by the scale brings the phone closer to a scale model: at 18 the offset
    /// shrinks to about (-0.139, 0.078, 0.25), which keeps the view in proportion.
    /// </summary>
    private static void LookAtRoomCar(ARRig rig, string name, float scale = 1)
    {
        var car = VirtualRoom.Sample().Cars.Single(c => c.Name == name);
        var guide = new Vector3(-2.5f, 1.4f, 4.5f) / scale;
        rig.Phone.SetPose(car.Position + Vector3.Transform(guide, car.Rotation), 0, 0);
        rig.Phone.LookAt(car.Centre);
    }

    private static void LookAway(ARRig rig) => rig.Phone.SetPose(new Vector2(-5, -5), 225, 0);

    /// <summary>
    /// Loads are counted by their log lines; with one target in the data set, one line stands for
    /// one load.
    /// </summary>
    private static int Loads(TrackingWorld world) => world.Lines.Count(l => l.Contains("Trackable: ", StringComparison.Ordinal));

    [Fact]
    public void Data_set_reloads_at_subscription_and_on_every_flag_change_keeping_the_car()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world, "K23O15");
        Assert.Equal(1, Loads(world));
        var first = scene.Target;
        Assert.Equal("MT-Orvane 1.5", first.Name);
        Assert.Same(first.Transform, scene.Root.Parent);
        Assert.Equal(Vector3.One, scene.Root.LocalScale);
        // The car stays hidden until its target is found.
        Assert.False(scene.Car.SceneObject.ActiveSelf);

        // Changes the catalogue entry while its target is loaded. The next load reads the modifier
        // again and applies 0.1 as the root's scale.
        Derivative("K23O15").TrackerMTScaleModifier = 0.1;
        // Either value causes a load, so the flag works as a change signal and not as a gate: one
        // load in `Build` plus these two makes three.
        foreach (var flag in new[] { true, false })
        {
            AppState.mtDatabasesReadyStatus.Value = flag;
            world.Step(2);
        }

        Assert.Equal(3, Loads(world));
        Assert.True(first.IsDestroyed);
        var current = scene.Target;
        Assert.Same(current.Transform, scene.Root.Parent);
        // Root and car sat below the target that was destroyed, so they survive only if they are
        // taken out before it goes.
        Assert.False(scene.Car.IsDestroyed);
        Assert.Equal(new Vector3(0.1f), scene.Root.LocalScale);
        var dataSet = Assert.Single(TrackingSystem.ObjectTracker!.GetActiveDataSets());
        Assert.Equal("orvane-k23o15", dataSet.Name);
    }

    [Fact]
    public void A_car_without_a_scale_modifier_keeps_its_size_and_one_without_data_loads_nothing()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world, "Q47S20");
        Assert.Equal(Vector3.One, scene.Root.LocalScale);
        Assert.Equal("solenne", Assert.Single(TrackingSystem.ObjectTracker!.GetActiveDataSets()).Name);

        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { KalveroId = "X99Z99" };
        AppState.mtDatabasesReadyStatus.Value = true;
        world.Step(2);
        Assert.True(world.Logged("no model-target data available for derivative X99Z99"));
        // The reload drops the solenne data set even though nothing replaces it, and the car has
        // to outlive that target as well.
        Assert.Empty(TrackingSystem.ObjectTracker.GetDataSets());
        Assert.False(scene.Car.IsDestroyed);
    }

    [Fact]
    public void Found_shows_the_car_with_placed_and_lost_hides_it_with_ray_exit()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world, "Q47S20");
        // Hiding the car at the start already sends one RayExitPlane, which is why the full list
        // at the end begins with it.
        Assert.Equal(["RayExitPlane"], world.ModelNotifications());

        LookAtRoomCar(scene.Rig, "Solenne");
        world.Step(2);
        Assert.True(scene.Car.SceneObject.ActiveSelf);
        Assert.True(TrackerController.Instance!.IsARObjectFound);

        LookAway(scene.Rig);
        world.Step(2);
        Assert.False(scene.Car.SceneObject.ActiveSelf);
        Assert.False(TrackerController.Instance.IsARObjectFound);

        // Found again within the sanity check's half second: the car stays shown.
        LookAtRoomCar(scene.Rig, "Solenne");
        world.Step(2);
        // Sixty frames of 1/60 make one second, twice the sanity check's delay, so a check left
        // over from the loss would have hidden the car by now.
        world.World.StepFrames(60, 1f / 60);
        Assert.True(scene.Car.SceneObject.ActiveSelf);
        Assert.Equal(["RayExitPlane", "Placed", "RayExitPlane", "Placed"], world.ModelNotifications());
    }

    [Fact]
    public void Mirroring_twice_restores_the_guide_view_and_the_car_yaw()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world, "Q47S20");
        var guide = scene.Target.ModelTarget!.GuideViews[0];
        // Numerics vectors and quaternions are structs, so these copies keep the starting values
        // while the guide view itself is changed.
        var (position, rotation) = (guide.Position, guide.Rotation);

        scene.Loader.MirrorGuidedView();
        Assert.True(MathX.Angle(rotation, guide.Rotation) > 89);
        Assert.Equal(270f, scene.Root.LocalEulerAngles.Y, 3);
        // The second call has to undo the first: turning by another 270 degrees would leave the
        // car at 180, not at 0.
        scene.Loader.MirrorGuidedView();

        Assert.True(MathX.Angle(rotation, guide.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(position, guide.Position) < 1e-4f);
        Assert.Equal(0f, scene.Root.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Ratio_resizes_each_cars_target_from_its_own_full_size_and_finds_the_scale_model()
    {
        using var world = new TrackingWorld(server);
        var scaler = new SceneObject("Scaler").AddComponent<ModelScaler>();
        var ratios = new List<float>();
        scaler.OnScaleChanged.AddListener(ratios.Add);
        // The scaler has no loader yet, so the choice raises no event.
        scaler.ChooseScaleRatio(18);
        Assert.Empty(ratios);

        var scene = Build(world, "K23O20");
        scaler.MTDataSetLoader = scene.Loader;
        var full = scene.Target.ModelTarget!.Size;
        LookAtRoomCar(scene.Rig, "Orvane", 18);
        world.Step(2);
        // The phone stands at the 1:18 distance from the small car, which the target at full size
        // does not match, so there is no pose until the ratio is chosen.
        Assert.Equal(TrackingStatus.NoPose, scene.Target.Status);

        scaler.ChooseScaleRatio(18);
        world.Step(2);
        Assert.Equal(TrackingStatus.Tracked, scene.Target.Status);
        Assert.Equal(new Vector3(1f / 18), scene.Target.Transform.LocalScale);

        // A ratio of zero, which has no reciprocal, is ignored: the recorded ratios go straight
        // from 1/18 to 1.
        scaler.ChooseScaleRatio(0);
        scaler.ChooseScaleRatio(1);
        // Compared exactly, so the full size has to be restored as it was, without rounding left
        // over from scaling down and up.
        Assert.Equal(full, scene.Target.ModelTarget.Size);
        Assert.Equal([1f / 18, 1f], ratios);

        // The next car is measured afresh: its own size, not the first car's, makes its 1:18 and its 1:1.
        scaler.ChooseScaleRatio(18);
        VehicleState.currentDerivative.Value = Derivative("E47S40");
        // Calls the loader's handler directly to reload for the newly chosen car; the derivative
        // is set first because the load reads it.
        scene.Loader.OnDatabasesReadyChanged(true);
        world.Step(2);
        var nextFull = scene.Target.ModelTarget!.Size;
        Assert.NotEqual(full, nextFull);
        // The same ratio was chosen before the reload, yet the new target came in at full size. It
        // must therefore be applied again and not skipped as unchanged.
        scaler.ChooseScaleRatio(18);
        Assert.Equal(nextFull / 18, scene.Target.ModelTarget!.Size);
        scaler.ChooseScaleRatio(1);
        Assert.Equal(nextFull, scene.Target.ModelTarget!.Size);
    }

    [Fact]
    public void Scale_change_dims_the_flares_and_grows_the_billboards_until_disabled()
    {
        using var world = new TrackingWorld(server);
        var car = TrackingWorld.ModelSocket();
        var flareObject = new SceneObject("Flare");
        flareObject.Transform.SetParent(car.Transform, false);
        flareObject.AddComponent<FlareBrightness>();
        var adjustments = new List<float>();
        // The callback is static, so the finally block clears it; otherwise this list would go on
        // receiving values from later tests.
        ModelScaleAdjustFeatures.BillboardScaleAdjustment = adjustments.Add;
        try
        {
            var adjuster = new SceneObject("Adjuster").AddComponent<ModelScaleAdjustFeatures>();
            adjuster.OnScaleChanged(1f / 18);
            // Billboards get the inverse of the car's scale, 1 / (1/18) = 18, compared to three
            // decimals because of float rounding. Disabling the component sends 1, the neutral
            // factor.
            Assert.Equal(18f, adjustments[^1], 3);
            adjuster.Enabled = false;
            Assert.Equal(1f, adjustments[^1]);
        }
        finally
        {
            ModelScaleAdjustFeatures.BillboardScaleAdjustment = null;
        }
    }

    /// <summary>
    /// Only the pause between the taps differs: after 0.15 seconds the switcher, visible at first,
    /// is hidden, while after 0.3 seconds the taps no longer count as a pair and it stays.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, false)]
    public void Three_finger_double_tap_toggles_the_ratio_buttons(float pause, bool toggles)
    {
        using var world = new TrackingWorld(server);
        var switcher = new SceneObject("Ratios");
        var buttons = new[] { new SceneObject("1:1").AddComponent<Button>(), new SceneObject("1:18").AddComponent<Button>() };
        var touchObject = new SceneObject("Touch");
        touchObject.SetActive(false);
        var touch = touchObject.AddComponent<MTScaleTouchController>();
        touch.ScaleSwitcher = switcher;
        touch.ScaleButtons.AddRange(buttons);
        touchObject.SetActive(true);
        // Activation alone already makes the 1:1 button non-interactable, while 1:18 can be
        // pressed.
        Assert.Equal([false, true], buttons.Select(b => b.Interactable));

        // Two fingers rest on the screen throughout. The third appears as Began for one step and
        // is then simply missing from the list, with no Ended phase.
        void ThirdFingerTap()
        {
            world.World.Input.SetTouches([Finger(0, TouchPhase.Stationary), Finger(1, TouchPhase.Stationary), Finger(2, TouchPhase.Began)]);
            world.Step();
            world.World.Input.SetTouches([Finger(0, TouchPhase.Stationary), Finger(1, TouchPhase.Stationary)]);
            world.Step();
        }

        ThirdFingerTap();
        // One frame is left out because the second tap's own first step supplies it: 0.15 * 60 = 9
        // gives 8 frames here, and 0.3 * 60 = 18 gives 17.
        world.World.StepFrames((int)MathF.Round(pause * 60) - 1, 1f / 60);
        ThirdFingerTap();
        Assert.Equal(!toggles, switcher.ActiveSelf);
    }

    /// <summary>
    /// Spreads the fingers by id, so 0, 1 and 2 land at x = 100, 150 and 200 and never share a
    /// position.
    /// </summary>
    private static Touch Finger(int id, TouchPhase phase) => new(id, new Vector2(100 + id * 50, 300), Vector2.Zero, phase);
}
