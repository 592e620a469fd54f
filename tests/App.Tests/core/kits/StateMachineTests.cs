/*
 * Checks a state machine that binds its handlers by method name on a component, and the helpers
 * that fill named placeholders in format strings. The state components append to a shared `calls`
 * list from their handlers, so a test reads the order of exit, finally and enter from that one
 * list, while a second list collects what the machine's Changed event reports. Each state machine
 * test gets its own world on a temporary folder. Handlers that are iterators go on only as that
 * world is stepped, so a test must step or settle before it asserts on the end of a transition.
 */
using System.Collections;
using System.Globalization;
using KalveroLens.Engine;
using Zandrel.StatesKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.kits;

public sealed class DoorStates : Behaviour
{
    public readonly List<string> calls = new();

    private void Closed_Enter() => calls.Add("Closed.Enter");
    /// <summary>
    /// The two yields keep the transition open after ChangeState has returned. A list with
    /// "Closed.Exit.start" but no "Closed.Exit.end" therefore shows that the routine was cut short.
    /// </summary>
    private IEnumerator Closed_Exit()
    {
        calls.Add("Closed.Exit.start");
        yield return null;
        yield return null;
        calls.Add("Closed.Exit.end");
    }
    private void Closed_Finally() => calls.Add("Closed.Finally");
    private void Closed_Update() => calls.Add("Closed.Update");
    private void Open_Enter() => calls.Add("Open.Enter");
    private void Locked_Enter() => calls.Add("Locked.Enter");
    private IEnumerator Ajar_Enter()
    {
        calls.Add("Ajar.Enter.start");
        yield return null;
        yield return null;
        calls.Add("Ajar.Enter.end");
    }
}

public sealed class BrokenStates : Behaviour
{
    /// <summary>
    /// The int parameter keeps this method from being bound as an enter handler, which takes no
    /// arguments in the other states.
    /// </summary>
    private void Broken_Enter(int door) { }
}

public sealed class StateMachineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("states").FullName;
    private readonly World _world;

    public StateMachineTests()
    {
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
    }

    public void Dispose()
    {
        // The world goes first because its data path is the folder deleted next.
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    private (DoorStates Door, StateMachine Machine, List<string> Changed) Door()
    {
        var door = new SceneObject("Door").AddComponent<DoorStates>();
        // Initialize enters "Closed" before the Changed handler is attached. So `calls` already
        // holds "Closed.Enter" when a test begins, while `changed` is still empty.
        var machine = StateMachine.Initialize(door, "Closed");
        foreach (var s in new[] { "Open", "Locked", "Ajar" }) machine.CreateState(s);
        var changed = new List<string>();
        machine.Changed += changed.Add;
        return (door, machine, changed);
    }

    private void Settle(StateMachine machine) => Assert.True(_world.StepUntil(() => !machine.IsInTransition, 20));

    [Fact]
    public void ChangingToTheCurrentStateDoesNothing()
    {
        var (door, machine, changed) = Door();
        // A change that was really carried out would add "Closed.Exit.start" to the calls.
        machine.ChangeState("Closed");
        Assert.Equal(["Closed.Enter"], door.calls);
        Assert.Empty(changed);
        Assert.Equal("", machine.LastState);
    }

    [Fact]
    public void SafeChangeDuringAnExitRoutineEntersTheNewestDestinationAfterTheExit()
    {
        var (door, machine, changed) = Door();
        machine.ChangeState("Open");
        Assert.True(machine.IsInTransition);
        // The exit routine started for "Open" is still waiting, so this call only replaces the
        // destination. "Open" is neither entered nor reported, and LastState is "Closed".
        machine.ChangeState("Locked");
        Settle(machine);

        Assert.Equal(["Closed.Enter", "Closed.Exit.start", "Closed.Exit.end", "Closed.Finally", "Locked.Enter"], door.calls);
        Assert.Equal(["Locked"], changed);
        Assert.Equal(("Locked", "Closed"), (machine.State, machine.LastState));
    }

    [Fact]
    public void OverwriteSkipsAPendingExitRoutineButStillCallsFinally()
    {
        var (door, machine, changed) = Door();
        machine.ChangeState("Open");
        machine.ChangeState("Locked", StateTransition.Overwrite);
        Settle(machine);

        Assert.Equal(["Closed.Enter", "Closed.Exit.start", "Closed.Finally", "Locked.Enter"], door.calls);
        Assert.Equal(["Locked"], changed);
    }

    [Fact]
    public void SafeChangeDuringAnEnterRoutineIsQueuedUntilTheTransitionEnds()
    {
        var (door, machine, changed) = Door();
        // Overwrite does not wait for the exit routine of "Closed", so "Ajar.Enter.start" is
        // recorded before any step.
        machine.ChangeState("Ajar", StateTransition.Overwrite);
        Assert.Contains("Ajar.Enter.start", door.calls);
        machine.ChangeState("Open");
        Assert.NotNull(machine.queuedChange);
        // The condition names "Open" as well as the end of the transition, so a moment between
        // "Ajar" settling and the queued change starting cannot end the wait early.
        Assert.True(_world.StepUntil(() => machine.State == "Open" && !machine.IsInTransition, 20));
        Assert.Equal(["Ajar", "Open"], changed);
        Assert.True(door.calls.IndexOf("Ajar.Enter.end") < door.calls.IndexOf("Open.Enter"));
    }

    [Fact]
    public void RunnerCallsFrameHandlersOnlyOutsideTransitionsOfEnabledComponents()
    {
        var (door, machine, _) = Door();
        _world.Step(1f / 60);
        Assert.Single(door.calls, "Closed.Update");
        door.Enabled = false;
        _world.Step(1f / 60);
        Assert.Single(door.calls, "Closed.Update");
        door.Enabled = true;
        // The exit routine yields twice, so the single step below falls inside the transition and
        // must not add a second "Closed.Update".
        machine.ChangeState("Open");
        _world.Step(1f / 60);
        Assert.Single(door.calls, "Closed.Update");
    }

    [Fact]
    public void BindingAndLookupErrorsSayWhatIsWrong()
    {
        var (_, machine, _) = Door();
        var unknown = Assert.Throws<ArgumentException>(() => machine.ChangeState("Garage"));
        Assert.StartsWith("No state with the name Garage can be found.", unknown.Message);

        // Initialize without a start state succeeds; the bad signature only surfaces when
        // CreateState binds the handlers.
        var broken = StateMachine.Initialize(new SceneObject("Broken").AddComponent<BrokenStates>());
        Assert.Equal("Unabled to create delegate for method called Broken_Enter", Assert.Throws<ArgumentException>(() => broken.CreateState("Broken")).Message);
    }
}

