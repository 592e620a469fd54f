/*
 * Switches groups of scene objects or their renderers on and off, with SceneObjectStateMachine at
 * the centre. Its Awake collects the child states and Start enters the first; SetState then turns
 * the current state off and the new one on, and raises OnStateChanged. SceneObjectSetByState and
 * SceneObjectSetByMultipleStates add their Apply to that event in Start, keep it there until
 * OnDestroy, and also apply in OnEnable. SceneObjectSet follows its own enabling or a direct call.
 * EnableRenderer touches renderers without changing which objects are active, and ERHotfix calls
 * it for the model socket.
 */
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.UI.Scene;

/// <summary>Objects that take a state while the set is enabled and, optionally, the opposite when it is disabled.</summary>
public class SceneObjectSet : Behaviour
{
    public class Set
    {
        public SceneObject? _go;
        public bool _active = true;
    }

    [SerializeField] private string _comment = "";
    [SerializeField] private bool _revertOnDisable = true;
    [SerializeField] private List<Set> _set = new();

    public string Comment { get => _comment; set => _comment = value; }
    public bool RevertOnDisable { get => _revertOnDisable; set => _revertOnDisable = value; }
    public List<Set> Entries => _set;

    [SceneCallable]
    public void SetActive(bool active)
    {
        // Comparing the two flags gives the entry's own value for true and its opposite for false:
        // an entry with _active false is switched on when active is false. The state an object had
        // before is not remembered.
        foreach (var entry in _set)
            if (entry is not null && EngineObject.IsAlive(entry._go)) entry._go!.SetActive(entry._active == active);
    }

    protected override void OnEnable() => SetActive(true);

    protected override void OnDisable()
    {
        if (_revertOnDisable) SetActive(false);
    }
}

/// <summary>Its direct children are states of which exactly one is active; a stack lets a state be left back to the one before.</summary>
public class SceneObjectStateMachine : Behaviour
{
    [SerializeField] private List<SceneObject> _states = new();
    [SerializeField] private SceneObject? _current;
    [SerializeField] private SceneEvent _onStateChanged = new();
    /// <summary>
    /// Keyed by name for the membership check in SetState; of children with the same name, only the
    /// first is kept.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _dictionary = new(StringComparer.Ordinal);
    private readonly Stack<SceneObject?> _stack = new();

    public IReadOnlyList<SceneObject> States => _states;
    public SceneObject? Current => EngineObject.IsAlive(_current) ? _current : null;
    public int StackDepth => _stack.Count;
    /// <summary>Raised after every state change.</summary>
    public SceneEvent OnStateChanged => _onStateChanged;

    protected override void Awake()
    {
        _states.Clear();
        _dictionary.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var state = Transform.GetChild(i).SceneObject;
            _states.Add(state);
            _dictionary.TryAdd(state.Name, state);
        }
    }

    protected override void Start()
    {
        // The scene decides which of the other states start active; only the first is switched on here.
        if (_states.Count > 0) SetState(_states[0]);
    }

    [SceneCallable]
    public void SetState(SceneObject? state)
    {
        if (!EngineObject.IsAlive(state))
        {
            DebugZDL.LogAssertion(this, "no state given to " + Name);
            return;
        }
        // Compares names only, and there is no return: a state outside the children is reported
        // and still entered.
        if (!_dictionary.ContainsKey(state!.Name)) DebugZDL.LogAssertion(this, state.Name + " is not state of " + Name);
        // The order matters: the old state is disabled while _current still points to it, and the
        // new one is enabled after _current has changed, so an Apply run by OnEnable sees the new
        // state. Setting the current state again switches it off and on and raises the event.
        Current?.SetActive(false);
        _current = state;
        state.SetActive(true);
        _onStateChanged.Invoke();
    }

    [SceneCallable]
    public void SetStatePushCurrent(SceneObject? state)
    {
        // With an empty stack and state A current, pushing B stores A, and PopState then returns
        // to A with depth 0.
        _stack.Push(Current);
        SetState(state);
    }

    [SceneCallable]
    public void SetStatePop(SceneObject? state)
    {
        // Discards the top entry and enters the given state instead of the stored one: after A
        // pushes B, popping to C leaves C current and the stack empty.
        if (_stack.Count > 0) _stack.Pop();
        SetState(state);
    }

    [SceneCallable]
    public void PopState()
    {
        if (_stack.Count == 0) return;
        var previous = _stack.Pop();
        // A push made before any state was current has nothing to return to.
        if (EngineObject.IsAlive(previous)) SetState(previous);
    }

    public bool IsState(SceneObject? state) => Current is { } current && EngineObject.IsAlive(state) && ReferenceEquals(current, state);

    /// <summary>
    /// False while no state is current; the name must match in case too.
    /// </summary>
    public bool IsState(string? stateName) => Current is { } current && stateName is not null && current.Name == stateName;

    public bool IsState(object? state) => state switch
    {
        SceneObject o => IsState(o),
        string s => IsState(s),
        _ => false
    };
}

/// <summary>Objects that follow a state machine: each entry is active exactly when the machine is (or is not) in its state.</summary>
public class SceneObjectSetByState : Behaviour
{
    public class Set
    {
        public SceneObject? _go;
        public bool _active = true;
        public SceneObject? _state;
    }

