/*
 * Checks the billboards that hold hotspots and the indicator that points to a target outside the
 * view. Each test opens a SceneFixture with a main camera, adds the component under test in a
 * small hierarchy and steps the world, with a fixed frame time where the result depends on elapsed
 * time. Billboard tests read the scale, rotation and evasion offset of the innermost node, and
 * indicator tests read the anchored position, arrow angle and image alpha. The size and evasion
 * speed of billboards are static, so the settings test restores them.
 */
using System.Numerics;
using KalveroLens.App.Tests.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Hotspots;

public class BillboardTests
{
    /// <summary>
    /// Seconds per step, so 30 steps are half a second.
    /// </summary>
    private const float Frame = 1f / 60;

    private static SceneFixture Scene()
    {
        var f = new SceneFixture();
        f.World.Screen.Width = 1000;
        f.World.Screen.Height = 1000;
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // On a square screen, 90 degrees makes the visible half width equal to the depth: at z =
        // 10 the view reaches from x = -10 to 10. The placements below rely on this.
        cam.FieldOfView = 90;
        return f;
    }

    /// <summary>Root with the distance offsetter (holding the avoidance offsetter) and the maximum-distance marker.</summary>
    private static TransformFacingCamera Billboard(SceneFixture f, Vector3 at, TransformFacingCamera.HotspotType type, Action<TransformFacingCamera>? setup = null)
    {
        return f.Add<TransformFacingCamera>(b =>
        {
            b.Transform.Position = at;
            // The order of the children matters, since Avoidance reaches its node by index: first
            // child of the root, then first child of that.
            var distance = new SceneObject("distance");
            distance.Transform.SetParent(b.Transform, false);
            new SceneObject("max").Transform.SetParent(b.Transform, false);
            new SceneObject("avoidance").Transform.SetParent(distance.Transform, false);
            b.Type = type;
            b.OffsetByDistance = false;
            // Runs after the defaults above, so a test can override them.
            setup?.Invoke(b);
        }, "billboard");
    }

    private static Transform Avoidance(TransformFacingCamera b) => b.Transform.GetChild(0).GetChild(0);

    [Fact]
    public void Fixed_size_grows_with_distance_and_facing_turns_to_the_camera_while_default_keeps_its_pose()
    {
        using var f = Scene();
        var k = TransformFacingCamera.GlobalScaleMultiplier * TransformFacingCamera.ScaleAdjustment;
        // Evasion is off in this test so that no offset mixes with the scale and rotation being
        // measured.
        var near = Billboard(f, new Vector3(-1, 0, 2), TransformFacingCamera.HotspotType.FixedSizeAndFacingCamera, b => b.EvadeOthers = false);
        var far = Billboard(f, new Vector3(1, 0, 4), TransformFacingCamera.HotspotType.FixedSize, b => b.EvadeOthers = false);
        var plain = Billboard(f, new Vector3(0, 2, 8), TransformFacingCamera.HotspotType.Default, b => { b.EvadeOthers = false; b.Scale = 2; });
        var authored = MathX.FromEuler(0, 30, 0);
        Avoidance(plain).Rotation = authored;
        f.Step();

        // Size follows the depth along the view axis, not the straight distance: near is at (-1,
        // 0, 2), about 2.24 away, yet its factor is 2.
        Assert.Equal(2 * k, Avoidance(near).LocalScale.X, 4);
        Assert.Equal(4 * k, Avoidance(far).LocalScale.X, 4);
        // The factor 2 here is the billboard's own Scale; its depth of 8 has no effect for the
        // default type.
        Assert.Equal(2 * k, Avoidance(plain).LocalScale.X, 4);
        // Facing means turned against the camera's view direction. Aiming at the camera's position
        // would give a sideways part, as this billboard is off centre.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Avoidance(near).Forward) < 1e-4f);
        Assert.True(MathX.Angle(authored, Avoidance(plain).Rotation) < 0.01f);
    }

