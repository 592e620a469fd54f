/*
 * Drives a four-wheeled car, built afresh in each test that needs one, through settling, driving,
 * braking, steering and hitting a wall. BuildCar creates the floor and the car, and the Car record
 * passes torque and steering on to the wheel colliders. Tests that drive first let the car settle
 * on its springs for 60 frames, so that the drop from its starting height does not disturb what
 * they measure. Checks use ranges, since the results come from a stepped simulation.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Physics;

public sealed class VehicleTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Torques go to each wheel, so a value of 300 acts four times. Steer turns indices 0 and 1 and
    /// therefore relies on BuildCar listing the front axle first. ForwardSpeed is signed and drops
    /// below zero when the car rolls backwards.
    /// </summary>
    private sealed record Car(Rigidbody Body, WheelCollider[] Wheels)
    {
        public void Motor(float torque) { foreach (var w in Wheels) w.MotorTorque = torque; }
        public void Brake(float torque) { foreach (var w in Wheels) w.BrakeTorque = torque; }
        public void Steer(float degrees) { Wheels[0].SteerAngle = degrees; Wheels[1].SteerAngle = degrees; }
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
    }

    /// <summary>A 1000 kg car on a large floor box, wheels 0.35 m in radius, front axle first.</summary>
    private static Car BuildCar()
    {
        var floor = new SceneObject("floor");
        // Half the box's height below zero puts the floor's surface at y = 0, so heights can be
        // read directly as distances from the ground.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);

        var root = new SceneObject("car");
        root.Transform.Position = new Vector3(0, 0.6f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1000;
        var wheels = new List<WheelCollider>();
        // The order matters: the first two entries, at z = 1.3, are the front wheels that Steer
        // turns.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var o = new SceneObject("wheel");
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, 0, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            wheels.Add(w);
        }
        return new Car(body, wheels.ToArray());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // A body without colliders of its own collides with the box around its meshes.
    [InlineData(false, true)]
    public void A_wall_stops_the_driving_car_whose_body_collides_with_it(bool turnedWall, bool meshOnly)
    {
        var car = BuildCar();
        var shell = new SceneObject("shell");
        shell.Transform.SetParent(car.Body.Transform, false);
        shell.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        // Both branches give a box of 1.8 x 0.8 x 4.2, one by scaling a unit cube mesh and the
        // other by collider size, so the same front point serves both.
        if (meshOnly)
        {
            shell.Transform.LocalScale = new Vector3(1.8f, 0.8f, 4.2f);
            shell.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        }
        else
        {
            shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
        }
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 8);
        if (turnedWall) wall.Transform.Rotation = MathX.FromEuler(0, 20, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 0.2f);
        // With 10 on both sides of the speed threshold the sub-step count stays the same however
        // fast the car goes.
        foreach (var w in car.Wheels) w.ConfigureVehicleSubsteps(50, 10, 10);

        _t.World.StepFrames(60);
        car.Motor(400);
        _t.World.StepFrames(60 * 8);

        // The middle of the shell's front face: 0.3 is the shell's height on the car and 2.1 is
        // half its length of 4.2.
        var front = car.Body.Transform.TransformPoint(new Vector3(0, 0.3f, 2.1f));
        // Without this check a car that never left its start would pass the two that follow.
        Assert.True(car.Body.Transform.Position.Z > 3, "the car drove up to the wall");
        // Measured in the wall's own frame, so the same limit holds for the straight wall and the
        // one turned by 20°.
        Assert.True(wall.Transform.InverseTransformPoint(front).Z < 0.1f + 0.05f, $"the front stays before the wall, at {front}");
        Assert.True(car.ForwardSpeed < 0.5f, $"it stands against the wall, speed {car.ForwardSpeed}");
    }

    /// <summary>
    /// At 20° the plate carries the wheel; at 75° it is passed over and the floor below is reported
    /// instead of no ground at all.
    /// </summary>
    [Theory]
    [InlineData(75, "floor")]
    [InlineData(20, "slope")]
    public void A_tyre_stands_on_ground_but_not_on_a_face_as_steep_as_a_wall(float tilt, string carrier)
    {
        var car = BuildCar();
        // A plate across the front wheels' springs, tilted about the axle's direction.
        var slope = new SceneObject("slope");
        // Centred on the front axle at z = 1.3 and 3 wide, the plate reaches under both front
        // wheels at x = ±0.8.
        slope.Transform.Position = new Vector3(0, 0.3f, 1.3f);
        slope.Transform.Rotation = MathX.FromEuler(tilt, 0, 0);
        slope.AddComponent<BoxCollider>().Size = new Vector3(3, 0.02f, 0.5f);

        _t.World.StepFrames(3);

        Assert.True(car.Wheels[0].IsGrounded, "grounded");
        Assert.Equal(carrier, car.Wheels[0].GroundHit.Collider.SceneObject.Name);
    }

    [Fact]
    public void Car_settles_on_its_springs_and_stays_put_without_torque()
    {
        var car = BuildCar();
        _t.World.StepFrames(180);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.InRange(car.Body.Velocity.Length(), 0, 0.05f);
        var y = car.Body.Transform.Position.Y;
        // The wheels are mounted at the body's own height, so 0.35 would mean a mount pressed down
        // to the wheel's centre.
        Assert.InRange(y, 0.35f, 0.65f);
        car.Wheels[0].GetWorldPose(out var pose, out _);
        // With the floor at y = 0, a wheel resting on it has its centre one radius up.
        Assert.Equal(0.35f, pose.Y, 0.05f);
    }

    [Fact]
    public void Motor_torque_accelerates_and_brakes_stop_the_car()
    {
        var car = BuildCar();
        _t.World.StepFrames(60);
        car.Motor(300);
        _t.World.StepFrames(120);
        var speed = car.ForwardSpeed;
        Assert.True(speed > 2, $"speed {speed}");
        Assert.True(car.Body.Transform.Position.Z > 1);
        Assert.InRange(MathF.Abs(car.Body.Transform.Position.X), 0, 0.05f);

        car.Motor(-300);
        _t.World.StepFrames(10);
        // Ten frames are only meant to lower the speed, which shows the sign of the torque without
        // waiting for the car to reverse.
        Assert.True(car.ForwardSpeed < speed, "negative torque slows the car");

        // The motor is cleared first, otherwise the brakes would be tested against the reverse
        // torque still set.
        car.Motor(0);
        car.Brake(1500);
        _t.World.StepFrames(180);
        Assert.InRange(car.Body.Velocity.Length(), 0, 0.05f);
        // A low speed could still hide a slow creep, so the position is compared over another 60
        // frames.
        var z = car.Body.Transform.Position.Z;
        _t.World.StepFrames(60);
        Assert.Equal(z, car.Body.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void Brake_torque_holds_the_car_against_a_weaker_motor()
    {
        var car = BuildCar();
        _t.World.StepFrames(60);
        car.Motor(100);
        car.Brake(500);
        _t.World.StepFrames(120);
        Assert.InRange(car.Body.Velocity.Length(), 0, 0.05f);
    }

    [Theory]
    [InlineData(25f, 1)]
    [InlineData(-25f, -1)]
    public void Steer_angle_turns_the_car_to_its_side(float steer, int sign)
    {
        var car = BuildCar();
        _t.World.StepFrames(60);
        car.Motor(200);
        car.Steer(steer);
        _t.World.StepFrames(240);
        var heading = MathX.SignedAngle(Vector3.UnitZ, car.Body.Transform.Forward, Vector3.UnitY);
        // Multiplying by the sign lets one check serve both sides: a heading of -30 with sign -1
        // gives 30.
        Assert.True(heading * sign > 20, $"heading {heading}");
        Assert.True(car.Body.Transform.Position.X * sign > 0.5f);
        car.Wheels[0].GetWorldPose(out _, out var rotation);
        // The axle (x) does not turn with the spin, only with the steer.
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        // Measured from the car's own right side, which takes out the heading it has gained, and
        // projected flat to drop the tilt of the axle. What remains is the steer angle.
        var wheelHeading = MathX.SignedAngle(car.Body.Transform.Right, MathX.ProjectOnPlane(axle, Vector3.UnitY), Vector3.UnitY);
        Assert.Equal(steer, wheelHeading, 1f);
    }

    [Fact]
    public void Rpm_matches_the_rolling_speed_and_the_pose_spins()
    {
        var car = BuildCar();
        _t.World.StepFrames(60);
        car.Motor(200);
        _t.World.StepFrames(90);
        // Speed over circumference gives turns per second, times 60 per minute: 2.2 m/s over 2.2 m
        // is 1 turn per second, or 60 rpm.
        var expected = car.ForwardSpeed / (2 * MathF.PI * 0.35f) * 60;
        Assert.True(expected > 50);
        foreach (var w in car.Wheels) Assert.Equal(expected, w.Rpm, expected * 0.05f);
        car.Wheels[2].GetWorldPose(out _, out var a);
        _t.World.Step(1f / 30);
        car.Wheels[2].GetWorldPose(out _, out var b);
        // At 50 rpm a wheel turns 300° a second, so about 10° in this step, well over the limit.
        Assert.True(MathX.Angle(a, b) > 1);
    }

    [Fact]
    public void Sleeping_and_kinematic_bodies_do_not_move()
    {
        var car = BuildCar();
        car.Body.IsKinematic = true;
        var start = car.Body.Transform.Position;
        _t.World.StepFrames(60);
        Assert.Equal(start, car.Body.Transform.Position);

        car.Body.IsKinematic = false;
        // The car still hangs at its starting height here, so staying there for 30 frames shows
        // that sleep holds back gravity too. Setting a motor torque is then enough to wake the
        // body.
        car.Body.Sleep();
        _t.World.StepFrames(30);
        Assert.Equal(start, car.Body.Transform.Position);
        Assert.True(car.Body.IsSleeping);
        car.Motor(100);
        Assert.False(car.Body.IsSleeping);
    }

    [Fact]
    public void Sub_steps_follow_the_speed_threshold()
    {
        var car = BuildCar();
        // Set on one wheel but read from the body. At rest the speed is below 5 and gives 12; at 6
        // it is above and gives 3.
        car.Wheels[0].ConfigureVehicleSubsteps(5, 12, 3);
        Assert.Equal(12, car.Body.SubSteps());
        car.Body.Velocity = new Vector3(0, 0, 6);
        Assert.Equal(3, car.Body.SubSteps());
    }

    [Fact]
    public void A_free_wheel_spins_up_under_torque_and_brakes_to_zero()
    {
        var o = new SceneObject("body");
        var body = o.AddComponent<Rigidbody>();
        // A kinematic body keeps the wheel where it is, and with no floor in this test nothing but
        // the two torques acts on its spin.
        body.IsKinematic = true;
        var wo = new SceneObject("wheel");
        wo.Transform.SetParent(o.Transform, false);
        var wheel = wo.AddComponent<WheelCollider>();
        wheel.MotorTorque = 10;
        _t.World.StepFrames(30);
        Assert.False(wheel.IsGrounded);
        Assert.True(wheel.Rpm > 0);
        wheel.MotorTorque = 0;
        wheel.BrakeTorque = 1000;
        _t.World.StepFrames(30);
        // Exactly zero: a brake far stronger than needed stops the spin and does not drive it
        // backwards.
        Assert.Equal(0, wheel.Rpm);
    }
}
