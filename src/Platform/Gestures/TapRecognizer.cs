using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>One finger down and up again quickly, without moving much and without a second finger joining.</summary>
public sealed class TapRecognizer : SingleFingerRecognizer
{
    public float MaxDurationSeconds { get; set; } = 0.3f;

    /// <summary>Pixels the finger may move between down and up.</summary>
    public float MaxMovement { get; set; } = 20f;

    /// <summary>Where the finger went up.</summary>
    public Vector2 Location { get; private set; }

    public event Action<TapRecognizer>? Tapped;

    protected override bool StillPossible(Touch touch, float time) =>
        Vector2.Distance(touch.Position, StartPosition) <= MaxMovement && time - StartTime <= MaxDurationSeconds;

    protected override void OnLifted(Touch touch, float time)
    {
        Location = touch.Position;
        Tapped?.Invoke(this);
    }
}
