using System.Numerics;

namespace KalveroLens.Engine.Desktop;

/// <summary>The pointer as the window saw it this frame: position in pixels from the bottom-left, button and modifiers.</summary>
public readonly record struct PointerSnapshot(double Time, Vector2 Position, bool Pressed, bool PinchModifier = false, bool ThreeFingerModifier = false);

/// <summary>
/// Turns the mouse into touches: the mouse is finger 0 while its button is down. Pressing with the pinch modifier adds a
/// second finger <see cref="PinchSpacing"/> to the right of the press, mirrored about the point between them (drag away
/// from it to spread, towards it to pinch, around it to turn); with the three-finger modifier two more fingers follow
/// the mouse side by side. The finger count is fixed when the button goes down.
/// </summary>
public sealed class TouchSimulator
{
    /// <summary>Presses within this time and distance of the last release count as one more tap.</summary>
    public const double MultiTapSeconds = 0.3;
    public const float MultiTapPixels = 30f;

    private Vector2[] _previous = Array.Empty<Vector2>();
    private Vector2 _anchor;
    private int _fingers;
    private int _tapCount;
    private double _lastReleaseTime = double.NegativeInfinity;
    private Vector2 _lastReleasePosition;

    /// <summary>Horizontal distance between simulated fingers of a three-finger press, in pixels.</summary>
    public float FingerSpacing { get; set; } = 60f;

    /// <summary>Distance in pixels between the two fingers of a pinch press when it begins; fingers that began together could only spread.</summary>
    public float PinchSpacing { get; set; } = 120f;

    public IReadOnlyList<Touch> Update(PointerSnapshot pointer)
    {
        if (_fingers == 0)
        {
            if (!pointer.Pressed) return Array.Empty<Touch>();
            _fingers = pointer.ThreeFingerModifier ? 3 : pointer.PinchModifier ? 2 : 1;
            _anchor = pointer.Position;
            var quickAgain = pointer.Time - _lastReleaseTime <= MultiTapSeconds && Vector2.Distance(pointer.Position, _lastReleasePosition) <= MultiTapPixels;
            _tapCount = quickAgain ? _tapCount + 1 : 1;
            _previous = FingerPositions(pointer.Position);
            return _previous.Select((p, i) => new Touch(i, p, Vector2.Zero, TouchPhase.Began, _tapCount)).ToArray();
        }

        var now = FingerPositions(pointer.Position);
        var touches = new Touch[_fingers];
        for (var i = 0; i < _fingers; i++)
        {
            var delta = now[i] - _previous[i];
            var phase = !pointer.Pressed ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[i] = new Touch(i, now[i], delta, phase, _tapCount);
        }
        _previous = now;
        if (!pointer.Pressed)
        {
            _fingers = 0;
            _lastReleaseTime = pointer.Time;
            _lastReleasePosition = pointer.Position;
        }
        return touches;
    }

    private Vector2[] FingerPositions(Vector2 mouse) => _fingers switch
    {
        1 => new[] { mouse },
        2 => new[] { mouse, 2 * (_anchor + new Vector2(PinchSpacing / 2, 0)) - mouse },
        _ => new[] { mouse, mouse - new Vector2(FingerSpacing, 0), mouse + new Vector2(FingerSpacing, 0) }
    };

    /// <summary>A window point (top-left origin, screen units) as framebuffer pixels with the origin at the bottom-left.</summary>
    public static Vector2 ToBottomLeftPixels(Vector2 windowPoint, Vector2 windowSize, Vector2 framebufferSize)
    {
        var sx = windowSize.X > 0 ? framebufferSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0 ? framebufferSize.Y / windowSize.Y : 1f;
        return new Vector2(windowPoint.X * sx, framebufferSize.Y - windowPoint.Y * sy);
    }
}