    [SerializeField] private string _comment = "";
    [SerializeField] private SceneObjectStateMachine? _stateMachine = null;
    [SerializeField] private List<SceneObject?> _ignoreStates = new();
    [SerializeField] private List<Set> _set = new();
    /// <summary>
    /// The machine the listener was added to. OnDestroy uses it, so the removal still reaches the
    /// right machine if StateMachine was changed since.
    /// </summary>
    private SceneObjectStateMachine? _subscribed;

    public string Comment { get => _comment; set => _comment = value; }
    public SceneObjectStateMachine? StateMachine { get => _stateMachine; set => _stateMachine = value; }
    public List<SceneObject?> IgnoreStates => _ignoreStates;
    public List<Set> Entries => _set;

    protected override void Start()
    {
        if (!EngineObject.IsAlive(_stateMachine)) return;
        _subscribed = _stateMachine;
        // Removed only in OnDestroy, not on disable, so a change of state can switch back on even
        // the object this sits on.
        _subscribed!.OnStateChanged.AddListener(Apply);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_subscribed)) _subscribed!.OnStateChanged.RemoveListener(Apply);
    }

    /// <summary>
    /// Can run before the machine has entered a state; IsState is then false, so entries tied to a
    /// state take the opposite of _active.
    /// </summary>
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (!EngineObject.IsAlive(_stateMachine)) return;
        var machine = _stateMachine!;
        // In an ignored state nothing is touched, and the objects stay as they were.
        foreach (var ignored in _ignoreStates)
            if (EngineObject.IsAlive(ignored) && machine.IsState(ignored)) return;
        foreach (var entry in _set)
        {
            if (entry is null || !EngineObject.IsAlive(entry._go)) continue;
            // With _active false and state S, the object is off in S (true == false) and on
            // elsewhere (false == false). Without a live state it just takes _active.
            var active = EngineObject.IsAlive(entry._state) ? machine.IsState(entry._state) == entry._active : entry._active;
            entry._go!.SetActive(active);
        }
    }
}

public enum Combine
{
    And = 0,
    Or = 1
}

/// <summary>One object that is active (or inactive) while the machine is in any, or in all, of the listed states.</summary>
public class SceneObjectSetByMultipleStates : Behaviour
{
    [SerializeField] private string _comment = "";
    [SerializeField] private SceneObjectStateMachine? _stateMachine = null;
    [SerializeField] private SceneObject? _go = null;
    [SerializeField] private bool _active = true;
    [SerializeField] private Combine _combine;
    [SerializeField] private List<SceneObject?> _states = new();
    private SceneObjectStateMachine? _subscribed;

    public string Comment { get => _comment; set => _comment = value; }
    public SceneObjectStateMachine? StateMachine { get => _stateMachine; set => _stateMachine = value; }
    public SceneObject? Target { get => _go; set => _go = value; }
    public bool Active { get => _active; set => _active = value; }
    public Combine Combine { get => _combine; set => _combine = value; }
    public List<SceneObject?> States => _states;

    protected override void Start()
    {
        if (!EngineObject.IsAlive(_stateMachine)) return;
        _subscribed = _stateMachine;
        _subscribed!.OnStateChanged.AddListener(Apply);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_subscribed)) _subscribed!.OnStateChanged.RemoveListener(Apply);
    }

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (!EngineObject.IsAlive(_stateMachine) || !EngineObject.IsAlive(_go)) return;
        var machine = _stateMachine!;
        // Destroyed or empty entries drop out first. If none remain, All yields true and Any
        // false, so And gives _active and Or its opposite.
        var listed = _states.Where(EngineObject.IsAlive).ToList();
        var matches = _combine == Combine.And
            ? listed.All(s => machine.IsState(s))
            : listed.Any(s => machine.IsState(s));
        _go!.SetActive(matches ? _active : !_active);
    }
}

/// <summary>Switches every renderer below its objects; by default they start hidden.</summary>
public class EnableRenderer : Behaviour
{
    [SerializeField] private List<SceneObject?> _gameObjects = new();
    [SerializeField] private bool _disableAllRenderersOnStart = true;

    public List<SceneObject?> SceneObjects => _gameObjects;
    public bool DisableAllRenderersOnStart { get => _disableAllRenderersOnStart; set => _disableAllRenderersOnStart = value; }

    protected override void Start()
    {
        // Renderers shown by a call made before Start are hidden again here.
        if (_disableAllRenderersOnStart) EnableRenderers(false);
    }

    [SceneCallable]
    public void EnableRenderers(bool enable)
    {
        foreach (var obj in _gameObjects)
        {
            if (!EngineObject.IsAlive(obj)) continue;
            // Inactive objects are included, so their renderers already have the right setting
            // when they are activated later.
            foreach (var renderer in obj!.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = enable;
        }
    }
}

/// <summary>Shows the renderers of the loaded car's <see cref="EnableRenderer"/>.</summary>
public class ERHotfix : Behaviour
{
    public const string ModelSocketName = "Socket[model]";

    [SceneCallable]
    public void EnableRenderer()
    {
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        if (socket is null) return;
        // Takes the first EnableRenderer found below the socket, even on an inactive object; with
        // none there, nothing happens.
        socket.GetComponentInChildren<EnableRenderer>(includeInactive: true)?.EnableRenderers(true);
    }
}

/// <summary>Lists objects meant for development builds only; it does nothing by itself.</summary>
public class EnableObjectOnDevelopmentBuild : Behaviour
{
    [SerializeField] private List<SceneObject?> _gameObjects = new();

    public List<SceneObject?> SceneObjects => _gameObjects;
}