    [Fact]
    public void Overlapping_billboards_part_by_half_the_overlap_each_and_ones_on_the_same_spot_stay()
    {
        using var f = Scene();
        var left = Billboard(f, new Vector3(-0.1f, 0, 5), TransformFacingCamera.HotspotType.Default, b => b.EvasionRadius = 0.5f);
        var right = Billboard(f, new Vector3(0.1f, 0, 5), TransformFacingCamera.HotspotType.Default, b => b.EvasionRadius = 0.5f);
        var a = Billboard(f, new Vector3(0, 3, 5), TransformFacingCamera.HotspotType.Default, b => b.EvasionRadius = 0.5f);
        var b2 = Billboard(f, new Vector3(0, 3, 5), TransformFacingCamera.HotspotType.Default, b => b.EvasionRadius = 0.5f);
        // Ten seconds of frames let the smoothed offsets settle before they are compared.
        f.Step(600, Frame);

        var cam = Camera.Main!;
        var gap = right.ScreenPosition(cam).X - left.ScreenPosition(cam).X;
        var radii = left.ScaledRadius(cam) + right.ScaledRadius(cam);
        // Each moved half its way out: the origins' distance plus both halves of the overlap.
        var originGap = right.OriginScreenPosition(cam).X - left.OriginScreenPosition(cam).X;
        Assert.Equal(radii, gap, 4);
        Assert.True(radii > originGap);
        // The pair lies side by side at the same height, so the offsets are equal and opposite in
        // X and zero in Y.
        Assert.Equal(-left.SmoothEvationOffset.X, right.SmoothEvationOffset.X, 4);
        Assert.Equal(0, right.SmoothEvationOffset.Y, 4);
        // Two billboards on exactly the same spot have no direction in which to part, so neither
        // moves.
        Assert.Equal(Vector3.Zero, a.SmoothEvationOffset);
        Assert.Equal(Vector3.Zero, b2.SmoothEvationOffset);
    }

    [Fact]
    public void The_hotspot_size_and_evasion_speed_of_the_app_settings_reach_the_billboards()
    {
        // Both values are static; they are kept here and put back in the finally block, after the
        // scene has been disposed at the end of the try block.
        var (scale, speed) = (TransformFacingCamera.GlobalScaleMultiplier, TransformFacingCamera.EvasionSpeedScale);
        try
        {
            using var f = Scene();
            AppSettingsReceivers.Reset();
            Billboard(f, new Vector3(0, 0, 5), TransformFacingCamera.HotspotType.Default);
            AppSettingsController.Instance!.SetupAppSettings("""{"appsettings":{"hotspots":{"size":0.15,"evasionSpeed":1.5}}}""");
            Assert.Equal((0.15f, 1.5f), (TransformFacingCamera.GlobalScaleMultiplier, TransformFacingCamera.EvasionSpeedScale));
            AppSettingsController.Instance!.SetupAppSettings("""{"appsettings":{"hotspots":{"size":0,"evasionSpeed":-1}}}""");
            // A size of 0 and a negative speed are rejected, and the values pushed before stay in
            // force.
            Assert.Equal((0.15f, 1.5f), (TransformFacingCamera.GlobalScaleMultiplier, TransformFacingCamera.EvasionSpeedScale));
        }
        finally
        {
            AppSettingsReceivers.Reset();
            (TransformFacingCamera.GlobalScaleMultiplier, TransformFacingCamera.EvasionSpeedScale) = (scale, speed);
        }
    }

