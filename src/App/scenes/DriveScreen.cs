using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The drive HUD over the placed car. At the top the explore/drive switch and the choice of controller; at the bottom
/// the brake and the accelerator (held), the steering slider between them with the direction switch above it and
/// the speed gauge below. Hints fade in when the car leaves the view or the pedals stay untouched.
/// Showing it switches the car's drive set-up on, leaving it switches it off again.
/// </summary>
public static class DriveScreen
{
    public const string Name = "Drive";
    public const string AccelerateName = "Accelerate";
    public const string BrakeName = "Brake";
    public const string SteeringName = "Steering";
    public const string DirectionName = "Direction";
    public const string ExploreName = "Explore";
    public const string GaugeFillName = "Needle";

    /// <summary>The controllers of the car scenes' drive set-ups, in their order, with the terms of their chips.</summary>
    public static readonly string[] ControllerTerms = ["AR/Drive_Controller_Steering", "AR/Drive_Controller_Target", "AR/Drive_Controller_Showcase"];

    /// <summary>How each controller drives, in the explanation hint.</summary>
    public static readonly string[] ExplanationTerms = ["AR/Drive_Hint_Explanation", "AR/Drive_Hint_Target", "AR/Drive_Hint_Showcase"];

    private const float PedalSize = 100;
    // The pedals, the stick and the direction switch keep to the bottom fifth, clear of the car.
    private const float PedalLift = 52 + PedalSize / 2;

    /// <param name="arScreen">Where the title bar's back leads: the drive's own exit, the AR screen, not out of the AR view.</param>
    public static SceneObject Build(Ui ui, StartShell shell, BaseUIScreen arScreen)
    {
        var state = shell.Drive;
        var screen = ui.Node(Name, Place.Stretch());
        var drive = ui.Add<DriveModeSwitch>(screen);

        var accelerate = Pedal(ui, AccelerateName, "AR/Drive_Accelerate", new Vector2(1, 0), -1,
            Call.To(state, nameof(DriveState.SetThrottleValue), 1f), Call.To(state, nameof(DriveState.SetThrottleValue), 0f));
        var brake = Pedal(ui, BrakeName, "AR/Drive_Brake", new Vector2(0, 0), 1,
            Call.To(state, nameof(DriveState.SetBrakeValue), 1f), Call.To(state, nameof(DriveState.SetBrakeValue), 0f));
        // Lit while the brake is held, under the pedal's caption.
        var braking = ui.Panel("Braking", Place.Stretch(), "Incorrect", PedalSize / 2, false);
        ui.Adopt(brake, braking);
        brake.Transform.Find("Label")!.SetAsLastSibling();
        var brakeImage = braking.GetComponent<Image>()!;
        brakeImage.Enabled = false;

        var (gauge, fill) = Gauge(ui);
        var steering = Stick(ui, state);
        var (direction, toggle) = DirectionSwitch(ui, drive);
        var (modes, modeSwitch) = ModeSwitch(ui, shell);
        var (controllers, chips) = Controllers(ui, drive);

        var outOfView = HintStrip(ui, "Out Of View Hint", Place.At(new Vector2(0.5f, 1), 492, 60, 0, -(TitleBar.Height + 190)), "AR/Drive_Hint_OutOfView");
        var directionHint = HintStrip(ui, "Direction Hint", Place.At(new Vector2(0.5f, 0), 400, 44, 0, 218), "AR/Drive_Hint_Direction", "▼");
        var explanation = HintStrip(ui, "Explanation", Place.At(new Vector2(0.5f, 0), 492, 64, 0, 282), "AR/Drive_Hint_Explanation");

        ui.Adopt(screen, outOfView, explanation, directionHint, modes, controllers, gauge, steering, direction, brake, accelerate);
        screen.AddComponent<CanvasGroup>();
        ui.Set(drive, new
        {
            _directionToggle = toggle,
            _controllerChips = chips,
            _chosenChipColour = ui.Style.Colour("Primary"),
            _chipColour = ui.Style.Colour("SurfaceRaised"),
            _explanation = explanation.GetComponentInChildren<Localize>(),
            _explanationTerms = ExplanationTerms.ToList()
        });
        var hud = ui.Add<DriveUIScreen>(screen, new
        {
            _accelerateButton = accelerate.GetComponent<CIButtonTintAndPressEvent>(),
            _brakeButton = brake.GetComponent<CIButtonTintAndPressEvent>(),
            _accelerateProgress = fill,
            _brakeProgress = brakeImage,
            _directionToggle = toggle,
            _helpCalloutExit = outOfView.GetComponent<CanvasGroup>(),
            _helpTargetDirection = directionHint.GetComponent<CanvasGroup>(),
            _helpExplanationText = explanation.GetComponent<CanvasGroup>()
        });
        ui.Set(hud, new
        {
            OnShow = new[]
            {
                Call.To(drive, nameof(DriveModeSwitch.Enter)), Call.To(hud, nameof(DriveUIScreen.ResetHelpTimers)),
                Call.To(modeSwitch, nameof(ModeSwitchUI.RefreshUI), false)
            },
            OnHideStarted = Call.To(drive, nameof(DriveModeSwitch.Leave))
        });
        ui.Add<DriveKeys>(screen, new
        {
            _accelerate = accelerate.GetComponent<CIButtonTintAndPressEvent>(),
            _brake = brake.GetComponent<CIButtonTintAndPressEvent>(),
            _steering = steering.GetComponent<Slider>(),
            _stick = steering.GetComponent<SliderStick>()
        });
        ui.Add<UIScreenTitleSetup>(screen, new { _overridePreviousScreen = arScreen });
        return ui.Hidden(screen);
    }

