/*
 * Keeps the time of one world and offers it to game code through a static front that reads the
 * current world's clock. BeginFrame moves both time lines forward once per frame, so values stay
 * constant within a frame, except the real-time reading, which comes from a running stopwatch.
 */
using System.Diagnostics;

namespace KalveroLens.Engine;

/// <summary>Frame clock of one world. Scaled time follows <see cref="TimeScale"/>; unscaled time is the plain sum of frame deltas.</summary>
public sealed class FrameClock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A long frame counts as at most this much scaled time, so physics and tweens don't jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        // A negative scale becomes 0, which stops scaled time but not unscaled time.
        set => _timeScale = value < 0 ? 0 : value;
    }

    public double RealtimeSinceStartup => _real.Elapsed.TotalSeconds;

    internal void BeginFrame(float unscaledDelta)
    {
        // A negative or NaN delta counts as 0, yet the frame is still counted.
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        // The cap applies before the scale: a 1 second frame at scale 2 adds about 0.667 to Time
        // and 1 to UnscaledTime.
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static FrameClock Clock => World.Current.Clock;
    /// <summary>
    /// Inside a fixed step this returns the step length, so the same movement code works in
    /// FixedUpdate and Update.
    /// </summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }
}
