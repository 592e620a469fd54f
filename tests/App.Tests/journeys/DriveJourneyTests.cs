using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class DriveJourneyTests(SampleServer server)
{
    private sealed record Drive(UserDriver User, CarControllerSetup Setup, Rigidbody Body, SceneObject BrakeLights, Image Gauge)
    {
        public Vector3 Position => Body.Transform.Position;

        public Vector2 Centre(string name) =>
            EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.SceneObject.Name == name).GetScreenRect().Center;

        /// <summary>Holds a control down until the car has stood still for a second, or the condition fails first.</summary>
        public void HoldUntilItStands(string control, string what)
        {
            var last = Position;
            var still = 0;
            var frames = 0;
            User.HoldAt(Centre(control), () =>
            {
                still = frames++ > 60 && Vector3.Distance(Position, last) < 0.002f ? still + 1 : 0;
                last = Position;
                return still >= 60;
            }, what);
        }
    }

    private static Drive StartDriving(JourneyWorld app)
    {
        AppRoads.DownloadAndPlace(app.User);
        // A table-top drive: the car made a 1:18 model first, so the room is a wide floor to drive over.
        app.User.MakeTheCarAModel();
        app.User.TapAREntry(ARRoads.DriveName);
        app.User.WaitForScreen(DriveScreen.Name);
        app.User.Step(60);
        var setup = DriveModeSwitch.CurrentSetup()!.GetComponentInChildren<CarControllerSetup>()!;
        var car = SocketRegistry.FindSocket("Socket[model]")!.Transform;
        var lights = car.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.SceneObject.Name.EndsWith("_Ext_BrakeLights", StringComparison.Ordinal)).SceneObject;
        var gauge = EngineObject.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == DriveScreen.GaugeFillName);
        return new Drive(app.User, setup, setup.rigidbody!, lights, gauge);
    }

    [Fact]
    public void The_car_drives_over_the_floor_until_a_wall_stops_it_and_backs_away_in_reverse()
    {
        using var app = new JourneyWorld(server);
        var drive = StartDriving(app);
        var user = app.User;
        foreach (var words in new[] { "Explore", "Drive", "Steer", "Target", "Show", "Forward", "Reverse", "Go", "Brake" })
            user.WaitForText(words);
        Assert.True(drive.BrakeLights.ActiveInHierarchy, "the brake lights show while the car holds still");
        var start = drive.Position;

        var wheel = drive.Setup.wheelFL!;
        var spun = false;
        var darkWhileDriving = true;
        var gauge = 0f;
        user.HoldAt(drive.Centre(DriveScreen.AccelerateName), () =>
        {
            spun |= wheel.Rpm > 10;
            gauge = MathF.Max(gauge, drive.Gauge.FillAmount);
            darkWhileDriving &= !drive.BrakeLights.ActiveInHierarchy || Vector3.Distance(start, drive.Position) < 0.1f;
            return spun && Vector3.Distance(start, drive.Position) > 3f;
        }, "the car to drive off");
        Assert.True(wheel.IsGrounded, "it drives on the floor");
        Assert.True(darkWhileDriving, "no brake lights while accelerating");
        Assert.InRange(gauge, 0.2f, 1f);

        drive.HoldUntilItStands(DriveScreen.AccelerateName, "the car to stand against the room's wall");
        var stopped = drive.Position;
        // The room is scaled with the car: a metre of its floor is the scale's number of car units.
        var metres = Vector3.Distance(start, stopped) / KalveroLens.App.AR.ARState.Instance!.scale.Value;
        Assert.True(metres > 1, $"it drove across the floor, from {start} to {stopped} ({metres:0.0} m of the room)");
        var front = drive.Body.Transform.TransformPoint(new Vector3(0, 1, 2.4f));
        foreach (var wall in EngineObject.FindObjectsOfType<BoxCollider>().Where(c => c.SceneObject.Name == "Wall"))
            Assert.True(wall.Transform.InverseTransformPoint(front).Z < 0.01f, $"the front at {front} stays inside the room's walls");
        Assert.InRange(drive.Position.Y, -0.1f, 0.5f);
        user.Step(2);
        Assert.True(drive.BrakeLights.ActiveInHierarchy, "the brake lights show once the pedal is let go");

        user.Tap(DriveScreen.DirectionName);
        user.WaitUntil(() => !drive.Setup.DrivingForward, "reverse");
        user.HoldAt(drive.Centre(DriveScreen.AccelerateName), () => Vector3.Distance(stopped, drive.Position) > 2f, "the car to back away from the wall");
        var away = drive.Position;
        Assert.True(Vector3.Distance(start, away) < Vector3.Distance(start, stopped), "it went back the way it came");
        drive.HoldUntilItStands(DriveScreen.BrakeName, "the brake to stop the car");
        Assert.True(Vector3.Distance(away, drive.Position) < 2f, "the brake stops it soon");
        // Standing again, the body rests on its wheels at the height it was built at, not a spring's travel above.
        user.Step(120);
        Assert.InRange(drive.Position.Y - start.Y, -0.04f, 0.04f);
        wheel.GetWorldPose(out var hub, out _);
        Assert.InRange(hub.Y - drive.Position.Y, wheel.Radius - 0.04f, wheel.Radius + 0.04f);

        // The title bar's back leads out of the drive to the AR screen, as Explore does, not out of the AR view.
        user.Tap("Back");
        user.WaitForScreen(ARScreen.Name);
        user.WaitUntil(() => !DriveModeSwitch.CurrentSetup()!.Enabled, "the drive mode to end");
        user.TapAREntry(ARRoads.DriveName);
        user.WaitForScreen(DriveScreen.Name);
        user.Step(60);
        user.PressKey(KeyCode.Escape);
        user.WaitForScreen(ARScreen.Name);
    }

    [Fact]
    public void The_steering_slider_turns_the_front_wheels_and_callipers_and_only_wheels_and_discs_spin()
    {
        using var app = new JourneyWorld(server);
        var drive = StartDriving(app);
        var user = app.User;
        var car = SocketRegistry.FindSocket("Socket[model]")!.Transform;
        Transform Node(string brakeOrWheel, string name) => car.GetComponentsInChildren<Transform>().Single(t =>
            t.SceneObject.Name == name && t.Parent!.SceneObject.Name == brakeOrWheel && t.Parent.Parent!.SceneObject.Name.EndsWith("_Front", StringComparison.Ordinal));
        var calliper = Node("Brake_Left", "Calliper_transRotate");
        var disc = Node("Brake_Left", "BrakeDisc_Icon");
        var tyre = Node("Wheel_Left", "Tyre_transRotate");

        var stick = EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.SceneObject.Name == DriveScreen.SteeringName).GetScreenRect();
        user.HoldAt(new Vector2(stick.XMax - 4, stick.Center.Y), () => drive.Setup.wheelFL!.SteerAngle > 20, "the front wheels to turn");
        Assert.InRange(calliper.LocalEulerAngles.Y, 20, 45.5f);
        Assert.Equal(tyre.LocalEulerAngles.Y, calliper.LocalEulerAngles.Y, 0.01f);

        var spins = new HashSet<int>();
        var calliperSpun = false;
        var discSpins = new HashSet<int>();
        user.HoldAt(drive.Centre(DriveScreen.AccelerateName), () =>
        {
            spins.Add((int)tyre.LocalEulerAngles.Z / 30);
            discSpins.Add((int)disc.LocalEulerAngles.Z / 30);
            calliperSpun |= MathF.Abs(calliper.LocalEulerAngles.Z) > 0.01f && MathF.Abs(calliper.LocalEulerAngles.Z - 360) > 0.01f;
            return spins.Count >= 6 && discSpins.Count >= 6;
        }, "the wheel and its brake disc to spin");
        Assert.False(calliperSpun, "the calliper never spins");
    }

    [Fact]
    public void On_the_desktop_the_arrow_keys_drive_and_steer_at_once_and_walk_the_phone_again_after_the_drive()
    {
        using var app = new JourneyWorld(server);
        var drive = StartDriving(app);
        var user = app.User;
        var camera = CameraExt.mainOrSceneview!.Transform;
        var phone = camera.Position;
        var start = drive.Position;
        var heading = drive.Body.Transform.Forward;
        user.HoldKeys(300, KeyCode.UpArrow, KeyCode.RightArrow);
        var farthest = Vector3.Distance(start, drive.Position);
        var steered = drive.Setup.wheelFL!.SteerAngle;
        Assert.True(farthest > 1f, $"↑ drives the car (it went {farthest})");
        Assert.True(steered > 15, $"→ steers it (at most {steered}°)");
        Assert.True(Vector3.Dot(heading, drive.Body.Transform.Forward) < 0.999f, $"the car turned while it drove (steered {steered}°, heading {heading} to {drive.Body.Transform.Forward})");
        Assert.True(Vector3.Distance(phone, camera.Position) < 0.01f, "the arrows do not walk the phone in the drive");
        user.Step(60);
        Assert.InRange(drive.Setup.wheelFL!.SteerAngle, -1f, 1f);
        // The slowest moment of the hold: how far a held brake lets the car roll on after it stopped is the physics' own.
        var slowest = float.MaxValue;
        for (var held = 0; held < 240; held += 20)
        {
            user.HoldKeys(20, KeyCode.DownArrow);
            slowest = Math.Min(slowest, drive.Body.Velocity.Length());
        }
        Assert.True(slowest < 0.1f, $"↓ brakes the car to a stop (at slowest {slowest} m/s)");

        user.Tap("Explore");
        user.WaitForScreen(ARScreen.Name);
        user.HoldKeys(30, KeyCode.UpArrow);
        Assert.True(Vector3.Distance(phone, camera.Position) > 0.05f, "outside the drive ↑ walks the phone again");
    }

    [Fact]
    public void The_chips_switch_to_the_target_and_showcase_controllers_and_explore_ends_the_drive()
    {
        using var app = new JourneyWorld(server);
        var drive = StartDriving(app);
        var user = app.User;
        var setup = DriveModeSwitch.CurrentSetup()!;
        Assert.IsType<CarControllerSteering>(setup.SelectedController);

        user.Tap("Target");
        user.WaitUntil(() => setup.SelectedController is CarControllerTarget, "the target controller");
        var marker = EngineObject.FindObjectOfType<DriveTargetMarker>()!;
        Assert.True(marker.SceneObject.ActiveInHierarchy, "the target marker shows");
        // The hint says how this controller drives.
        user.WaitForText("Aim the ring in the middle of the view at the floor where the car should go, then hold Go.");
        // The ring first lies under the car, where it was placed: the phone turns to put it beside the car.
        user.HoldKey(KeyCode.E, 20);
        var start = drive.Position;
        var held = 0;
        var ringAtStart = Vector3.Distance(drive.Position, marker.Transform.Position);
        user.HoldAt(drive.Centre(DriveScreen.AccelerateName), () => held++ > 300, $"the car to drive to the ring at {marker.Transform.Position} and stop there (it is at {drive.Position})");
        // Go held on, the car makes for the ring instead of driving on past it.
        Assert.True(Vector3.Distance(start, drive.Position) > 1f, "it drove");
        Assert.True(Vector3.Distance(drive.Position, marker.Transform.Position) < ringAtStart, $"it came nearer the ring: car {drive.Position}, ring {marker.Transform.Position}");

        user.Tap("Show");
        user.WaitUntil(() => setup.SelectedController is CarControllerShowcase, "the showcase controller");
        user.Step(30);
        Assert.Equal(drive.Setup.maxSteerAngle * 0.4f, drive.Setup.wheelFL!.SteerAngle, 0.5f);
        Assert.False(marker.SceneObject.ActiveInHierarchy, "no target without the target controller");

        user.Tap("Explore");
        user.WaitForScreen(ARScreen.Name);
        Assert.False(setup.Enabled, "exploring ends the drive");
        Assert.Equal(2, DriveState.Instance!.carControllerIndex.Value);
    }
}
