/*
 * Checks that R3 operators and posted work advance with the engine's frames rather than on their
 * own clocks or threads. The tests create a TestWorld, subscribe or post, and then step it by
 * hand, so results depend on the frames stepped. ReactiveBridge.WhenAll is the exception, as its
 * results are checked without a step.
 */
using R3;

namespace KalveroLens.Engine.Tests.Core;

public class ReactiveTests
{
    [Fact]
    public void Frame_and_time_operators_follow_the_engine_loop()
    {
        using var w = new TestWorld();
        var frames = 0;
        var fired = false;
        using var a = Observable.EveryUpdate().Subscribe(_ => frames++);
        using var b = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired = true);
        // At 60 frames a second, 29 frames are 0.483 s and 31 are 0.517 s, so the timer has to
        // fire between the two checks.
        w.World.StepFrames(29);
        Assert.False(fired);
        w.World.StepFrames(2);
        Assert.True(fired);
        Assert.InRange(frames, 30, 31);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        using var w = new TestWorld();
        var ranOn = -1;
        await Task.Run(() => w.World.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        w.Step();
        // Nothing is awaited between the step and this line, so the current thread is the one that
        // ran the step.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void When_all_waits_for_every_source_and_an_empty_join_emits_at_once()
    {
        using var w = new TestWorld();
        var first = new Subject<int>();
        var second = new Subject<int>();
        int[]? result = null;
        using var s = ReactiveBridge.WhenAll(new[] { first.AsObservable(), second.AsObservable() }).Subscribe(r => result = r);
        first.OnNext(1);
        first.OnCompleted();
        Assert.Null(result);
        second.OnNext(2);
        second.OnCompleted();
        Assert.Equal(new[] { 1, 2 }, result);

        int[]? empty = null;
        using var e = ReactiveBridge.WhenAll(Array.Empty<Observable<int>>()).Subscribe(r => empty = r);
        // No frame is stepped, so the empty join must emit during Subscribe itself.
        Assert.NotNull(empty);
    }
}
