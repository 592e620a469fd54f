using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>One finger down and up again quickly, without moving much and without a second finger joining.</summary>
public sealed class TapRecognizer : GestureRecognizer
{
    private int _finger = -1;
    private Vector2 _start;
    private float _startTime;
    private bool _ignoreUntilLifted;

    public float MaxDurationSeconds { get; set; } = 0.3f;

    /// <summary>Pixels the finger may move between down and up.</summary>
    public float MaxMovement { get; set; } = 20f;

    /// <summary>Where the finger went up.</summary>
    public Vector2 Location { get; private set; }

    public event Action<TapRecognizer>? Tapped;

    public override void Reset()
    {
        _finger = -1;
        _ignoreUntilLifted = true;
    }

    protected override void OnTouches(IReadOnlyList<Touch> touches, float time)
    {
        var down = touches.Count(static t => IsDown(t.Phase));
        if (_ignoreUntilLifted)
        {
            if (down > 0) return;
            _ignoreUntilLifted = false;
        }

        if (_finger < 0)
        {
            if (touches is [{ Phase: TouchPhase.Began } first])
            {
                _finger = first.FingerId;
                _start = first.Position;
                _startTime = time;
            }
            return;
        }

        if (touches.Count > 1 || FindFinger(touches, _finger) is not { } touch)
        {
            Reset();
            return;
        }
        if (Vector2.Distance(touch.Position, _start) > MaxMovement || time - _startTime > MaxDurationSeconds)
        {
            Reset();
            return;
        }
        if (touch.Phase == TouchPhase.Canceled)
        {
            _finger = -1;
            return;
        }
        if (touch.Phase != TouchPhase.Ended) return;
        _finger = -1;
        Location = touch.Position;
        Tapped?.Invoke(this);
    }
}
