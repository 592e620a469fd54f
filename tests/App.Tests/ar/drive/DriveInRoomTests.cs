/*
 * Runs a complete car with real physics through the sample AR room: it settles, accelerates and is
 * stopped by the wall. The single test works in that order, since each phase starts from the state
 * the last one left, and the checks use ranges because a simulated body does not land on exact
 * values.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class DriveInRoomTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Full_throttle_drives_the_car_over_the_room_floor_until_the_wall_stops_it()
    {
        var ar = ARRig.Create(VirtualRoom.Sample());
        // Keeps mouse and keyboard input from moving the phone during the run.
        ar.Phone.ReadsInput = false;
        var room = VirtualRoom.Sample();
        var car = DriveRig.Object("car");
        // Set down on its springs near rest: dropped with them fully pressed, the car would be thrown up and land anywhere.
        car.Transform.Position = new Vector3(-4, 0.3f, 2);
        var setup = DriveRig.Vehicle(car.Transform, kinematic: false);
        var shell = DriveRig.Object("shell", setup.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        // Half the length is 2.1, the same figure used below to find the front of the car. The
        // underside sits at 0.75 - 0.4 = 0.35 above the set-up's origin, so the wheels and not the
        // shell carry the car.
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
        setup.maxMotorTorque = 600;
        setup.maxSpeed = 30;
        var steering = DriveRig.Controller<CarControllerSteering>(setup);
        setup.SceneObject.SetActive(true);
        var state = new SceneObject("Drive State").AddComponent<DriveState>();
        _rig.Step(60);
        Assert.True(setup.wheelFL!.IsGrounded && setup.wheelRR!.IsGrounded, "the car stands on the floor");

        state.throttle.Value = 1;
        _rig.Step(60);
        Assert.True(setup.currentSpeed > 1, $"the car moves, speed {setup.currentSpeed}");
        Assert.True(setup.wheelFL!.Rpm > 10, "its wheels turn");

        _rig.Step(60 * 6);
        // FloorSize.Y is the depth along Z and the room is centred on the origin, so the wall is
        // at half of it.
        var wallZ = room.FloorSize.Y / 2;
        var front = setup.Transform.TransformPoint(new Vector3(0, 0.75f, 2.1f)).Z;
        Assert.True(front > wallZ - 0.5f, $"it drove up to the wall, front at {front}");
        Assert.True(front < wallZ + 0.05f, $"and not through it, front at {front}");
        Assert.True(setup.currentSpeed < 0.5f, $"it stands at the wall, speed {setup.currentSpeed}");
    }
}
