/*
 * Checks how the wheel rig finds the wheel nodes of a car model, turns and moves them, and hides
 * the rest for x-ray. Car builds a small model hierarchy whose node names carry the axle, side and
 * kind of part, and activates the rig last. Most tests then call the rig directly; the last one
 * runs the whole chain, from wheel collider through CarWheelPoseWXM to the rim transform. Enabling
 * the rig picks the active variants and takes the rest pose, and disabling puts that pose back, so
 * tests toggle Enabled to make it look again.
 */
using System.Numerics;
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;
using static CarWheelPoseWXM;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class WheelRigTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static Transform Node(string name, Transform parent, bool active = true) => DriveRig.Object(name, parent, active).Transform;

    /// <summary>
    /// A car root with two rim variants (B inactive), a front brake with calliper and disc icon, a wheel group with a
    /// ground shadow and a body part; the rig is created inactive so the test can set its root.
    /// </summary>
    private sealed class Car
    {
        public readonly Transform Root;
        public readonly Transform RimA, RimB, RimAFrontLeftRot, RimARearRightRot, RimBFrontLeftRot, Calliper, Icon, Shadow, Body, Stray;
        public readonly SetupWheelConfigurationWXM Rig;

        /// <summary>
        /// Without setRoot the rig's root field stays unset, which exercises the fallback search; a
        /// null wheelPattern keeps the rig's own expression.
        /// </summary>
        public Car(bool setRoot = true, string? wheelPattern = null)
        {
            var scene = DriveRig.Object("scene").Transform;
            Root = Node("root", scene);
            RimA = Node("X1_Ext_Rim_A", Root);
            var front = Node("Front", RimA);
            RimAFrontLeftRot = Node("Rim_Left_transRotate", Node("RimLeft", front));
            Node("Rim_Right_transRotate", Node("RimRight", front));
            var rear = Node("Rear", RimA);
            RimARearRightRot = Node("Rim_Right_transRotate", Node("RimRight", rear));
            // Its name has a side and the rotate suffix, but no Front or Rear node lies above it,
            // so it must not be assigned to a wheel.
            Stray = Node("Middle_Left_transRotate", RimA);
            RimB = Node("X1_Ext_Rim_B", Root, active: false);
            RimBFrontLeftRot = Node("Rim_transRotate", Node("RimLeft", Node("Front", RimB)));
            var brake = Node("X1_Ext_Brake_1", Root);
            var brakeFl = Node("BrakeLeft", Node("Front", brake));
            Calliper = Node("Calliper_transrotate", brakeFl);
            Icon = Node("BrakeDisc_Icon", brakeFl);
            var wheels = Node("X1_Ext_Wheels_Basis", Root);
            Shadow = Node("Groundshadow_all", wheels);
            Body = Node("X1_Ext_Body", Root);

            var rigObject = DriveRig.Object("rig", scene, active: false);
            Rig = rigObject.AddComponent<SetupWheelConfigurationWXM>();
            // Like the root, the pattern has to be in place before the rig object is activated
            // below.
            if (wheelPattern is not null) Rig.wheelRegularExpression = wheelPattern;
            if (setRoot) DriveRig.Set(Rig, "_rootTransform", Root);
            rigObject.SetActive(true);
        }
    }

    [Fact]
    public void A_wheel_pattern_from_the_scene_that_does_not_compile_matches_nothing_and_the_rest_still_works()
    {
        // An unclosed group is not a valid regular expression, so compiling it fails.
        var car = new Car(wheelPattern: "(");

        // Must get through without throwing; the sorting into positions checked next does not
        // depend on the pattern.
        car.Rig.OnEnterXRayStoreActiveXFs();

        Assert.Equal(["RimLeft", "RimLeft", "BrakeLeft"], car.Rig.GetPositionNodes(WheelPosition.FL).Select(t => t.Name));
        Assert.Contains(_rig.Logs, l => l.Contains("pattern '(' does not compile", StringComparison.Ordinal));
    }

    [Fact]
    public void Nodes_are_sorted_into_positions_by_axle_and_side()
    {
        var car = new Car();
        var fl = car.Rig.GetPositionNodes(WheelPosition.FL).Select(t => t.Name).ToList();
        // RimLeft appears twice because the inactive variant B is sorted as well; being active
        // matters only for the transforms that turn.
        Assert.Equal(["RimLeft", "RimLeft", "BrakeLeft"], fl);
        Assert.Equal(["RimRight"], car.Rig.GetPositionNodes(WheelPosition.RR).Select(t => t.Name));
        // The model has no left node under a Rear axle, and an unfilled position yields an empty
        // result rather than null.
        Assert.Empty(car.Rig.GetPositionNodes(WheelPosition.RL));
        Assert.DoesNotContain(car.Rig.GetPositionNodes(WheelPosition.FL), t => t == car.Stray.Parent);
        Assert.True(car.Rig.IsDrivingSetup);
    }

    [Fact]
    public void Only_the_active_variant_turns_and_a_rim_change_counts_at_the_next_enabling()
    {
        var car = new Car();
        var actives = car.Rig.GetActiveTransforms(WheelPosition.FL);
        // A front rim both steers about Y and spins about Z. The calliper only steers, while the
        // disc icon and the rear rim only spin.
        Assert.Contains(actives, a => a._xf == car.RimAFrontLeftRot && a._mod == SetupWheelConfigurationWXM.ActiveTransform.RotationModifier.RotYZ);
        Assert.DoesNotContain(actives, a => a._xf == car.RimBFrontLeftRot);
        Assert.Contains(actives, a => a._xf == car.Calliper && a._mod == SetupWheelConfigurationWXM.ActiveTransform.RotationModifier.RotY);
        Assert.Contains(actives, a => a._xf == car.Icon && a._mod == SetupWheelConfigurationWXM.ActiveTransform.RotationModifier.RotZ);
        Assert.Contains(car.Rig.GetActiveTransforms(WheelPosition.RR), a => a._xf == car.RimARearRightRot && a._mod == SetupWheelConfigurationWXM.ActiveTransform.RotationModifier.RotZ);

        car.RimA.SceneObject.SetActive(false);
        car.RimB.SceneObject.SetActive(true);
        // Swapping the rims alone does not refresh the list; it is rebuilt when the rig is enabled
        // again.
        car.Rig.Enabled = false;
        car.Rig.Enabled = true;
        actives = car.Rig.GetActiveTransforms(WheelPosition.FL);
        Assert.Contains(actives, a => a._xf == car.RimBFrontLeftRot);
        Assert.DoesNotContain(actives, a => a._xf == car.RimAFrontLeftRot);
    }

    [Fact]
    public void Rotations_follow_the_modifier_mirroring_and_disabling_restores_the_pose()
    {
        var car = new Car();
        // The rest pose is taken on enabling, so the 10 degree tilt and the mirrored parent have
        // to be set while the rig is off.
        car.Rig.Enabled = false;
        car.RimAFrontLeftRot.LocalEulerAngles = new Vector3(10, 0, 0);
        car.Calliper.Parent!.LocalScale = new Vector3(1, 1, -1);
        car.Rig.Enabled = true;
        car.Rig.UpdateWheelRotation(WheelPosition.FL, 20, 90);
        car.Rig.UpdateDeltaPositions(WheelPosition.FL, new Vector3(0, -0.1f, 0));
        // Steering and spin are added to the rest pose, so the tilt of 10 about X survives.
        AssertEuler(new Vector3(10, 20, 90), car.RimAFrontLeftRot.LocalEulerAngles);
        // The parent's negative Z scale mirrors the side, so a steering angle of 20 becomes -20,
        // read back as 340. The icon under the same parent keeps its spin of +90.
        AssertEuler(new Vector3(0, 340, 0), car.Calliper.LocalEulerAngles);
        AssertEuler(new Vector3(0, 0, 90), car.Icon.LocalEulerAngles);
        Assert.Equal(-0.1f, car.Icon.LocalPosition.Y, 4);

        car.Rig.Enabled = false;
        AssertEuler(new Vector3(10, 0, 0), car.RimAFrontLeftRot.LocalEulerAngles);
        Assert.Equal(Vector3.Zero, car.Icon.LocalPosition);
    }

    [Fact]
    public void Xray_hides_all_but_wheels_rims_and_brakes_and_restores_exactly_what_was_active()
    {
        var car = new Car();
        car.Rig.OnEnterXRayStoreActiveXFs();
        Assert.False(car.Body.SceneObject.ActiveSelf);
        // The shadow is hidden although it sits inside the wheel group.
        Assert.False(car.Shadow.SceneObject.ActiveSelf);
        Assert.True(car.RimA.SceneObject.ActiveSelf);
        car.Rig.OnLeaveXRayRestoreActiveXFs();
        Assert.True(car.Body.SceneObject.ActiveSelf);
        Assert.True(car.Shadow.SceneObject.ActiveSelf);
        // Variant B was inactive before x-ray, so leaving must not switch it on along with the
        // rest.
        Assert.False(car.RimB.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Fallback_root_is_used_but_does_not_make_a_driving_set_up()
    {
        var car = new Car(setRoot: false);
        Assert.Null(car.Rig.usedRootTransform);
        Assert.False(car.Rig.IsDrivingSetup);
        car.Rig.OnEnterXRayStoreActiveXFs();
        // With no root found, entering x-ray changes nothing.
        Assert.True(car.Body.SceneObject.ActiveSelf);

        var other = new Car(setRoot: false);
        // The toggler is added after the rig was activated and is still found, so the fallback is
        // looked up when the root is asked for. It supplies a root, but only an assigned one
        // counts as a driving set-up.
        other.Root.SceneObject.AddComponent<DirectChildrenToggler>();
        Assert.Same(other.Root, other.Rig.usedRootTransform);
        Assert.False(other.Rig.IsDrivingSetup);
    }

    [Fact]
    public void Wheel_pose_turns_its_position_from_the_collider_and_the_shared_spin()
    {
        var car = new Car();
        var pivot = DriveRig.Object("Socket[model]");
        pivot.AddComponent<Zandrel.UtilityKit.Socket>();
        var driveObject = DriveRig.Object("drive", pivot.Transform, active: false);
        var drive = driveObject.AddComponent<DriveModeSetup>();
        // Switched off before its object is activated, so this component does not run and only the
        // wheel pose acts on the rig.
        drive.Enabled = false;
        var vehicle = DriveRig.Vehicle(driveObject.Transform);
        var pose = vehicle.wheelFL!.SceneObject.AddComponent<CarWheelPoseWXM>();
        DriveRig.Set(pose, "_rotationInverse", false);
        driveObject.SetActive(true);
        vehicle.SceneObject.SetActive(true);
        vehicle.wheelFL.SteerAngle = 15;
        CarWheelPoseWXM.Rotation = 60;
        _rig.Step(1);
        // 60 degrees per second for one frame; the kinematic body stands still so the wheel's own rpm is 0.
        Assert.Equal(1f, pose.SpinDegrees, 2);
        // Y is the collider's steering angle and Z the accumulated spin.
        AssertEuler(new Vector3(0, 15, 1), car.RimAFrontLeftRot.LocalEulerAngles);
        vehicle.wheelFL.GetWorldPose(out var wheelCentre, out _);
        // The rim follows the collider's offset from its own mounting point, not its world
        // position.
        Assert.Equal((wheelCentre - vehicle.wheelFL.Transform.Position).Y, car.RimAFrontLeftRot.LocalPosition.Y, 4);

        vehicle.wheelFL.Enabled = false;
        _rig.Step(1);
        // With the collider off, steering and offset return to zero, but the shared rotation goes
        // on adding 1 degree per frame, hence 2.
        AssertEuler(new Vector3(0, 0, 2), car.RimAFrontLeftRot.LocalEulerAngles);
        Assert.Equal(Vector3.Zero, car.RimAFrontLeftRot.LocalPosition);
    }

    private static void AssertEuler(Vector3 expected, Vector3 actual)
    {
        // Compares by shortest angular difference, because the same angle can be read back as 340
        // or -20; a plain subtraction would give 360 instead of 0.
        for (var i = 0; i < 3; i++) Assert.InRange(MathF.Abs(KalveroLens.Engine.MathX.DeltaAngle(expected[i], actual[i])), 0, 0.05f);
    }
}