    // A round pedal in a bottom corner that acts while it is held.
    private static SceneObject Pedal(Ui ui, string name, string term, Vector2 corner, int inwards, Call down, Call up)
    {
        var pedal = ui.Panel(name, Place.At(corner, PedalSize, PedalSize, inwards * (ui.Space(3) + PedalSize / 2), PedalLift), "Primary", PedalSize / 2, true,
            ui.Text("Label", Place.Stretch(), term, TextRole.Caption, "OnPrimary"));
        ui.Add<CIButtonTintAndPressEvent>(pedal, new { _onPointerDown = down, _onPointerUp = up });
        return pedal;
    }

    // The speed as a bar filling from the left, under the steering slider.
    private static (SceneObject Gauge, Image Fill) Gauge(Ui ui)
    {
        var needle = ui.Panel(GaugeFillName, Place.Stretch(), "Accent", 8, false);
        var fill = needle.GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var gauge = ui.Panel("Speed", Place.At(new Vector2(0.5f, 0), 220, 16, 0, 28), "SurfaceRaised", 8, false, needle);
        return (gauge, fill);
    }

    // A slider from full left (−1) to full right (1) that springs back to straight ahead when let go.
    private static SceneObject Stick(Ui ui, Ref<DriveState> state)
    {
        // The slider stretches its handle over the area's height; the knob keeps 8 less of it.
        var knob = ui.Panel("Knob", Place.Centred(48, -8), "White", 24, false, ui.Glyph("Arrows", Place.Stretch(), "◀▶", 14, "DialogText"));
        var area = ui.Node("Handle Area", Place.Inset(24, 0, 24, 0), knob);
        var track = ui.Panel("Track", Place.Band(0.5f, 8), "Secondary", 4, false);
        var stick = ui.Panel(SteeringName, Place.At(new Vector2(0.5f, 0), 220, 56, 0, PedalLift), "Surface", 28, true, track, area);
        var slider = stick.AddComponent<Slider>();
        slider.HandleRect = knob.GetComponent<RectTransform>();
        slider.MinValue = -1;
        slider.MaxValue = 1;
        slider.Value = 0;
        var spring = ui.Add<SliderStick>(stick, new { _slider = slider, _revertSpeed = 8f });
        ui.Listen(spring.OnValueChanged, Call.WithValue(state, nameof(DriveState.SetSteeringValue)));
        return stick;
    }

