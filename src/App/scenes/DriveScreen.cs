using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The drive HUD over the placed car: hold the accelerator to drive, the brake to stop; the gauge shows the speed.
/// Showing it switches the car's drive set-up on, leaving it switches it off again.
/// </summary>
public static class DriveScreen
{
    public const string Name = "Drive";
    public const string AccelerateName = "Accelerate";
    public const string BrakeName = "Brake";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var state = shell.Drive;
        var accelerate = Pedal(ui, AccelerateName, "AR/Drive_Accelerate", new System.Numerics.Vector2(1, 0), -1,
            Call.To(state, nameof(DriveState.SetThrottleValue), 1f), Call.To(state, nameof(DriveState.SetThrottleValue), 0f));
        var brake = Pedal(ui, BrakeName, "AR/Drive_Brake", new System.Numerics.Vector2(0, 0), 1,
            Call.To(state, nameof(DriveState.SetBrakeValue), 1f), Call.To(state, nameof(DriveState.SetBrakeValue), 0f));
        var gauge = ui.Panel("Speed", Place.At(new System.Numerics.Vector2(0.5f, 0), 180, 16, 0, ui.Space(4) + 8), "SurfaceRaised", 8, false,
            ui.Fill("Needle", Place.Stretch(), "Accent"));
        var fill = gauge.GetComponentsInChildren<Image>().Last();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;

        var screen = ui.Node(Name, Place.Stretch(), accelerate, brake, gauge);
        screen.AddComponent<CanvasGroup>();
        var drive = ui.Add<DriveModeSwitch>(screen);
        ui.Add<DriveUIScreen>(screen, new
        {
            _accelerateButton = accelerate.GetComponent<CIButtonTintAndPressEvent>(),
            _brakeButton = brake.GetComponent<CIButtonTintAndPressEvent>(),
            _accelerateProgress = fill,
            OnShow = Call.To(drive, nameof(DriveModeSwitch.Enter)),
            OnHideStarted = Call.To(drive, nameof(DriveModeSwitch.Leave))
        });
        ui.Add<UIScreenTitleSetup>(screen, new { _exitToScreen = shell.Home });
        return ui.Hidden(screen);
    }

    // A round pedal in a bottom corner that acts while it is held.
    private static SceneObject Pedal(Ui ui, string name, string term, System.Numerics.Vector2 corner, int inwards, Call down, Call up)
    {
        const float size = 110;
        var pedal = ui.Panel(name, Place.At(corner, size, size, inwards * (ui.Space(3) + size / 2), ui.Space(8) + size / 2), "Primary", size / 2, true,
            ui.Text("Label", Place.Stretch(), term, TextRole.Caption, "OnPrimary"));
        ui.Add<CIButtonTintAndPressEvent>(pedal, new { _onPointerDown = down, _onPointerUp = up });
        return pedal;
    }
}
