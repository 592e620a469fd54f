using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>
/// One finger circling a target point (the screen position of the object being turned). Once the finger has moved
/// far enough the gesture is recognised and every further movement is a step with the degrees turned about the
/// target since the last one (positive counter-clockwise on screen). Lifting the finger completes it; the completion
/// carries the last frame's step, 0 when the finger rested before lifting, so a flick can spin on.
/// Other fingers landing meanwhile do not end it.
/// </summary>
public sealed class OneFingerRotationRecognizer : GestureRecognizer
{
    private int _finger = -1;
    private Vector2 _start;
    private Vector2 _last;
    private bool _ignoreUntilLifted;

    /// <summary>Pixels the finger moves before the gesture is recognised.</summary>
    public float MinMovement { get; set; } = 12f;

    /// <summary>Movements closer to the target than this (pixels) turn nothing, as their angle is meaningless.</summary>
    public float MinRadius { get; set; } = 16f;

    public Vector2 TargetPoint { get; set; }

    public Vector2 Location { get; private set; }

    /// <summary>Degrees of the last step.</summary>
    public float DeltaRotation { get; private set; }

    public bool IsRecognized { get; private set; }

    /// <summary>Raised when the gesture is recognised and at every step after that.</summary>
    public event Action<OneFingerRotationRecognizer>? Rotated;

    public event Action<OneFingerRotationRecognizer>? Completed;

    public override void Reset()
    {
        _finger = -1;
        IsRecognized = false;
        DeltaRotation = 0;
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
            foreach (var t in touches)
            {
                if (t.Phase != TouchPhase.Began) continue;
                _finger = t.FingerId;
                _start = _last = Location = t.Position;
                DeltaRotation = 0;
                break;
            }
            return;
        }

        if (FindFinger(touches, _finger) is not { } touch)
        {
            Finish();
            return;
        }
        var position = touch.Position;
        DeltaRotation = StepAngle(_last, position);
        Location = position;
        if (!IsRecognized && Vector2.Distance(position, _start) >= MinMovement)
        {
            IsRecognized = true;
            // The movement that crossed the threshold turns by what it covered since the finger went down.
            DeltaRotation = StepAngle(_start, position);
            _last = position;
            Rotated?.Invoke(this);
        }
        else if (IsRecognized && position != _last)
        {
            _last = position;
            Rotated?.Invoke(this);
        }
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) Finish();
    }

    private void Finish()
    {
        var recognized = IsRecognized;
        _finger = -1;
        IsRecognized = false;
        if (recognized) Completed?.Invoke(this);
        DeltaRotation = 0;
    }

    private float StepAngle(Vector2 from, Vector2 to)
    {
        var a = from - TargetPoint;
        var b = to - TargetPoint;
        if (a.Length() < MinRadius || b.Length() < MinRadius) return 0;
        return MathX.RadToDeg(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)));
    }
}
