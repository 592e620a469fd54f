using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>One finger moved a good distance quickly and lifted; which way counts is the listener's business.</summary>
public sealed class SwipeRecognizer : SingleFingerRecognizer
{
    /// <summary>Pixels between start and end.</summary>
    public float MinDistance { get; set; } = 80f;

    public float MaxDurationSeconds { get; set; } = 0.5f;

    public Vector2 StartPoint => StartPosition;

    public Vector2 EndPoint { get; private set; }

    public event Action<SwipeRecognizer>? Swiped;

    protected override void OnLifted(Touch touch, float time)
    {
        if (time - StartTime > MaxDurationSeconds || Vector2.Distance(touch.Position, StartPoint) < MinDistance) return;
        EndPoint = touch.Position;
        Swiped?.Invoke(this);
    }
}