public sealed class StringInjectExtensionTests
{
    /// <summary>
    /// Columns are format, key, value and expected text. The keys "a.b" and "x+" show that a key is
    /// matched literally and not as a pattern: "{axb}" and "{xx}" stay. A null value gives empty
    /// text even with a format, and a placeholder with a stray brace is left as it is.
    /// </summary>
    public static TheoryData<string, string, object?, string> Single() => new()
    {
        { "{n} of {n:D3}", "n", 7, "7 of 007" },
        { "{a.b} {axb}", "a.b", 1, "1 {axb}" },
        { "{x+} {xx}", "x+", 2, "2 {xx}" },
        { "[{v}] [{v:F1}]", "v", null, "[] []" },
        { "{n:{0} stays", "n", 3, "{n:{0} stays" },
        { "{other}", "n", 1, "{other}" },
        { "{price:F2} EUR", "price", 12.5, "12.50 EUR" },
    };

    [Theory]
    [MemberData(nameof(Single))]
    public void InjectSingleValueFillsOnlyItsKey(string format, string key, object? value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // With a culture that writes a decimal comma, 12.5 would come out as "12,50". The finally
        // block puts the old culture back even when the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, format.InjectSingleValue(key, value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void InjectTakesObjectsDictionariesAndCallbacks()
    {
        Assert.Equal("Solenne Q47", "{Name} {Code}".Inject(new { Name = "Solenne", Code = "Q47" }));
        Assert.Equal("A2A2_on", "{code}_{state}".Inject(new Dictionary<string, string> { ["code"] = "A2A2", ["state"] = "on" }));
        Assert.Null(((string?)null).Inject(new { A = 1 }));
        Assert.Equal("{A}", "{A}".Inject((object?)null));

        var asked = 0;
        // The callback runs once for each placeholder, not once for the whole text, so the two
        // places receive 1 and 2.
        Assert.Equal("1 2", "{n} {n:D1}".InjectSingleValue("n", () => ++asked));
        Assert.Equal(2, asked);
    }
}
