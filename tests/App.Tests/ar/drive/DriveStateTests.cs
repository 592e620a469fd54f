/*
 * Checks the shared DriveState: switching between default and special controllers, and how its
 * reactive values notify subscribers. xUnit creates the class anew for each test and disposes it
 * afterwards, so each one runs in its own DriveRig world.
 */
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Ar.Drive;

public sealed class DriveStateTests : IDisposable
{
    private readonly DriveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Special_controller_returns_to_the_default()
    {
        var state = DriveState.Instance!;
        state.SetCarControllerIndex(0);
        state.SetSpecialCarController(2);
        Assert.Equal(2, state.carControllerIndex.Value);
        state.SetDefaultCarController();
        Assert.Equal(0, state.carControllerIndex.Value);
    }

    [Fact]
    public void Default_before_any_index_logs_and_changes_nothing()
    {
        var state = DriveState.Instance!;
        // No index was set before, so there is no default to return to and the special index 2
        // stays.
        state.SetSpecialCarController(2);
        state.SetDefaultCarController();
        Assert.Equal(2, state.carControllerIndex.Value);
        Assert.Contains(_rig.Logs, l => l.Contains(DriveState.NoDefaultControllerMessage));
    }

    [Fact]
    public void Setters_notify_only_on_change_and_new_subscribers_get_the_current_value()
    {
        var state = DriveState.Instance!;
        var seen = new List<float>();
        using var _ = state.throttle.Subscribe(seen.Add);
        state.SetThrottleValue(0.5f);
        state.SetThrottleValue(0.5f);
        state.SetSteeringValue(-1);
        state.SetBrakeValue(1);
        state.SetDriveDirectionValue(true);
        // The 0 arrives on subscribing; the second 0.5 equals the current value and is not sent
        // again.
        Assert.Equal([0f, 0.5f], seen);
        Assert.Equal(-1, state.steering.Value);
        Assert.Equal(1, state.brake.Value);
        Assert.True(state.drivingForward.Value);
        float late = -1;
        using var __ = state.throttle.Subscribe(v => late = v);
        Assert.Equal(0.5f, late);
    }
}
