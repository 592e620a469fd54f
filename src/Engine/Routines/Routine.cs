using System.Collections;

namespace KalveroLens.Engine;

/// <summary>Something a routine can wait on: it keeps waiting while <see cref="KeepWaiting"/> is true.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Wait this many seconds of scaled time.</summary>
public sealed record WaitSeconds(float Seconds);

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed record WaitRealSeconds(float Seconds);

/// <summary>Wait this many frames (1 is the same as yielding null).</summary>
public sealed record WaitFrames(int Frames);

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume at the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

internal enum RoutinePhase
{
    Update,
    EndOfFrame
}

/// <summary>
/// A running iterator routine. Yield null for the next frame, a wait record, an <see cref="IYieldInstruction"/>,
/// another routine or iterator (nested; resumes when it ends) or a task.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutinePhase Phase = RoutinePhase.Update;
    internal long ResumeFrame;
    internal double ResumeScaled = double.NegativeInfinity;
    internal double ResumeUnscaled = double.NegativeInfinity;
    internal Func<bool>? WaitCondition;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public bool KeepWaiting => IsRunning;

    public event Action? Completed;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
    }

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Completed?.Invoke();
    }
}

/// <summary>Starts routines without an owner; they run until they end or are stopped.</summary>
public static class Routines
{
    public static Routine Start(IEnumerator routine) => World.Current.Routines.Start(routine, null);

    public static void Stop(Routine? routine) => routine?.Stop();
}
