/*
 * Exercises the driving screen and the parts around it: pedals, speed gauge, direction toggle,
 * help hints, steering stick and target marker. xUnit makes a new instance for each test, so each
 * gets its own DriveRig and canvas. Build assembles the screen, Show starts its opening routine,
 * and stepping the rig lets that routine and the help timers advance. Values travel between the
 * interface and the car through DriveState, which the tests write to or read from directly. Frame
 * counts are chosen to land just before or just after a time limit.
 */
using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class DriveHudTests : IDisposable
{
    private readonly DriveRig _rig = new();
    /// <summary>
    /// Field initializers run from top to bottom, so this must stay below the rig for the canvas to
    /// be created after it.
    /// </summary>
    private readonly Canvas _canvas = new SceneObject("Canvas").AddComponent<Canvas>();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Without a parent the element goes straight under the canvas. Pass active: false when fields
    /// have to be set before its components wake.
    /// </summary>
    private SceneObject Ui(string name, SceneObject? parent = null, bool active = true)
    {
        var o = DriveRig.Object(name, (parent ?? _canvas.SceneObject).Transform, active);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// The parts the tests press or inspect. The explanation text is wired in Build but not handed
    /// out, as no test looks at it.
    /// </summary>
    private sealed record Hud(DriveUIScreen Screen, CIButtonTintAndPressEvent Accelerate, CIButtonTintAndPressEvent Brake, Image Gauge, Image BrakeImage,
        Toggle Direction, SceneObject ForwardOn, SceneObject ReverseOn, CanvasGroup Callout, CanvasGroup Hint);

    /// <summary>
    /// The screen object is inactive from the start, so none of its children wake while the private
    /// fields are being set by name. A new field that the screen needs on waking has to be set
    /// before the final SetActive.
    /// </summary>
    private Hud Build()
    {
        var screenObject = Ui("DriveUIScreen", active: false);
        var accelerate = Ui("accelerate", screenObject).AddComponent<CIButtonTintAndPressEvent>();
        var brake = Ui("brake", screenObject).AddComponent<CIButtonTintAndPressEvent>();
        var gauge = Ui("gauge", screenObject).AddComponent<Image>();
        var brakeImage = Ui("brake-image", screenObject).AddComponent<Image>();
        var toggleObject = Ui("direction", screenObject, active: false);
        var toggle = toggleObject.AddComponent<Toggle>();
        var forwardOn = Ui("forward-on", toggleObject);
        var reverseOn = Ui("reverse-on", toggleObject);
        var toggleUi = toggleObject.AddComponent<DriveDirectionToggleUI>();
        DriveRig.Set(toggleUi, "_toggle", toggle);
        DriveRig.Set(toggleUi, "_forwardElement", new DriveDirectionToggleUI.ElementConfig { childOn = forwardOn });
        DriveRig.Set(toggleUi, "_reverseElement", new DriveDirectionToggleUI.ElementConfig { childOn = reverseOn });
        // This only marks the toggle as active; its parent is still off, so it wakes together with
        // the screen.
        toggleObject.SetActive(true);
        var callout = Ui("callout", screenObject).AddComponent<CanvasGroup>();
        var hint = Ui("hint", screenObject).AddComponent<CanvasGroup>();
        var explanation = Ui("explanation", screenObject).AddComponent<CanvasGroup>();
        var screen = screenObject.AddComponent<DriveUIScreen>();
        DriveRig.Set(screen, "_accelerateButton", accelerate);
        DriveRig.Set(screen, "_brakeButton", brake);
        DriveRig.Set(screen, "_accelerateProgress", gauge);
        DriveRig.Set(screen, "_brakeProgress", brakeImage);
        DriveRig.Set(screen, "_directionToggle", toggle);
        DriveRig.Set(screen, "_helpCalloutExit", callout);
        DriveRig.Set(screen, "_helpTargetDirection", hint);
        DriveRig.Set(screen, "_helpExplanationText", explanation);
        screenObject.SetActive(true);
        return new Hud(screen, accelerate, brake, gauge, brakeImage, toggle, forwardOn, reverseOn, callout, hint);
    }

    /// <summary>
    /// The tag is what makes this the main camera. It stays at the origin looking along +Z, so a
    /// car at z = 5 is in view and one at z = -5 is behind it.
    /// </summary>
    private static Camera MainCamera()
    {
        var o = DriveRig.Object("camera");
        o.Tag = Camera.MainCameraTag;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Stands in the scene as an object with a Socket, which the screen picks up as its
    /// CarTransform.
    /// </summary>
    private static Transform Car(Vector3 position)
    {
        var car = DriveRig.Object("Socket[model]");
        car.AddComponent<Socket>();
        car.Transform.Position = position;
        return car.Transform;
    }

    /// <summary>
    /// Only starts the routine; the caller must step the rig before the screen counts as shown.
    /// </summary>
    private void Show(Hud hud) => _rig.World.Routines.Start(hud.Screen.Show(false), null);

    private static readonly PointerEventData Pointer = new();

    [Fact]
    public void Presses_in_the_first_half_second_take_effect_when_it_ends()
    {
        var hud = Build();
        Show(hud);
        // Frame 15 is a quarter of a second in, so both presses fall inside the opening half
        // second and neither flag is set yet. At frame 45 that time is over and the held buttons
        // count.
        _rig.Step(15);
        hud.Accelerate.OnPointerDown(Pointer);
        hud.Brake.OnPointerDown(Pointer);
        Assert.False(hud.Screen.IsAccelerating);
        Assert.False(hud.Screen.IsBraking);
        _rig.Step(30);
        Assert.True(hud.Screen.IsAccelerating);
        Assert.True(hud.Screen.IsBraking);
        Assert.True(hud.BrakeImage.Enabled);
        // After the opening time a release acts at once, with no step in between.
        hud.Brake.OnPointerUp(Pointer);
        Assert.False(hud.Screen.IsBraking);
        Assert.False(hud.BrakeImage.Enabled);

        _rig.World.Routines.Start(hud.Screen.Hide(false), null);
        _rig.Step(30);
        // The accelerator was still held when the screen was hidden, so a release that is no
        // longer heard leaves the flag at its last value.
        hud.Accelerate.OnPointerUp(Pointer);
        Assert.True(hud.Screen.IsAccelerating, "no handlers once hidden");
    }

    [Fact]
    public void Gauge_shows_the_speed_and_the_toggle_switches_the_direction_graphic()
    {
        var hud = Build();
        DriveState.Instance!.normalizedSpeed.Value = 0.7f;
        // The gauge follows the speed even before the screen is shown. Once shown it reads 0, and
        // the next change of speed fills it again.
        Assert.Equal(0.7f, hud.Gauge.FillAmount, 3);
        Show(hud);
        _rig.Step(40);
        Assert.Equal(0f, hud.Gauge.FillAmount);
        DriveState.Instance.normalizedSpeed.Value = 0.25f;
        Assert.Equal(0.25f, hud.Gauge.FillAmount, 3);
        hud.Direction.IsOn = true;
        Assert.True(hud.ForwardOn.ActiveSelf);
        Assert.False(hud.ReverseOn.ActiveSelf);
        hud.Direction.IsOn = false;
        Assert.False(hud.ForwardOn.ActiveSelf);
        Assert.True(hud.ReverseOn.ActiveSelf);
    }

    [Fact]
    public void Exit_callout_appears_after_a_second_out_of_view_at_most_three_times()
    {
        MainCamera();
        var car = Car(new Vector3(0, 0, 5));
        var hud = Build();
        // Starts the allowance of callouts, which is 3: the first showing below leaves 2. Do this
        // before Show, so that the timers run from a known state.
        hud.Screen.ResetHelpTimers();
        Show(hud);
        _rig.Step(45);
        Assert.Same(car, hud.Screen.CarTransform);
        Assert.False(hud.Screen.IsShowingCallout);

        for (var shown = 1; shown <= 3; shown++)
        {
            car.Position = new Vector3(0, 0, -5);
            // 55 frames are 0.92 s, just short of the one-second wait, and 10 more make 1.08 s,
            // just past it. The car then returns to view for half a second, long enough for the
            // callout to fade to 0. The count goes 2, 1, 0 over the three rounds.
            _rig.Step(55);
            Assert.False(hud.Screen.IsShowingCallout);
            _rig.Step(10);
            Assert.True(hud.Screen.IsShowingCallout);
            Assert.Equal(3 - shown, hud.Screen.CountShowCallout);
            car.Position = new Vector3(0, 0, 5);
            _rig.Step(30);
            Assert.False(hud.Screen.IsShowingCallout);
            Assert.Equal(0f, hud.Callout.Alpha, 2);
        }
        car.Position = new Vector3(0, 0, -5);
        // Two seconds out of view would be enough for a callout, but the allowance is used up.
        _rig.Step(120);
        Assert.False(hud.Screen.IsShowingCallout);
    }

    [Fact]
    public void Out_of_view_time_beyond_ten_seconds_ends_the_callouts()
    {
        MainCamera();
        var car = Car(new Vector3(0, 0, -5));
        var hud = Build();
        hud.Screen.ResetHelpTimers();
        Show(hud);
        // Eleven seconds without a break use up the whole allowance, although the car never came
        // back into view to earn a second callout. The later return and two more seconds away
        // therefore show nothing.
        _rig.Step(60 * 11);
        Assert.Equal(0, hud.Screen.CountShowCallout);
        car.Position = new Vector3(0, 0, 5);
        _rig.Step(10);
        car.Position = new Vector3(0, 0, -5);
        _rig.Step(120);
        Assert.False(hud.Screen.IsShowingCallout);
    }

    [Fact]
    public void Drive_direction_hint_shows_while_idle_and_fades_while_accelerating()
    {
        var hud = Build();
        hud.Screen.ResetHelpTimers();
        Show(hud);
        // After 100 frames with no pedal pressed the hint has been started once, and the count
        // stands at 2. The next 30 frames let it fade in fully.
        _rig.Step(100);
        Assert.True(hud.Screen.IsShowingDriveDirection);
        Assert.Equal(2, hud.Screen.CountShowDriveDirection);
        _rig.Step(30);
        Assert.Equal(1f, hud.Hint.Alpha, 2);
        // Pressing the accelerator ends the hint, and half a second is enough for its alpha to
        // drop back to 0.
        hud.Accelerate.OnPointerDown(Pointer);
        _rig.Step(30);
        Assert.False(hud.Screen.IsShowingDriveDirection);
        Assert.Equal(0f, hud.Hint.Alpha, 2);
    }

    [Fact]
    public void Camera_frustum_test_sees_boxes_ahead_only()
    {
        var camera = MainCamera();
        Assert.True(DriveUIScreen.IsVisibleFrom(new Bounds(new Vector3(0, 0, 5), Vector3.One), camera));
        Assert.False(DriveUIScreen.IsVisibleFrom(new Bounds(new Vector3(0, 0, -5), Vector3.One), camera));
        Assert.False(DriveUIScreen.IsVisibleFrom(new Bounds(new Vector3(50, 0, 5), Vector3.One), camera));
        // This box tests the right edge by its extent: the centre is at aspect * 2.9 + 0.9, but
        // half its size is 1, so its inner side reaches back to aspect * 2.9 - 0.1.
        Assert.True(DriveUIScreen.IsVisibleFrom(new Bounds(new Vector3(camera.Aspect * 2.9f + 0.9f, 0, 5), new Vector3(2)), camera));
    }

    [Fact]
    public void Steering_stick_value_reaches_the_steering_controller_through_the_drive_state()
    {
        var root = DriveRig.Object("car");
        var setup = DriveRig.Vehicle(root.Transform);
        var steering = DriveRig.Controller<CarControllerSteering>(setup);
        setup.SceneObject.SetActive(true);
        var stickObject = Ui("stick", active: false);
        var slider = stickObject.AddComponent<Slider>();
        // The stick needs negative values for one of the two directions, so the slider starts at
        // -1.
        slider.MinValue = -1;
        var stick = stickObject.AddComponent<SliderStick>();
        DriveRig.Set(stick, "_slider", slider);
        stickObject.SetActive(true);
        // This is the link under test: slider to stick, stick to DriveState, and from there to the
        // steering controller.
        stick.OnValueChanged.AddListener(DriveState.Instance!.SetSteeringValue);
        _rig.Step();
        slider.Value = -0.5f;
        Assert.Equal(-0.5f, DriveState.Instance.steering.Value, 3);
        // Half a deflection gives 22.5 degrees, so a full one would be 45, with the sign kept.
        Assert.Equal(-22.5f, steering.TargetSteerAngle, 2);
        stick.OnPointerUp(Pointer);
        // Letting go brings the stick back over several frames, not at once. The 600 steps leave
        // ample time, so the end value can be compared with exactly 0.
        _rig.Step(600);
        Assert.Equal(0f, DriveState.Instance.steering.Value);
        Assert.Equal(0f, steering.TargetSteerAngle);
    }

    [Fact]
    public void Target_marker_floats_ahead_at_constant_screen_size_without_ground_in_range()
    {
        var camera = MainCamera();
        DriveARHooks.Scale = static () => 0.5f;
        var marker = DriveRig.Object("marker").AddComponent<DriveTargetMarker>();
        // The marker tilts its first child and keeps its own rotation level, so this child has to
        // exist.
        DriveRig.Object("tilt", marker.Transform);
        _rig.Step();
        Assert.Equal(new Vector3(0, 0, 100), marker.Transform.Position);
        // The size grows with the distance, which keeps it constant on screen: 100 / 0.5 * 0.055 *
        // 0.5 = 5.5 here, and 0.055 at a distance of 1.
        Assert.Equal(100f / 0.5f * 0.055f * 0.5f, marker.Transform.LocalScale.X, 3);

        // Ground 2 model units ahead (1 m at scale 0.5): inner range, flat.
        var ground = DriveRig.Object("ground");
        // A box collider of size 1 centred at 1.5 has its near face at z = 1, where the marker is
        // expected.
        ground.Transform.Position = new Vector3(0, 0, 1.5f);
        ground.AddComponent<BoxCollider>();
        _rig.Step();
        Assert.Equal(1f, marker.Transform.Position.Z, 3);
        Assert.Equal(Quaternion.Identity, marker.Transform.LocalRotation);
        Assert.InRange(MathX.Angle(DriveTargetMarker.RotationInnerRange, marker.Transform.GetChild(0).LocalRotation), 0, 0.1f);
        Assert.Equal(1f / 0.5f * 0.055f * 0.5f, marker.Transform.LocalScale.X, 3);

        // Beyond the largest range the ground no longer counts.
        ground.Transform.Position = new Vector3(0, 0, 5.5f);
        _rig.Step();
        Assert.Equal(100f, marker.Transform.Position.Z, 3);
        marker.Enabled = false;
        // The ground is back in range, but a disabled marker must stay where it was.
        ground.Transform.Position = new Vector3(0, 0, 1.5f);
        _rig.Step();
        Assert.Equal(100f, marker.Transform.Position.Z, 3);
        _ = camera;
    }
}
