using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>
/// Base of the gestures made by one lone finger: it starts when a single finger lands, a second finger or losing
/// the finger resets, a cancel just forgets it, and its lifting is handed to <see cref="OnLifted"/>.
/// </summary>
public abstract class SingleFingerRecognizer : GestureRecognizer
{
    private int _finger = -1;
    private bool _ignoreUntilLifted;

    private protected SingleFingerRecognizer()
    {
    }

    /// <summary>Where and when the tracked finger landed.</summary>
    protected Vector2 StartPosition { get; private set; }

    protected float StartTime { get; private set; }

    public override void Reset()
    {
        _finger = -1;
        _ignoreUntilLifted = true;
    }

    protected sealed override void OnTouches(IReadOnlyList<Touch> touches, float time)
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
                StartPosition = first.Position;
                StartTime = time;
            }
            return;
        }
        if (touches.Count > 1 || FindFinger(touches, _finger) is not { } touch || !StillPossible(touch, time))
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
        OnLifted(touch, time);
    }

    /// <summary>Whether the tracked finger's frame still allows the gesture; false resets it.</summary>
    protected virtual bool StillPossible(Touch touch, float time) => true;

    protected abstract void OnLifted(Touch touch, float time);
}
