/*
 * Checks how a wheel mesh follows its wheel collider: spin from the collider's rpm, steering from
 * its steer angle, and a reset when the pose is disabled. Build wires a car whose front left wheel
 * carries the pose, and DriveRig supplies the world, the steps and the captured log lines. A
 * second test leaves out the wheel and the drive mode set-up and expects the pose to turn itself
 * off.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class CarWheelPoseTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Everything is wired while the drive object is inactive, so the pose wakes with its fields
    /// set. The mesh hangs under a separate hub, because with static geometry the steering goes to
    /// the parent. Its height of 0.2 lets the test see that the offset survives.
    /// </summary>
    private (CarControllerSetup Vehicle, CarWheelPose Pose, Transform Wheel) Build(bool staticGeometry, WheelPoseFlagsArg flags = WheelPoseFlagsArg.Rotation)
    {
        DriveRig.Floor();
        var driveObject = DriveRig.Object("drive", active: false);
        driveObject.AddComponent<DriveModeSetup>().Enabled = false;
        var vehicle = DriveRig.Vehicle(driveObject.Transform);
        var hub = DriveRig.Object("hub", driveObject.Transform);
        var wheel = DriveRig.Object("wheel-mesh", hub.Transform).Transform;
        wheel.LocalPosition = new Vector3(0, 0.2f, 0);
        var pose = vehicle.wheelFL!.SceneObject.AddComponent<CarWheelPose>();
        DriveRig.Set(pose, "_wheel", wheel);
        DriveRig.Set(pose, "_parentContainsStaticGeometry", staticGeometry);
        DriveRig.Set(pose, "_poseFlags", (CarWheelPose.WheelPoseFlags)(int)flags);
        driveObject.SetActive(true);
        vehicle.SceneObject.SetActive(true);
        return (vehicle, pose, wheel);
    }

    /// <summary>
    /// The values are cast by number to the component's own flags, so they must match them; Both is
    /// 1 | 2 = 3.
    /// </summary>
    public enum WheelPoseFlagsArg { Position = 1, Rotation = 2, Both = 3 }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheel_spins_at_the_collider_rpm_and_steers_and_resets_when_disabled(bool staticGeometry)
    {
        var (vehicle, pose, wheel) = Build(staticGeometry);
        // One circumference of a 0.35 radius each second, about 2.2 m/s, which is 60 rpm when the
        // wheel points straight ahead.
        vehicle.rigidbody!.Velocity = new Vector3(0, 0, 2 * MathF.PI * 0.35f);
        vehicle.wheelFL!.SteerAngle = 10;
        _rig.Step(30);
        // The steered wheel rolls at the share of the speed along its own heading.
        // Within 0.6 rpm: close enough to tell the heading share (59.1) from the full speed (60).
        var rpm = 60f * MathF.Cos(10 * MathF.PI / 180);
        Assert.InRange(vehicle.wheelFL.Rpm, rpm - 0.6f, rpm + 0.6f);
        var before = pose.SpinDegrees;
        var colliderRpm = vehicle.wheelFL.Rpm;
        _rig.Step(6);
        // One rpm is 6 degrees a second, or 0.1 degree in 1/60 s. Six frames at about 59.1 rpm
        // therefore add some 35.5 degrees, compared here to the whole degree.
        Assert.Equal(colliderRpm * 6 * 0.1f, pose.SpinDegrees - before, 0);
        // With static geometry the parent takes the 10 degrees of steering and the wheel only
        // spins; otherwise the wheel's own rotation holds both.
        if (staticGeometry)
        {
            Assert.InRange(MathX.Angle(MathX.FromEuler(0, 10, 0), wheel.Parent!.LocalRotation), 0, 0.1f);
            Assert.InRange(MathX.Angle(MathX.FromEuler(pose.SpinDegrees, 0, 0), wheel.LocalRotation), 0, 0.1f);
        }
        else
        {
            Assert.InRange(MathX.Angle(MathX.FromEuler(pose.SpinDegrees, 10, 0), wheel.LocalRotation), 0, 0.1f);
        }

        pose.Enabled = false;
        Assert.Equal(Quaternion.Identity, wheel.LocalRotation);
        Assert.Equal(Quaternion.Identity, wheel.Parent!.LocalRotation);
        Assert.Equal(new Vector3(0, 0.2f, 0), wheel.LocalPosition);
    }

    [Fact]
    public void Without_a_wheel_it_asserts_and_stays_off()
    {
        var driveObject = DriveRig.Object("drive", active: false);
        var vehicle = DriveRig.Vehicle(driveObject.Transform);
        // The pose is added under an inactive parent and gets no wheel, so its checks run when the
        // drive object is activated below, and both messages are logged.
        var pose = vehicle.wheelFL!.SceneObject.AddComponent<CarWheelPose>();
        vehicle.SceneObject.SetActive(true);
        driveObject.SetActive(true);
        Assert.False(pose.Enabled);
        Assert.Contains(_rig.Logs, l => l.Contains(CarWheelPose.WheelNotSetMessage));
        Assert.Contains(_rig.Logs, l => l.Contains(CarWheelPose.NoDriveModeSetupMessage));
    }
}
