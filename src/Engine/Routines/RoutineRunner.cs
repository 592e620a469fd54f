/*
 * Steps iterator routines of one world. Start runs a body at once, and Resume later continues
 * those whose phase matches and whose waits Ready accepts; both go through Advance. Advance turns
 * the yielded value into wait fields on the Routine, which Ready reads on a later pass. Stopping
 * only marks a routine, so ended ones stay in the list until the sweep that closes Resume.
 */
using System.Collections;

namespace KalveroLens.Engine;

/// <summary>Steps every routine of a world once per frame (after Update) or after drawing for end-of-frame waits.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world)
    {
        _world = world;
    }

    public int Count => _routines.Count(r => r.IsRunning);

    /// <summary>Runs the routine at once up to its first yield, as callers expect its first lines to take effect immediately.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        // The caller still gets a Routine, already not running, so code that waits on it continues
        // at once; Completed is not raised.
        if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Error($"Routine couldn't be started because the game object '{owner.Name}' is inactive!", owner);
            routine.IsRunning = false;
            return routine;
        }
        // Added before its first step, so a StopAllOf called from inside that step finds it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner is not null && ReferenceEquals(r.Owner.SceneObject, obj)) r.Stop();
    }

    internal void Resume(RoutinePhase phase)
    {
        // A step may start routines and so grow the list, which would break a direct enumeration.
        // Routines added during the pass are first looked at in the next one.
        var snapshot = _routines.ToArray();
        foreach (var routine in snapshot)
        {
            if (!routine.IsRunning || routine.Phase != phase) continue;
            // An inactive owner ends the routine for good instead of pausing it, and Stop does not
            // raise Completed.
            if (routine.Owner is not null && (routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy))
            {
                routine.Stop();
                continue;
            }
            if (!Ready(routine)) continue;
            Advance(routine);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// The limits must all be met; unused ones hold 0 or negative infinity and so pass. The
    /// condition is called last, only once the limits are met.
    /// </summary>
    private bool Ready(Routine r)
    {
        var clock = _world.Clock;
        if (clock.FrameCount < r.ResumeFrame) return false;
        if (clock.Time < r.ResumeScaled) return false;
        if (clock.UnscaledTime < r.ResumeUnscaled) return false;
        return r.WaitCondition is null || r.WaitCondition();
    }

    private void Advance(Routine routine)
    {
        var clock = _world.Clock;
        routine.Phase = RoutinePhase.Update;
        routine.ResumeFrame = 0;
        routine.ResumeScaled = double.NegativeInfinity;
        routine.ResumeUnscaled = double.NegativeInfinity;
        routine.WaitCondition = null;

        while (routine.IsRunning && routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; outer iterators do not
                // see it, but Completed is still raised.
                Log.Exception(ex, routine.Owner);
                routine.Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext. That empties the stack,
            // so the Pop below would throw.
            if (!routine.IsRunning) return;
            if (!moved)
            {
                // The outer iterator goes on within the same call, so a nested one ending costs no
                // frame.
                routine.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    routine.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitFrames frames:
                    // At frame 10, a wait of 3 resumes at frame 13; 0 or a negative count resumes
                    // at 11.
                    routine.ResumeFrame = clock.FrameCount + Math.Max(1, frames.Frames);
                    return;
                case WaitSeconds seconds:
                    routine.ResumeScaled = clock.Time + seconds.Seconds;
                    // The frame limit makes even a wait of zero seconds last until the next frame.
                    routine.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitRealSeconds seconds:
                    routine.ResumeUnscaled = clock.UnscaledTime + seconds.Seconds;
                    routine.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    routine.Phase = RoutinePhase.EndOfFrame;
                    // The current frame is enough here, because the phase already holds the
                    // routine back until an end-of-frame pass, which may come in this same frame.
                    routine.ResumeFrame = clock.FrameCount;
                    return;
                case WaitFixedStep:
                    routine.ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    // Tests only whether the other routine runs, so stopping it releases this one
                    // just as finishing does.
                    routine.WaitCondition = () => !other.IsRunning;
                    return;
                case IYieldInstruction instruction:
                    if (!instruction.KeepWaiting) continue;
                    routine.WaitCondition = () => !instruction.KeepWaiting;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    // IsCompleted is also true for faulted and cancelled tasks, so the body has to
                    // inspect the outcome itself.
                    routine.WaitCondition = () => task.IsCompleted;
                    return;
                default:
                    routine.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        routine.Finish();
    }
}
