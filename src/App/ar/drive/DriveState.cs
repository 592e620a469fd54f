using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Inputs and outputs of the drive mode: what the HUD controls send, the speed the running controller reports and
/// which of the car's controllers the drive set-up runs. Values persist from one drive period to the next.
/// </summary>
public class DriveState : SingletonBehaviour<DriveState>
{
    public const string NoDefaultControllerMessage = "no default car controller set yet!";

    public ReactiveProperty<float> normalizedSpeed { get; } = new(0f);
    public ReactiveProperty<float> throttle { get; } = new(0f);
    public ReactiveProperty<float> steering { get; } = new(0f);
    public ReactiveProperty<float> brake { get; } = new(0f);
    public ReactiveProperty<bool> drivingForward { get; } = new(false);
    public ReactiveProperty<int> carControllerIndex { get; } = new(0);

    private int _defaultCarController = -1;

    [SceneCallable]
    public void SetThrottleValue(float value) => throttle.Value = value;

    [SceneCallable]
    public void SetSteeringValue(float value) => steering.Value = value;

    [SceneCallable]
    public void SetBrakeValue(float value) => brake.Value = value;

    [SceneCallable]
    public void SetDriveDirectionValue(bool forward) => drivingForward.Value = forward;

    /// <summary>Stores the index as the default and selects it.</summary>
    [SceneCallable]
    public void SetCarControllerIndex(int value)
    {
        _defaultCarController = value;
        carControllerIndex.Value = value;
    }

    /// <summary>Selects a controller for a while; <see cref="SetDefaultCarController"/> returns to the default.</summary>
    [SceneCallable]
    public void SetSpecialCarController(int value) => carControllerIndex.Value = value;

    [SceneCallable]
    public void SetDefaultCarController()
    {
        if (_defaultCarController == -1)
        {
            DebugZDL.Log(this, NoDefaultControllerMessage);
            return;
        }
        carControllerIndex.Value = _defaultCarController;
    }

    protected override void OnDestroy()
    {
        normalizedSpeed.Dispose();
        throttle.Dispose();
        steering.Dispose();
        brake.Dispose();
        drivingForward.Dispose();
        carControllerIndex.Dispose();
    }
}