    // Forward and reverse side by side; the lit half is the direction the pedal drives.
    private static (SceneObject Switch, Toggle Toggle) DirectionSwitch(Ui ui, DriveModeSwitch drive)
    {
        (SceneObject Half, DriveDirectionToggleUI.ElementConfig Element) Half(string name, string term, Vector2 min, Vector2 max, bool on)
        {
            var lit = ui.Panel("On", Place.Stretch(2), "Primary", 18, false, ui.Text("Label", Place.Stretch(), term, TextRole.Caption, "OnPrimary"));
            var dim = ui.Text("Off", Place.Stretch(), term, TextRole.Caption, "TextMuted");
            lit.SetActive(on);
            dim.SetActive(!on);
            return (ui.Node(name, Place.Region(min, max), lit, dim), new DriveDirectionToggleUI.ElementConfig { childOn = lit, childOff = dim });
        }
        var (forward, forwardElement) = Half("Forward", "AR/Drive_Forward", Vector2.Zero, new Vector2(0.5f, 1), true);
        var (reverse, reverseElement) = Half("Reverse", "AR/Drive_Reverse", new Vector2(0.5f, 0), Vector2.One, false);
        var obj = ui.Panel(DirectionName, Place.At(new Vector2(0.5f, 0), 220, 40, 0, 162), "Surface", 20, true, forward, reverse);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = obj.GetComponent<Image>();
        toggle.SetIsOnWithoutNotify(true);
        ui.Listen(toggle.OnValueChanged, Call.WithValue(drive, nameof(DriveModeSwitch.SetDirection)));
        ui.Add<DriveDirectionToggleUI>(obj, new { _toggle = toggle, _forwardElement = forwardElement, _reverseElement = reverseElement });
        return (obj, toggle);
    }

    // Explore and drive: the drive half is the mode shown here, the explore half leads back to the AR screen.
    private static (SceneObject Switch, ModeSwitchUI Graphic) ModeSwitch(Ui ui, StartShell shell)
    {
        var explore = ui.Button(ExploreName, Place.Region(Vector2.Zero, new Vector2(0.5f, 1)), "AR/Drive_Mode_Explore", "Clear", "TextMuted", TextRole.Label,
            shell.ShowScreen(ARScreen.Name));
        var driving = ui.Panel("Drive Mode", Place.Region(new Vector2(0.5f, 0), Vector2.One, 3, 3, 3, 3), "Primary", 19, false,
            ui.Text("Label", Place.Stretch(), "AR/Drive_Mode_Drive", TextRole.Label, "OnPrimary"));
        var obj = ui.Panel("Mode Switch", Place.At(new Vector2(0.5f, 1), 260, 44, 0, -(TitleBar.Height + 38)), "Surface", 22, true, explore, driving);
        var graphic = ui.Add<ModeSwitchUI>(obj, new
        {
            _background = obj.GetComponent<Image>(),
            _exploreLabel = explore.GetComponentInChildren<Label>(),
            _driveLabel = driving.GetComponentInChildren<Label>(),
            _selectedLabelColor = ui.Style.Colour("OnPrimary"),
            _deselectedLabelColor = ui.Style.Colour("TextMuted")
        });
        return (obj, graphic);
    }

    // One chip per controller; the chosen one is lit.
    private static (SceneObject Row, List<Image?> Chips) Controllers(Ui ui, DriveModeSwitch drive)
    {
        var chips = new List<Image?>();
        var buttons = new SceneObject[ControllerTerms.Length];
        for (var i = 0; i < ControllerTerms.Length; i++)
        {
            buttons[i] = ui.Sized(ui.Button("Controller " + (i + 1), Place.Flow, ControllerTerms[i], "SurfaceRaised", "OnPrimary", TextRole.Caption,
                Call.To(drive, nameof(DriveModeSwitch.ChooseController), i)), preferredWidth: 112, preferredHeight: 36);
            chips.Add(buttons[i].GetComponent<Image>());
        }
        var row = ui.Row("Controllers", Place.At(new Vector2(0.5f, 1), 3 * 112 + 2 * 8, 36, 0, -(TitleBar.Height + 92)), 8, buttons);
        return (row, chips);
    }

    // A hint on a dark strip that fades in and out; it never takes a touch.
    private static SceneObject HintStrip(Ui ui, string name, Place place, string term, string? pointer = null)
    {
        var text = ui.Text("Text", Place.Inset(ui.Space(2), 0, ui.Space(pointer is null ? 2 : 5), 0), term, TextRole.Caption);
        var strip = ui.Panel(name, place, "Surface", ui.Style.CornerRadius, false, text);
        if (pointer is not null) ui.Adopt(strip, ui.Glyph("Pointer", Place.At(new Vector2(1, 0.5f), 24, 24, -ui.Space(2.5f)), pointer, 16, "Accent"));
        strip.AddComponent<CanvasGroup>().Alpha = 0;
        return strip;
    }
}
