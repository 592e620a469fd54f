/*
 * Connects R3 to the engine loop and adapts routines to observables. Constructing the hooks
 * installs the frame and time providers as R3's global defaults, and the loop then calls the
 * per-frame step. That step runs frame work items first and due timers second, both against the
 * world's clock and frame number. Registration and timer creation lock their lists, while
 * callbacks run outside those locks. The bridge methods turn routines into observables and join
 * several observables into one result.
 */
using System.Collections;
using R3;

namespace KalveroLens.Engine;

/// <summary>
/// Drives the reactive library from the engine loop: a frame provider stepped once per frame and a time
/// provider that follows the world's scaled clock, so timers and frame operators run in engine time.
/// </summary>
public sealed class ReactiveHooks : IDisposable
{
    private readonly EngineFrameProvider _frames = new();
    private readonly EngineTimeProvider _time;

    internal ReactiveHooks(World world)
    {
        _time = new EngineTimeProvider(world.Clock);
        ObservableSystem.DefaultFrameProvider = _frames;
        ObservableSystem.DefaultTimeProvider = _time;
        ObservableSystem.RegisterUnhandledExceptionHandler(ex => Log.Exception(ex));
        SynchronizationContext = new MainThreadSynchronizationContext(world.Dispatcher);
    }

    public FrameProvider FrameProvider => _frames;
    public TimeProvider TimeProvider => _time;
    public SynchronizationContext SynchronizationContext { get; }

    internal void RunFrame(long frame)
    {
        // Frame items run before timers, so a timer callback sees the effects of this frame's
        // items. Timers compare against the clock as it stands at this call.
        _frames.Run(frame);
        _time.Advance();
    }

    public void Dispose()
    {
        _frames.Clear();
        _time.Clear();
    }
}

internal sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_added) _added.Add(callback);
    }

    internal void Run(long frame)
    {
        // Set before the items run, so a callback asking for the frame count gets the current
        // frame.
        _frame = frame;
        // New items wait in their own list until a frame starts. An item registered by a running
        // callback therefore first runs in the next frame, and the loop below needs no lock.
        lock (_added)
        {
            _items.AddRange(_added);
            _added.Clear();
        }
        for (var i = 0; i < _items.Count; i++)
        {
            bool keep;
            try
            {
                keep = _items[i].MoveNext(frame);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                keep = false;
            }
            // Finished or failed items become null during the loop and are removed afterwards,
            // which keeps the indexes stable and the order of the rest unchanged.
            if (!keep) _items[i] = null!;
        }
        _items.RemoveAll(static x => x is null);
    }

    internal void Clear()
    {
        _items.Clear();
        lock (_added) _added.Clear();
    }
}

/// <summary>Time that advances with the world's scaled clock; timers fire during the frame in which they fall due.</summary>
internal sealed class EngineTimeProvider(FrameClock clock) : TimeProvider
{
    private readonly List<FrameTimer> _timers = new();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Must use the same unit as the frequency above: a clock time of 1.5 seconds gives 15,000,000
    /// ticks.
    /// </summary>
    public override long GetTimestamp() => (long)(clock.Time * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (_timers) _timers.Add(timer);
        return timer;
    }

    internal double Now => clock.Time;

    internal void Advance()
    {
        FrameTimer[] due;
        // Iterates over a snapshot, so callbacks can create timers without disturbing the loop;
        // those are first checked in the next pass.
        lock (_timers) due = _timers.ToArray();
        foreach (var timer in due) timer.FireIfDue(clock.Time);
        lock (_timers) _timers.RemoveAll(static t => t.Disposed);
    }

    internal void Clear()
    {
        lock (_timers) _timers.Clear();
    }

    private sealed class FrameTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private double _dueAt = double.PositiveInfinity;
        private double _period;
        public bool Disposed { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            // Due times are absolute clock seconds. A zero due time is met at the next check, and
            // an infinite one keeps the timer idle until it is changed again.
            _dueAt = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : owner.Now + dueTime.TotalSeconds;
            _period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            return true;
        }

        public void FireIfDue(double now)
        {
            // The disposed test matters within a pass too, since an earlier callback may have
            // disposed a timer that is still in the snapshot.
            if (Disposed || now < _dueAt) return;
            // Rescheduled before the callback, so a change made inside it wins. Counting from the
            // old due time avoids drift: due at 1.0 with period 0.5 and fired at 1.2, it is next
            // due at 1.5. A late timer fires once per pass until it catches up.
            _dueAt = _period > 0 ? _dueAt + _period : double.PositiveInfinity;
            callback(state);
        }

        public void Dispose() => Disposed = true;

        public ValueTask DisposeAsync()
        {
            Disposed = true;
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Bridges between routines, tasks and observables.</summary>
public static class ReactiveBridge
{
    /// <summary>An observable that runs a routine on the global runner when subscribed and completes when it ends.</summary>
    public static Observable<Unit> FromRoutine(Func<IEnumerator> routine) =>
        Observable.Create<Unit>(observer =>
        {
            // The factory is called here, so each subscription runs its own routine, and disposing
            // the subscription stops it.
            var running = Routines.Start(Wrap(routine(), observer));
            return Disposable.Create(() => running.Stop());
        });

    /// <summary>An observable whose routine publishes values through the given observer.</summary>
    public static Observable<T> FromRoutine<T>(Func<Observer<T>, IEnumerator> routine) =>
        Observable.Create<T>(observer =>
        {
            // Nothing here signals completion; the routine itself has to complete the observer
            // when it is done.
            var running = Routines.Start(routine(observer));
            return Disposable.Create(() => running.Stop());
        });

    private static IEnumerator Wrap(IEnumerator body, Observer<Unit> observer)
    {
        // Relies on the runner finishing the yielded routine before resuming here, so the value
        // and completion come after the body ends.
        yield return body;
        observer.OnNext(Unit.Default);
        observer.OnCompleted();
    }

    /// <summary>Waits for every source to complete and emits their last values in order; an empty list emits at once.</summary>
    public static Observable<T[]> WhenAll<T>(IReadOnlyList<Observable<T>> sources)
    {
        // Without sources no completion callback would ever run, so the empty case is answered
        // directly.
        if (sources.Count == 0) return Observable.Return(Array.Empty<T>());
        return Observable.Create<T[]>(observer =>
        {
            var results = new T[sources.Count];
            // Holds the full count before the first subscription, so a source that completes while
            // subscribing cannot end the wait early: with three sources it drops to 2.
            var remaining = sources.Count;
            var gate = new object();
            var subscriptions = new DisposableBag();
            for (var i = 0; i < sources.Count; i++)
            {
                // Copied per iteration because the lambda would otherwise share the loop variable
                // and write to its final value.
                var index = i;
                sources[i].Subscribe(
                    value => { lock (gate) results[index] = value; },
                    result =>
                    {
                        if (result.IsFailure)
                        {
                            // A failure is passed on at once. The counter is not lowered, so it
                            // cannot reach zero and no array is emitted afterwards.
                            observer.OnCompleted(result);
                            return;
                        }
                        bool done;
                        // Decrement and test happen under one lock, so exactly one completion sees
                        // zero. A source that completed without a value leaves the default of T in
                        // its slot.
                        lock (gate) done = --remaining == 0;
                        if (!done) return;
                        observer.OnNext(results);
                        observer.OnCompleted();
                    }).AddTo(ref subscriptions);
            }
            return subscriptions;
        });
    }
}
