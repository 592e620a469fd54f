/*
 * Covers coroutine scheduling: when a routine first runs, what its yielded values wait for, and
 * what stops it. The tests start iterators through Routines or a behaviour, step the world frame
 * by frame, and read back a log, flag or counter that the iterator changed. Starting runs the
 * iterator to its first yield at once, so expected counts include that initial run as well as the
 * frames. A last test covers delayed calls by method name.
 */
using System.Collections;

namespace KalveroLens.Engine.Tests.Core;

public sealed class RoutineHost : Behaviour;

public class RoutineTests
{
    /// <summary>
    /// Yields the given waits in turn and logs the frame on which it was resumed, so timing shows
    /// in the text. With no waits it logs only "start".
    /// </summary>
    private static IEnumerator Record(List<string> log, params object?[] waits)
    {
        log.Add("start");
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"after {wait?.GetType().Name ?? "null"} @{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Routines.Start(Record(log, null, null));
        Assert.Equal(new[] { "start" }, log);
        w.Step();
        w.Step();
        Assert.Equal(new[] { "start", "after null @1", "after null @2" }, log);
    }

    [Theory]
    [InlineData(0.5f, 1f, 30)]   // half a second at 60 fps
    [InlineData(0.5f, 0.5f, 60)] // slowed time takes twice the frames
    public void Scaled_seconds_follow_the_time_scale(float seconds, float timeScale, int expectedFrames)
    {
        using var w = new TestWorld();
        Time.TimeScale = timeScale;
        var done = false;
        Routines.Start(Wait());
        var frames = 0;
        // The cap turns a wait that never ends into a failed assertion instead of a hang.
        while (!done && frames < 1000)
        {
            w.World.Step(1f / 60);
            frames++;
        }
        // Expected frames are seconds * 60 / timeScale, so 0.5 s at half speed takes 60. One extra
        // frame is allowed because summed float steps may land just short of the target.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            done = true;
        }
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        using var w = new TestWorld();
        // With scaled time standing still, only a wait on real time can finish.
        Time.TimeScale = 0;
        var done = false;
        Routines.Start(Wait());
        w.World.StepFrames(29);
        Assert.False(done);
        w.World.StepFrames(2);
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitRealSeconds(0.5f);
            done = true;
        }
    }

    [Fact]
    public void Nested_routines_resume_their_parent_when_they_end()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Routines.Start(Outer());
        // Five steps leave enough frames for the inner yields, the task and the condition; the
        // assertion checks the order, not the frame of each entry.
        w.Step(5);
        Assert.Equal(new[] { "outer", "inner 0", "inner 1", "inner done", "task done", "outer done" }, log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an iterator runs it as a nested routine, and Outer goes on only after
            // "inner done".
            yield return Inner();
            yield return Task.CompletedTask;
            log.Add("task done");
            yield return new WaitUntil(() => true);
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            for (var i = 0; i < 2; i++)
            {
                log.Add($"inner {i}");
                yield return null;
            }
            log.Add("inner done");
        }
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_object()
    {
        using var w = new TestWorld();
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var ticks = 0;
        var owned = host.StartRoutine(Tick());
        var global = Routines.Start(Tick());
        w.Step(2);
        // Two ticks come from starting the routines, then two routines tick on each of two frames.
        Assert.Equal(2 + 4, ticks);

        global.Stop();
        // Deactivating the host ends its routine for good; the later SetActive(true) does not
        // resume it.
        host.SceneObject.SetActive(false);
        w.Step(2);
        Assert.Equal(6, ticks);
        Assert.False(owned.IsRunning);

        host.SceneObject.SetActive(true);
        host.StartRoutine(Tick());
        // The new routine ticked once on starting, which makes 7, and is stopped before a frame
        // can add another.
        host.StopAllRoutines();
        w.Step();
        Assert.Equal(7, ticks);

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        using var w = new TestWorld();
        long resumedAt = -1;
        w.World.Step(1f / 60);
        // Started in frame 1, the routine resumes from null in frame 2 and must pass the
        // end-of-frame wait there too. A wait that spilled into frame 3 would leave resumedAt at
        // -1.
        Routines.Start(Wait());
        w.World.Step(1f / 60);
        Assert.Equal(2, resumedAt);

        IEnumerator Wait()
        {
            yield return null;
            yield return WaitEndOfFrame.Instance;
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception) errors.Add(text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var r = Routines.Start(Throw());
            // The exception comes in the first step. The second shows that the routine is not
            // resumed and that no further exception is logged.
            w.Step(2);
            Assert.False(r.IsRunning);
            Assert.Single(errors);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        static IEnumerator Throw()
        {
            // Yielding first moves the throw out of Routines.Start and into a frame step.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}

public sealed class Delayed : Behaviour
{
    public int Fired;

    /// <summary>
    /// Private, so the test also shows that a lookup by name reaches non-public methods.
    /// </summary>
    private void Fire() => Fired++;
}

public class DelayedInvokeTests
{
    [Fact]
    public void Invoke_by_name_reaches_only_the_behaviours_own_methods()
    {
        using var w = new TestWorld();
        var delayed = new SceneObject("d").AddComponent<Delayed>();
        delayed.Invoke("Fire", 0.1f);
        delayed.Invoke("StopAllRoutines", 0.1f); // an engine base method: refused
        // A name with no matching method must not throw, neither here nor when the delay ends.
        delayed.Invoke("Missing", 0.1f);
        w.Step(10);
        Assert.Equal(1, delayed.Fired);
    }
}