    /// <summary>A 1000×1000 canvas with a 50×50 indicator.</summary>
    private static OffscreenIndicator Indicator(SceneFixture f)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1000);
        canvas.AddComponent<Canvas>();
        return f.Add<OffscreenIndicator>(i =>
        {
            // Half of this size is the margin to the screen edge, so the centre can lie between 25
            // and 975 on either axis.
            i.SceneObject.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
            i.SceneObject.AddComponent<Image>();
        }, "indicator", canvas);
    }

    // Target, anchored position, arrow angle in degrees.
    public static TheoryData<Vector3, Vector2, float> Placements => new()
    {
        { new Vector3(20, 0, 10), new Vector2(975, 500), 0 },
        { new Vector3(0, 30, 10), new Vector2(500, 975), 90 },
        { new Vector3(-40, -40, 10), new Vector2(25, 25), -135 },
        // Behind the camera and to the right: mirrored to the right edge, where turning finds it.
        { new Vector3(30, 0, -10), new Vector2(975, 500), 0 },
    };

    /// <summary>
    /// The target (20, 0, 10) is twice as far out as the view reaches at that depth, so it would
    /// project to 500 + 2 * 500 = 1500 and is held at 975. The lower left target is held on both
    /// axes and lands in the corner at 25, 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_indicator_sits_on_the_edge_towards_the_target(Vector3 target, Vector2 anchored, float degrees)
    {
        using var f = Scene();
        var indicator = Indicator(f);
        indicator.SetTrackingPosition(target);
        f.Step();
        var rect = indicator.rectTransform!;
        Assert.True(Vector2.Distance(anchored, rect.AnchoredPosition) < 0.01f, rect.AnchoredPosition.ToString());
        // Compared as an angular difference, since -135 may be read back as 225.
        Assert.Equal(0, MathX.DeltaAngle(MathX.ToEuler(rect.LocalRotation).Z, degrees), 2);
        Assert.True(indicator.GetIsOutside());
    }

    [Fact]
    public void The_indicator_fades_in_while_the_target_is_off_screen_and_out_once_it_is_on_screen_or_gone()
    {
        using var f = Scene();
        var indicator = Indicator(f);
        var image = indicator.GetComponent<Image>()!;
        Assert.Equal(0, image.Color.A);
        var target = new SceneObject("car");
        target.Transform.Position = new Vector3(20, 0, 10);
        indicator.SetTrackingTransform(target.Transform);
        f.Step(30, Frame);
        // Alpha rises by 1 per second: 30 frames give 0.5, and the next 60 would give 1.5 but stop
        // at 1.
        Assert.Equal(0.5f, image.Color.A, 3);
        f.Step(60, Frame);
        Assert.Equal(1f, image.Color.A);

        target.Transform.Position = new Vector3(0, 0, 10);
        f.Step(30, Frame);
        Assert.Equal(0.5f, image.Color.A, 3);
        // The target goes off screen again but is also deactivated, so the indicator treats it as
        // gone and fades on from 0.5 to 0.
        target.Transform.Position = new Vector3(20, 0, 10);
        target.SetActive(false);
        f.Step(60, Frame);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void Pointing_at_the_car_follows_its_socket_and_stops_without_one()
    {
        using var f = Scene();
        var indicator = Indicator(f);
        var apply = indicator.SceneObject.AddComponent<ApplyCarTransformToOffscreenIndicator>();
        Assert.Equal(OffscreenIndicator.TrackingMode.None, indicator.trackingMode);
        var car = f.Add<Socket>(name: "Socket[model]");
        apply.ApplyDelayed(0.5f);
        // The delay of 0.5 seconds is 30 frames: after 20 nothing is tracked yet, after 40 the
        // socket is.
        f.Step(20, Frame);
        Assert.Equal(OffscreenIndicator.TrackingMode.None, indicator.trackingMode);
        f.Step(20, Frame);
        Assert.Same(car.Transform, indicator.trackingTransform);
        EngineObject.Destroy(car.SceneObject);
        f.Step();
        // The car was destroyed and a frame has passed, so no socket is found and Apply ends the
        // tracking.
        apply.Apply();
        Assert.Equal(OffscreenIndicator.TrackingMode.None, indicator.trackingMode);
    }
}
