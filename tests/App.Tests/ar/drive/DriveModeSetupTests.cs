/*
 * Checks what entering and leaving drive mode does to a car: which controller runs, which objects
 * show, how the model follows the physics body and where it ends up. Enabling the DriveModeSetup
 * is the entry and disabling it is the exit, so the tests switch Enabled and step the rig in
 * between. Build makes the full hierarchy with the set-up still off. Two tests build a smaller one
 * by hand to reach the error messages, and the last lets real physics drive the car.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class DriveModeSetupTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed record Scene(Transform Pivot, Transform Model, DriveModeSetup Drive, CarControllerSetup Vehicle, List<CarController> Controllers, SceneObject Shown, SceneObject Hidden);

    /// <summary>pivot → mid → "Socket[model]" → drive set-up (off) → body; the controllers are all on the body.</summary>
    private static Scene Build(int controllers = 1)
    {
        var pivot = DriveRig.Object("pivot");
        // Off the origin on purpose, so that world and local positions differ and a mix-up of the
        // two shows in the asserts.
        pivot.Transform.Position = new Vector3(1, 0, 0);
        var mid = DriveRig.Object("mid", pivot.Transform);
        var model = DriveRig.Object("Socket[model]", mid.Transform);
        model.AddComponent<Socket>();
        var driveObject = DriveRig.Object("drive", model.Transform, active: false);
        DriveRig.Object("floor", driveObject.Transform);
        var vehicle = DriveRig.Vehicle(driveObject.Transform, kinematic: false);
        vehicle.SceneObject.SetActive(true);
        var list = new List<CarController>();
        for (var i = 0; i < controllers; i++)
        {
            var c = DriveRig.Controller<CarControllerSteering>(vehicle);
            // Controllers start disabled, so one that is enabled later was switched on by drive
            // mode.
            c.Enabled = false;
            list.Add(c);
        }
        var shown = DriveRig.Object("shown", active: false);
        var hidden = DriveRig.Object("hidden");
        var drive = driveObject.AddComponent<DriveModeSetup>();
        // Disabled before the object is activated, so that entry happens only when a test asks for
        // it.
        drive.Enabled = false;
        DriveRig.Set(drive, "_carControllers", list.Cast<CarController?>().ToList());
        DriveRig.Set(drive, "_showObjectsInDriveMode", new List<SceneObject?> { shown });
        DriveRig.Set(drive, "_hideObjectsInDriveMode", new List<SceneObject?> { hidden });
        driveObject.SetActive(true);
        return new Scene(pivot.Transform, model.Transform, drive, vehicle, list, shown, hidden);
    }

    [Fact]
    public void An_index_beyond_the_list_runs_the_last_controller_and_later_changes_wait_for_the_next_entry()
    {
        var s = Build(controllers: 3);
        // With three controllers index 5 is out of range and falls back to the last one, index 2.
        DriveState.Instance!.SetCarControllerIndex(5);
        s.Drive.Enabled = true;
        Assert.Same(s.Controllers[2], s.Drive.SelectedController);
        Assert.True(s.Controllers[2].Enabled);
        Assert.False(s.Controllers[0].Enabled);
        Assert.True(s.Shown.ActiveSelf);
        Assert.False(s.Hidden.ActiveSelf);

        // The new index is only stored while driving. It takes effect after the set-up has been
        // disabled and enabled again, as the last assert shows.
        s.Drive.SetCarController = 0;
        _rig.Step();
        Assert.Same(s.Controllers[2], s.Drive.SelectedController);
        s.Drive.Enabled = false;
        Assert.False(s.Controllers[2].Enabled);
        Assert.True(s.Vehicle.rigidbody!.IsKinematic);
        Assert.False(s.Shown.ActiveSelf);
        Assert.True(s.Hidden.ActiveSelf);
        s.Drive.Enabled = true;
        Assert.Same(s.Controllers[0], s.Drive.SelectedController);
    }

    [Fact]
    public void Finding_the_model_moves_the_set_up_to_the_root_and_finds_the_pivot_and_floor()
    {
        var s = Build();
        s.Drive.Enabled = true;
        _rig.Step();
        Assert.Same(s.Model, s.Drive.Model);
        Assert.Same(s.Pivot, s.Drive.ModelPivot);
        // The set-up began as a child of the model. On entry it moves up to the pivot, so that the
        // model can follow the body without carrying the body along.
        Assert.Same(s.Pivot, s.Drive.Transform.Parent);
        Assert.Equal("floor", s.Drive.Floor?.Name);
    }

    [Fact]
    public void The_model_follows_the_body_and_leaving_commits_the_reached_pose_on_the_plane()
    {
        var s = Build();
        _rig.Step();
        s.Drive.Enabled = true;
        var body = s.Vehicle.Transform;
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        // Driven 2 m forward and turned 90 degrees, still on its springs.
        s.Vehicle.rigidbody!.Sleep();
        body.LocalPosition = new Vector3(0, 0.3f, 2);
        body.LocalRotation = MathX.FromEuler(0, 90, 0);
        _rig.Step();
        Assert.Equal(new Vector3(0, 0.3f, 2), s.Model.LocalPosition);

        s.Drive.Enabled = false;
        // Leaving hands the drive over to the pivot: (1, 0, 0) plus the driven (0, 0.3, 2) becomes
        // (1, 0, 2). The 0.3 of spring height is dropped to keep the car on the plane, the turn of
        // 90 degrees stays, and model and body return to local zero.
        Assert.Equal(new Vector3(1, 0, 2), s.Model.Position);
        Assert.Equal(90f, s.Model.EulerAngles.Y, 1);
        Assert.Equal(Vector3.Zero, s.Model.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 2), s.Pivot.Position);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
    }

    [Fact]
    public void A_kinematic_controller_leaves_the_car_and_its_colliders_alone()
    {
        var s = Build();
        // Must be set before the entry, which reads it to decide whether physics takes part at
        // all.
        DriveRig.Set(s.Controllers[0], "_isKinematic", true);
        s.Drive.Enabled = true;
        Assert.True(s.Vehicle.rigidbody!.IsKinematic);
        Assert.False(s.Controllers[0].Enabled);
        Assert.All(s.Vehicle.Wheels, w => Assert.False(w!.Enabled));
        s.Model.LocalPosition = new Vector3(0, 0.5f, 0);
        s.Drive.Enabled = false;
        // No pose is committed in this mode, so the height of 0.5 given to the model while driving
        // survives the exit.
        Assert.Equal(new Vector3(0, 0.5f, 0), s.Model.LocalPosition);
    }

    [Fact]
    public void Inverted_acceleration_angle_copies_the_pitch_with_the_other_sign()
    {
        var s = Build();
        s.Drive.invertAccAngle = true;
        s.Drive.Enabled = true;
        s.Vehicle.rigidbody!.Sleep();
        s.Vehicle.Transform.LocalEulerAngles = new Vector3(4, 0, 0);
        _rig.Step();
        // A pitch of 4 becomes -4, which reads as 356 in the range of 0 to 360.
        Assert.Equal(356f, s.Model.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Without_a_socket_above_the_set_up_it_asserts_and_stays_off()
    {
        var o = DriveRig.Object("lonely");
        var drive = o.AddComponent<DriveModeSetup>();
        _rig.Step();
        Assert.False(drive.Enabled);
        Assert.Contains(_rig.Logs, l => l.Contains(DriveModeSetup.NoPlugAboveMessage));
        Assert.Contains(_rig.Logs, l => l.Contains(DriveModeSetup.ModelNotSetMessage));
    }

    [Fact]
    public void A_short_pivot_chain_logs_the_early_exit()
    {
        var model = DriveRig.Object("Socket[model]");
        // The socket is at the top of the hierarchy, so there are no ancestors above it to serve
        // as the pivot.
        model.AddComponent<Socket>();
        var o = DriveRig.Object("drive", model.Transform, active: false);
        var drive = o.AddComponent<DriveModeSetup>();
        o.SetActive(true);
        Assert.Null(drive.ModelPivot);
        // The expected text must match the logged message letter by letter, including the spelling
        // of the class name.
        Assert.Contains(_rig.Logs, l => l.Contains("early exit in DriveModeSetp.GetModelPivot (Socket[model]) 2 2"));
        Assert.Contains(_rig.Logs, l => l.Contains("early exit in DriveModeSetp.GetInverseQuaternionToPivot (Socket[model]) 1 2"));
    }

    [Fact]
    public void Physics_body_drives_the_model_across_the_plane()
    {
        DriveRig.Floor();
        var s = Build();
        
        s.Drive.Enabled = true;
        // Lets the car settle on its springs before the throttle opens.
        _rig.Step(30);
        DriveState.Instance!.SetThrottleValue(1f);
        _rig.Step(90);
        Assert.True(s.Model.LocalPosition.Z > 0.2f, $"model z {s.Model.LocalPosition.Z}");
        DriveState.Instance.SetThrottleValue(0f);
        _rig.Step(120);
        var z = s.Model.LocalPosition.Z;
        _rig.Step(30);
        // After two seconds without throttle the car has to stand still: another 30 frames may not
        // change z within two decimals.
        Assert.Equal(z, s.Model.LocalPosition.Z, 2);
    }
}
