/*
 * Drives string-named states whose handlers are found by reflection on a component. Initialize
 * puts a StateMachineRunner on the component's object or reuses the one there, and CreateState
 * must have built a StateMapping for a name before ChangeState can use it. ChangeState swaps
 * states at once when no routine is involved and otherwise starts ChangeToNewStateRoutine on the
 * runner. While isInTransition is set, the runner skips that machine's frame handlers, and the
 * stored routines decide whether a new Safe request redirects the change or waits.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using KalveroLens.Engine;

namespace Zandrel.StatesKit;

public enum StateTransition
{
    /// <summary>
    /// Lets a running exit or enter routine end before the requested state is entered.
    /// </summary>
    Safe = 0,
    /// <summary>
    /// Stops the running transition routines and leaves the current state without playing its exit
    /// routine.
    /// </summary>
    Overwrite = 1
}

public interface IStateMachine
{
    Behaviour Component { get; }
    StateMapping CurrentStateMap { get; }
    bool IsInTransition { get; }
}

/// <summary>One state's handlers; every handler starts as a call that does nothing.</summary>
public sealed class StateMapping
{
    /// <summary>
    /// Stands in for handlers that are not bound, so callers need no null checks; IsNothing tells
    /// it from a bound method.
    /// </summary>
    private static readonly Action Nothing = static () => { };

    public StateMapping(string state)
    {
        this.state = state;
    }

    public string state;
    public bool hasEnterRoutine;
    public Action EnterCall = Nothing;
    public Func<IEnumerator?> EnterRoutine = static () => null;
    public bool hasExitRoutine;
    public Action ExitCall = Nothing;
    public Func<IEnumerator?> ExitRoutine = static () => null;
    public Action Finally = Nothing;
    public Action FrameCall = Nothing;
    public Action LateFrameCall = Nothing;
    public Action PhysicsStepCall = Nothing;
    public Action<object?> ContactCall = static _ => { };
}

/// <summary>Runs the per-frame, late and physics-step handlers of its machines' current states.</summary>
public sealed class StateMachineRunner : Behaviour
{
    public readonly List<IStateMachine> stateMachineList = new();

    protected override void Update() => Run(static m => m.FrameCall());
    protected override void LateUpdate() => Run(static m => m.LateFrameCall());
    protected override void FixedUpdate() => Run(static m => m.PhysicsStepCall());

    private void Run(Action<StateMapping> call)
    {
        // Loops over a copy because a handler may initialize another machine on this object, which
        // adds to the list. A machine in transition, or whose component is missing or disabled, is
        // passed over.
        foreach (var machine in stateMachineList.ToArray())
            if (!machine.IsInTransition && machine.Component is { } c && c && c.Enabled)
                call(machine.CurrentStateMap);
    }
}

/// <summary>
/// A string-keyed state machine for a component. Handlers are the component's own methods named
/// "State_Enter", "State_Exit", "State_Finally", "State_Update", "State_LateUpdate", "State_FixedUpdate" and
/// "State_OnCollisionEnter"; enter and exit handlers that return a routine run across frames.
/// </summary>
public sealed class StateMachine : IStateMachine
{
    public const string GenericEnterRoutineName = "GenericEnterRoutine";
    public const string GenericExitRoutineName = "GenericExitRoutine";

    public StateMachineRunner engine;
    public Behaviour component;
    public Dictionary<string, StateMapping>? stateLookup = new(StringComparer.Ordinal);
    /// <summary>
    /// The nameless start state has only empty handlers, so the first ChangeState has nothing to
    /// exit. It then becomes lastState, and LastState still reads "".
    /// </summary>
    public StateMapping currentState = new("");
    public StateMapping? lastState;
    public StateMapping? destinationState;
    public bool isInTransition;
    public Routine? currentTransition;
    public Routine? exitRoutine;
    public Routine? enterRoutine;
    public Routine? queuedChange;

    public event Action<string>? Changed;

    private StateMachine(StateMachineRunner engine, Behaviour component)
    {
        this.engine = engine;
        this.component = component;
    }

    public static StateMachine Initialize(Behaviour component)
    {
        var runner = component.GetComponent<StateMachineRunner>() ?? component.SceneObject.AddComponent<StateMachineRunner>();
        var machine = new StateMachine(runner, component);
        runner.stateMachineList.Add(machine);
        return machine;
    }

    /// <summary>
    /// Creates and enters the start state only; other states need their own CreateState call before
    /// they are requested, or ChangeState throws.
    /// </summary>
    public static StateMachine Initialize(Behaviour component, string startState)
    {
        var machine = Initialize(component);
        machine.CreateState(startState);
        machine.ChangeState(startState);
        return machine;
    }

    public string State => currentState.state;
    public string LastState => lastState?.state ?? "";
    public bool IsInTransition => isInTransition;
    public StateMapping CurrentStateMap => currentState;
    public Behaviour Component => component;

    public void CreateState(string name)
    {
        stateLookup ??= new Dictionary<string, StateMapping>(StringComparer.Ordinal);
        if (stateLookup.ContainsKey(name)) throw new ArgumentException($"A state named {name} has been created already.", nameof(name));
        var mapping = new StateMapping(name);
        foreach (var method in OwnMethods())
        {
            // "Idle_Enter" splits into "Idle" and "Enter". Further parts are ignored, so
            // "Idle_Enter_Fast" also counts as an Enter handler of "Idle".
            var parts = method.Name.Split('_');
            if (parts.Length < 2 || parts[0] != name) continue;
            switch (parts[1])
            {
                case "Enter":
                    if (ReturnsRoutine(method)) { mapping.EnterRoutine = Bind<Func<IEnumerator?>>(method); mapping.hasEnterRoutine = true; }
                    else mapping.EnterCall = Bind<Action>(method);
                    break;
                case "Exit":
                    if (ReturnsRoutine(method)) { mapping.ExitRoutine = Bind<Func<IEnumerator?>>(method); mapping.hasExitRoutine = true; }
                    else mapping.ExitCall = Bind<Action>(method);
                    break;
                case "Finally": mapping.Finally = Bind<Action>(method); break;
                case "Update": mapping.FrameCall = Bind<Action>(method); break;
                case "LateUpdate": mapping.LateFrameCall = Bind<Action>(method); break;
                case "FixedUpdate": mapping.PhysicsStepCall = Bind<Action>(method); break;
                case "OnCollisionEnter": mapping.ContactCall = Bind<Action<object?>>(method); break;
            }
        }
        // The generic routines fill in only where the state has neither a call nor a routine of
        // its own for that side, and "None" does without them.
        if (name != "None")
        {
            if (!HasBound(mapping, true) && FindOwn(GenericEnterRoutineName) is { } enter && ReturnsRoutine(enter))
            { mapping.EnterRoutine = Bind<Func<IEnumerator?>>(enter); mapping.hasEnterRoutine = true; }
            if (!HasBound(mapping, false) && FindOwn(GenericExitRoutineName) is { } exit && ReturnsRoutine(exit))
            { mapping.ExitRoutine = Bind<Func<IEnumerator?>>(exit); mapping.hasExitRoutine = true; }
        }
        // Stored last, so when Bind throws on a handler with an unfit signature, the name stays
        // unregistered.
        stateLookup[name] = mapping;
    }

    public void ChangeState(string name) => ChangeState(name, StateTransition.Safe);

    public void ChangeState(string name, StateTransition transition)
    {
        if (stateLookup is null) throw new InvalidOperationException("States have not been configured, please call initialized before trying to set state");
        if (!stateLookup.TryGetValue(name, out var next))
            throw new ArgumentException("No state with the name " + name + " can be found. Please make sure you are called the correct type the statemachine was initialized with");
        // Asking for the current state does nothing: no handler runs and Changed is not raised.
        if (ReferenceEquals(currentState, next)) return;

        // At most one change waits for an enter routine to end, and a newer request replaces it.
        queuedChange?.Stop();
        queuedChange = null;

        if (transition == StateTransition.Overwrite)
        {
            currentTransition?.Stop();
            exitRoutine?.Stop();
            enterRoutine?.Stop();
        }
        else if (isInTransition)
        {
            if (exitRoutine is { IsRunning: true })
            {
                // The running transition reads destinationState only after its exit routine ends.
                // If A is leaving for B and C is requested, A goes straight to C and B is never
                // entered.
                destinationState = next;
                return;
            }
            if (enterRoutine is { IsRunning: true })
            {
                // The new state is already current and still entering, so the request waits until
                // that is finished and then goes through ChangeState again.
                queuedChange = engine.StartRoutine(WaitForPreviousTransition(name));
                return;
            }
        }

        // Only an exit routine on the old state or an enter routine on the new one needs the
        // change to run across frames.
        if (currentState.hasExitRoutine || next.hasEnterRoutine)
        {
            // Set before the start, so that a routine which completes within the start call can
            // leave the flag false.
            isInTransition = true;
            currentTransition = engine.StartRoutine(ChangeToNewStateRoutine(next, transition));
            return;
        }
        currentState.ExitCall();
        currentState.Finally();
        lastState = currentState;
        currentState = next;
        currentState.EnterCall();
        Changed?.Invoke(currentState.state);
        // An Overwrite may have stopped a routine that had set this flag; left true, it would keep
        // the runner from calling the new state's frame handlers.
        isInTransition = false;
    }

    private IEnumerator ChangeToNewStateRoutine(StateMapping next, StateTransition transition)
    {
        // Kept in a field rather than read from the parameter later, so that ChangeState can
        // redirect the change during the exit.
        destinationState = next;
        if (currentState.hasExitRoutine)
        {
            var exit = currentState.ExitRoutine();
            // A handler may return null, which means there is nothing to wait for. Under Overwrite
            // the routine is obtained but not started, so an iterator's body does not run, yet
            // Finally still does.
            if (exit is not null && transition == StateTransition.Safe)
            {
                exitRoutine = engine.StartRoutine(exit);
                yield return exitRoutine;
            }
            currentState.Finally();
        }
        else
        {
            currentState.ExitCall();
            currentState.Finally();
        }

        lastState = currentState;
        // Clearing destinationState during the exit ends the transition here: the exited state
        // stays current and no enter handler runs.
        if (destinationState is null)
        {
            isInTransition = false;
            yield break;
        }
        currentState = destinationState;

        if (currentState.hasEnterRoutine)
        {
            var enter = currentState.EnterRoutine();
            if (enter is not null)
            {
                enterRoutine = engine.StartRoutine(enter);
                yield return enterRoutine;
            }
        }
        else
        {
            currentState.EnterCall();
        }
        // Raised after the enter handler has finished but before the flag drops, so subscribers
        // still see IsInTransition as true on this path.
        Changed?.Invoke(currentState.state);
        isInTransition = false;
    }

    private IEnumerator WaitForPreviousTransition(string name)
    {
        while (isInTransition) yield return null;
        // Cleared first, because ChangeState stops queuedChange and would otherwise stop the very
        // routine that is calling it.
        queuedChange = null;
        ChangeState(name, StateTransition.Safe);
    }

    /// <summary>Only the owning component's own methods can become handlers: none of the engine's, none the compiler made.</summary>
    private IEnumerable<MethodInfo> OwnMethods()
    {
        var engineAssembly = typeof(Behaviour).Assembly;
        for (var t = component.GetType(); t is not null && t.Assembly != engineAssembly && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !m.Name.Contains('<'))
                    yield return m;
    }

    /// <summary>
    /// The search goes from the component's class up through its bases, so the most derived method
    /// of that name is taken.
    /// </summary>
    private MethodInfo? FindOwn(string name) => OwnMethods().FirstOrDefault(m => m.Name == name);

    private static bool ReturnsRoutine(MethodInfo method) => typeof(IEnumerator).IsAssignableFrom(method.ReturnType);

    private static bool HasBound(StateMapping mapping, bool enter) => enter ? mapping.hasEnterRoutine || !IsNothing(mapping.EnterCall) : mapping.hasExitRoutine || !IsNothing(mapping.ExitCall);

    /// <summary>
    /// A lambda without captures is held by a compiler-generated class, while a bound handler has
    /// the component as its target; that difference marks the empty default.
    /// </summary>
    private static bool IsNothing(Action call) => call.Target is null || call.Target.GetType().IsDefined(typeof(CompilerGeneratedAttribute));

    /// <summary>
    /// The signature must fit the delegate: an "Idle_Update" that takes an argument or returns a
    /// bool cannot become an Action. CreateDelegate then gives null, which is turned into an
    /// exception naming the method.
    /// </summary>
    private T Bind<T>(MethodInfo method) where T : Delegate
    {
        if (method.ContainsGenericParameters) throw new ArgumentException("Unabled to create delegate for method called " + method.Name);
        return Delegate.CreateDelegate(typeof(T), component, method, false) as T
            ?? throw new ArgumentException("Unabled to create delegate for method called " + method.Name);
    }
}
