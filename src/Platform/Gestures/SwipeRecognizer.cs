using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>One finger moved a good distance quickly and lifted; which way counts is the listener's business.</summary>
public sealed class SwipeRecognizer : GestureRecognizer
{
    private int _finger = -1;
    private float _startTime;
    private bool _ignoreUntilLifted;

    /// <summary>Pixels between start and end.</summary>
    public float MinDistance { get; set; } = 80f;

    public float MaxDurationSeconds { get; set; } = 0.5f;

    public Vector2 StartPoint { get; private set; }

    public Vector2 EndPoint { get; private set; }

    public event Action<SwipeRecognizer>? Swiped;

    public override void Reset()
    {
        _finger = -1;
        _ignoreUntilLifted = true;
    }

    protected override void OnTouches(IReadOnlyList<Touch> touches, float time)
    {
        if (_ignoreUntilLifted)
        {
            if (touches.Any(static t => IsDown(t.Phase))) return;
            _ignoreUntilLifted = false;
        }
        if (_finger < 0)
        {
            if (touches is [{ Phase: TouchPhase.Began } first])
            {
                _finger = first.FingerId;
                StartPoint = first.Position;
                _startTime = time;
            }
            return;
        }
        if (touches.Count > 1 || FindFinger(touches, _finger) is not { } touch)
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
        if (time - _startTime > MaxDurationSeconds || Vector2.Distance(touch.Position, StartPoint) < MinDistance) return;
        EndPoint = touch.Position;
        Swiped?.Invoke(this);
    }
}
