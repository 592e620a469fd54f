/*
 * Checks how OrbitTarget turns pans, wheel notches and scripted moves into a camera position
 * around a pivot. Each test opens a headless ARTestWorld before it makes scene objects, then
 * drives the orbit by a direct call or by input and runs frames so that the transform follows. The
 * tests of input and motion build their camera through NewOrbit, which gives them the same limits
 * and start; the rigid body test builds its own.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Orbit;

public class OrbitTargetTests
{
    private static OrbitTarget NewOrbit(Transform? pivot, Transform? pivotMax = null, params AnimationCurve[] curves)
    {
        var o = new SceneObject("Orbit Camera");
        // Kept inactive until the pivots, limits and curves are set, so that the component wakes
        // with them in place. With a pivot at the origin, the position ten units back becomes the
        // starting distance of 10.
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 0, -10);
        var orbit = o.AddComponent<OrbitTarget>();
        orbit.PivotPointMin = pivot;
        orbit.PivotPointMax = pivotMax;
        orbit.EulerX = new MinMax(-10, 80);
        orbit.EulerY = new MinMax(0, 360);
        orbit.Distance = new MinMax(2, 20);
        orbit.Curves.AddRange(curves);
        o.SetActive(true);
        return orbit;
    }

    [Fact]
    public void Yaw_over_a_full_turn_keeps_going_while_pitch_clamps()
    {
        using var w = new ARTestWorld();
        var orbit = NewOrbit(new SceneObject("Pivot").Transform);
        Assert.Equal(10f, orbit.Distance.value, 3);
        // One pan unit is worth 120 degrees and vertical pans are inverted. Pitch goes from 0 to
        // 120 and stops at 80; yaw passes its upper bound of 360 because the range covers a whole
        // turn.
        orbit.OnPanEvent(new Vector2(4, -1)); // yaw +480, pitch +120
        Assert.Equal(480f, orbit.EulerY.value, 3);
        Assert.Equal(80f, orbit.EulerX.value, 3);
        w.Frame();
        Assert.Equal(10f, orbit.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Without_a_pivot_nothing_reads_input_or_moves()
    {
        using var w = new ARTestWorld();
        var orbit = NewOrbit(null);
        w.Frame(new Vector2(10, 10), held: true);
        // The held mouse has moved since the frame before, so with a pivot this would both drag
        // and zoom.
        w.Frame(new Vector2(200, 300), held: true, wheelNotches: 3);
        Assert.Equal(new Vector3(0, 0, -10), orbit.Transform.Position);
    }

    [Fact]
    public void A_wheel_notch_up_comes_closer_as_a_pinch_of_thirty_pixels_does_clamped()
    {
        using var w = new ARTestWorld();
        var orbit = NewOrbit(new SceneObject("Pivot").Transform);
        orbit.SensitivityPinch = 0.02f;
        w.Frame(wheelNotches: 1);
        Assert.Equal(10f - 30 * 0.02f, orbit.Distance.value, 3);
        // Two notches down from 9.4 add 1.2, which gives 10.6; the 100 notches up that follow
        // would take off 60 and stop at the minimum of 2.
        w.Frame(wheelNotches: -2);
        Assert.Equal(10f + 30 * 0.02f, orbit.Distance.value, 3);
        w.Frame(wheelNotches: 100);
        Assert.Equal(2f, orbit.Distance.value, 3);
        Assert.Equal(2f, orbit.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Zooming_out_slides_the_pivot_to_the_second_point()
    {
        using var w = new ARTestWorld();
        var max = new SceneObject("Far Pivot");
        max.Transform.Position = new Vector3(0, 4, 0);
        var orbit = NewOrbit(new SceneObject("Pivot").Transform, max.Transform, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        orbit.ZoomTo(20);
        // 70 frames of 1/60 s last about 1.17 s, past the curve's end at 1 s. The camera looks
        // level, so at full distance its height is that of the second pivot, 4.
        w.Frames(70);
        Assert.Equal(20f, orbit.Distance.value, 3);
        Assert.Equal(4f, orbit.Transform.Position.Y, 3);
    }

    [Fact]
    public void RotateTo_reaches_the_angles_when_the_curve_ends()
    {
        using var w = new ARTestWorld();
        var orbit = NewOrbit(new SceneObject("Pivot").Transform, null, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1.5f, 1)));
        orbit.RotateTo("30,200");
        // The text is pitch, then yaw. 45 frames are 0.75 s, half of the 1.5 s curve, so yaw is
        // still on its way; 91 frames are just over 1.5 s.
        w.Frames(45);
        Assert.True(orbit.EulerY.value < 200);
        w.Frames(46);
        Assert.Equal(30f, orbit.EulerX.value, 3);
        Assert.Equal(200f, orbit.EulerY.value, 3);
        orbit.RotateCurveIndex(5);
        orbit.RotateTo("0,0"); // no such curve: nothing starts
        w.Frames(5);
        Assert.Equal(200f, orbit.EulerY.value, 3);
    }

    [Fact]
    public void A_body_on_the_orbiting_object_keeps_its_rotation_frozen()
    {
        using var w = new ARTestWorld();
        var o = new SceneObject("Orbit Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<OrbitTarget>().PivotPointMin = new SceneObject("Pivot").Transform;
        w.Frame();
        Assert.True(body.FreezeRotation);
    }
}
