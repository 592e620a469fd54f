/*
 * Checks the car controllers (steering, target and showcase) against a simulated vehicle, from
 * inputs in DriveState, in fields or in direct calls to wheel torques, steer angles and time
 * scale. xUnit makes a new instance of the class for each case, so each gets its own DriveRig,
 * disposed afterwards. A test builds a car, sets its inputs, steps the rig and reads the wheels;
 * where it reads without a step, the effect has to be immediate. DriveState.Instance is reached
 * statically, so it is read only after the rig exists.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class VehicleControllerTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes the controller's fields as name and value pairs, such as ("_target", transform). The
    /// vehicle is activated last, so setup and controller wake with their fields set; a test that
    /// needs more wired before waking builds the car by hand instead.
    /// </summary>
    private (CarControllerSetup Setup, T Controller) Build<T>(params (string, object?)[] fields) where T : CarController, new()
    {
        var root = DriveRig.Object("car");
        var setup = DriveRig.Vehicle(root.Transform);
        var controller = DriveRig.Controller<T>(setup, fields);
        setup.SceneObject.SetActive(true);
        return (setup, controller);
    }

    /// <summary>
    /// Full motor torque is 80 and scales with throttle, so 0.5 gives 40. A throttle as small as
    /// 0.005 counts as released and brakes with 150. At the top speed the motor cuts out without
    /// braking: forward that happens at 100 but not at 99, in reverse at 60 but not at 40, where
    /// the torque is negative.
    /// </summary>
    [Theory]
    // throttle, speed, forward, expected motor torque, expected brake torque
    [InlineData(1f, 0f, true, 80f, 0f)]
    [InlineData(0.5f, 10f, true, 40f, 0f)]
    [InlineData(0.005f, 0f, true, 0f, 150f)]
    [InlineData(0f, 10f, true, 0f, 150f)]
    [InlineData(1f, 100f, true, 0f, 0f)]
    [InlineData(1f, 99f, true, 80f, 0f)]
    [InlineData(1f, 60f, false, 0f, 0f)]
    [InlineData(1f, 40f, false, -80f, 0f)]
    public void Steering_turns_throttle_and_speed_into_torques(float throttle, float speed, bool forward, float motor, float brake)
    {
        var (setup, steering) = Build<CarControllerSteering>();
        steering.SetDriveMode(forward);
        DriveState.Instance!.SetThrottleValue(throttle);
        setup.rigidbody!.Velocity = new Vector3(0, 0, speed);
        _rig.Step();
        foreach (var wheel in setup.Wheels)
        {
            Assert.Equal(motor, wheel!.MotorTorque, 3);
            Assert.Equal(brake, wheel.BrakeTorque, 3);
        }
        Assert.Equal(speed, setup.currentSpeed, 3);
    }

    /// <summary>
    /// The input is multiplied by 45 degrees after being limited to -1..1: 0.5 gives 22.5, and 3
    /// gives 45 just as 1 would.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 22.5f)]
    [InlineData(-1f, -45f)]
    [InlineData(3f, 45f)]
    [InlineData(-3f, -45f)]
    public void Steering_target_angle_is_limited_and_the_front_wheels_follow(float value, float expected)
    {
        var (setup, steering) = Build<CarControllerSteering>();
        DriveState.Instance!.SetSteeringValue(value);
        _rig.Step();
        Assert.Equal(expected, steering.TargetSteerAngle, 3);
        var first = setup.wheelFL!.SteerAngle;
        // The target angle is set at once but the wheels ease towards it: the first step covers
        // 5/60 of the way, so a target of 45 puts them at 3.75. After 120 more steps the remainder
        // is below the tolerance. The rear wheels do not steer.
        Assert.Equal(expected * 5f / 60f, first, 2);
        _rig.Step(120);
        Assert.Equal(expected, setup.wheelFR!.SteerAngle, 1);
        Assert.Equal(0, setup.wheelRL!.SteerAngle);
    }

    [Fact]
    public void Drive_mode_flips_the_torque_sign_and_the_gear_changes_the_normalised_speed_at_once()
    {
        var (setup, steering) = Build<CarControllerSteering>();
        setup.rigidbody!.Velocity = new Vector3(0, 0, 5);
        _rig.Step();
        Assert.Equal(0.4f, DriveState.Instance!.normalizedSpeed.Value, 3);
        steering.SetDriveMode(false);
        // The sign flips inside the call, before any step. The normalised speed is read after the
        // next step: the same speed of 5 counts as 0.4 in forward gear and 0.8 in reverse.
        Assert.Equal(-80f, setup.maxMotorTorque);
        Assert.False(steering.DrivingForward);
        _rig.Step();
        Assert.Equal(0.8f, DriveState.Instance.normalizedSpeed.Value, 3);
        steering.SetDriveMode(true);
        Assert.Equal(80f, setup.maxMotorTorque);
    }

    [Fact]
    public void Time_scale_follows_the_AR_scale_while_steering_runs_and_returns_to_one()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        var arScale = 0.5f;
        // Set before the build, because waking the controller already applies the scale. The
        // lambda reads the local variable on each call, so assigning arScale later changes what
        // the controller sees. The curve maps 0.5 and 0.25 to themselves.
        DriveARHooks.Scale = () => arScale;
        var (_, steering) = Build<CarControllerSteering>(("_scaleDriveCurve", curve));
        Assert.Equal(0.5f, Time.TimeScale, 3);
        arScale = 0.25f;
        _rig.Step();
        Assert.Equal(0.25f, Time.TimeScale, 3);
        // Disabling restores normal time and enabling applies the current AR scale again, both
        // without a step.
        steering.Enabled = false;
        Assert.Equal(1f, Time.TimeScale);
        steering.Enabled = true;
        Assert.Equal(0.25f, Time.TimeScale, 3);
    }

    [Fact]
    public void Brake_lights_and_sub_steps()
    {
        var root = DriveRig.Object("car");
        var setup = DriveRig.Vehicle(root.Transform);
        var animator = setup.SceneObject.AddComponent<Animator>();
        animator.AddParameter("parbrake", AnimatorParameterType.Bool);
        // The animator and its parameter have to be in place before the vehicle is activated,
        // which is why Build is not used here.
        setup.brakeLightAnimator = animator;
        var steering = DriveRig.Controller<CarControllerSteering>(setup);
        setup.SceneObject.SetActive(true);
        // No throttle is given, so the step brakes and lights the lamps. SetThrottle then turns
        // them off directly, with no step between.
        _rig.Step();
        Assert.True(animator.GetBool("parbrake"));
        steering.SetThrottle(0.3f);
        Assert.False(animator.GetBool("parbrake"));
        Assert.All(setup.Wheels, w => Assert.Equal(50, w!.VehicleSubSteps(0)));
    }

    /// <summary>
    /// A lean of 10 is brought back to 5.4 while one of 6 is left alone, so only a lean beyond the
    /// limit is corrected. 350 is a lean of 10 the other way and ends at -5.4, written 354.6. Pitch
    /// and heading must come through unchanged.
    /// </summary>
    [Theory]
    // roll in, roll out
    [InlineData(10f, 5.4f)]
    [InlineData(350f, 354.6f)]
    [InlineData(6f, 6f)]
    [InlineData(0f, 0f)]
    public void Roll_stabiliser_sets_a_lean_back_inside_the_limit(float roll, float expected)
    {
        var (setup, _) = Build<CarControllerShowcase>();
        setup.Transform.LocalEulerAngles = new Vector3(3, 40, roll);
        _rig.Step();
        var euler = setup.Transform.LocalEulerAngles;
        Assert.Equal(expected, euler.Z, 2);
        Assert.Equal(3, euler.X, 2);
        Assert.Equal(40, euler.Y, 2);
    }

    /// <summary>
    /// The columns are the target's x, y and z, then the angle. The result is 45 times the sideways
    /// share of the distance, not the bearing itself: for (3, 0, 3) that is 45 * 3 / 4.243 = 31.82.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(5f, 0f, 0f, 45f)]
    [InlineData(-5f, 0f, 0f, -45f)]
    [InlineData(3f, 0f, 3f, 31.82f)]
    public void Target_controller_steers_towards_the_target(float x, float y, float z, float expected)
    {
        var target = DriveRig.Object("target");
        target.Transform.Position = new Vector3(x, y, z);
        var (_, controller) = Build<CarControllerTarget>(("_target", target.Transform));
        _rig.Step();
        Assert.Equal(expected, controller.TargetSteerAngle, 1);
    }

    [Fact]
    public void Target_controller_drives_on_buttons_and_auto_mode_overrides_them_near_the_target()
    {
        var target = DriveRig.Object("target");
        target.Transform.Position = new Vector3(0, 0, 10f);
        var (setup, controller) = Build<CarControllerTarget>(("_target", target.Transform));
        var state = DriveState.Instance!;
        Assert.True(state.drivingForward.Value);

        // Throttle acts as a button here: 0.2 gives no torque and 0.9 gives the full 80, not a
        // share of it.
        state.SetThrottleValue(0.2f);
        _rig.Step();
        Assert.Equal(0f, setup.wheelFL!.MotorTorque);
        state.SetThrottleValue(0.9f);
        _rig.Step();
        Assert.Equal(80f, setup.wheelFL.MotorTorque);
        // At the ring, held Go stops the car instead of driving it round the ring.
        target.Transform.Position = new Vector3(0, 0, 1.2f);
        _rig.Step();
        Assert.Equal(0f, setup.wheelFL.MotorTorque);
        Assert.Equal(150f, setup.wheelFL.BrakeTorque);
        target.Transform.Position = new Vector3(0, 0, 10f);
        state.SetDriveDirectionValue(false);
        _rig.Step();
        Assert.Equal(-80f, setup.wheelRR!.MotorTorque);
        Assert.Contains(_rig.Logs, l => l.Contains("set drive mode False max speed 50"));
        // The throttle is still held at 0.9, so this shows that the brake wins over it. It is
        // released before the automatic part, where braking must come from the distance alone.
        state.SetBrakeValue(1f);
        _rig.Step();
        Assert.Equal(0f, setup.wheelRR.MotorTorque);
        Assert.Equal(150f, setup.wheelRR.BrakeTorque);
        state.SetBrakeValue(0f);

        // In automatic mode the distance decides: at 0.5 the car brakes, at 3 it accelerates and
        // lets go of the brakes.
        target.Transform.Position = new Vector3(0, 0, 0.5f);
        controller.ToggleAutoDriveMode(true);
        _rig.Step();
        Assert.True(controller.IsBraking);
        Assert.Equal(150f, setup.wheelFL.BrakeTorque);
        target.Transform.Position = new Vector3(0, 0, 3f);
        _rig.Step();
        Assert.False(controller.IsBraking);
        Assert.True(controller.IsAccelerating);
        Assert.Equal(0f, setup.wheelFL.BrakeTorque);
    }

    [Fact]
    public void Target_object_is_shown_only_while_the_controller_runs()
    {
        var target = DriveRig.Object("target", active: false);
        var (_, controller) = Build<CarControllerTarget>(("_target", target.Transform));
        Assert.True(target.ActiveSelf);
        controller.Enabled = false;
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void Showcase_steers_and_spins_and_stays_off_once_disabled()
    {
        // A steering value of 2 is limited to 1, hence 45 degrees, and one step reaches it with no
        // easing. The wheel rotation is static, so disabling has to put it back to 0.
        var (setup, showcase) = Build<CarControllerShowcase>(("_rotation", 90f), ("_steering", 2f));
        _rig.Step();
        Assert.Equal(90f, CarWheelPoseWXM.Rotation);
        Assert.Equal(45f, setup.wheelFL!.SteerAngle);
        Assert.Equal(45f, setup.wheelFR!.SteerAngle);
        showcase.Enabled = false;
        Assert.False(showcase.Enabled);
        Assert.Equal(0f, CarWheelPoseWXM.Rotation);
        Assert.Equal(0f, setup.wheelFL.SteerAngle);
        // An explicit steering call enables the controller again and turns the wheels at once: 0.5
        // * 45 = 22.5.
        showcase.SetSteeringAngle(0.5f);
        Assert.True(showcase.Enabled);
        Assert.Equal(22.5f, setup.wheelFR.SteerAngle);
    }

    [Fact]
    public void Drive_speed_from_the_app_settings_scales_the_top_speeds_at_creation()
    {
        // Connecting fills the DriveSpeedScale hook that the next line calls, and the scale must
        // be set before the vehicle is made. A factor of 2 doubles the top speeds of 100 and 50.
        CarControllerSetup.ConnectSettings();
        AppSettingsReceivers.DriveSpeedScale!(2f);
        var root = DriveRig.Object("car");
        var setup = DriveRig.Vehicle(root.Transform);
        setup.SceneObject.SetActive(true);
        Assert.Equal(200f, setup.maxSpeed);
        Assert.Equal(100f, setup.maxSpeedReverse);
        Assert.Contains(_rig.Logs, l => l.Contains("max speeds  forward 200  reverse 100"));
    }
}
