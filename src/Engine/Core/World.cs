
/*
 * Runs the frame loop and decides when components wake, start, update and die. Components enter
 * through RegisterComponent and OnComponentAdded, Activate wakes them, RunStarts starts them, and
 * ForEachStarted then calls them in creation order. The Awoken, EnabledCalled and Started flags on
 * a component record how far it has come, and are set before the matching call so that a nested
 * call cannot repeat it. Destroy requests only queue objects; ProcessDestroys ends them after
 * rendering. Component callbacks made here go through Safe, so an exception in one is logged and
 * the frame goes on.
 */
namespace KalveroLens.Engine;

/// <summary>Where a world keeps its files and how it logs.</summary>
public sealed record WorldOptions
{
    /// <summary>Writable data folder; null picks the per-user default.</summary>
    public string? DataPath { get; init; }
    /// <summary>Read-only folder of content shipped with the app; null picks "StreamingAssets" beside the program.</summary>
    public string? ContentPath { get; init; }
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    public string Version { get; init; } = "1.0.0";
}

/// <summary>
/// Everything the engine runs: scenes with their objects, the frame clock, routines, input, preferences.
/// One world is current at a time; the window host and tests drive it one frame at a time with <see cref="Step"/>.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>The engine's own entries in the data folder.</summary>
    public const string PreferencesFileName = "preferences.json";
    public const string LogFolderName = "Logs";

    /// <summary>
    /// The constructor and Step both set this, so with several worlds the one last built or stepped
    /// is current.
    /// </summary>
    private static World? _current;

    private readonly List<Component?> _components = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroy = new();
    private readonly List<Component> _suspendedActivation = new();
    private int _creationCounter;
    private int _suspendDepth;
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // Set first, so that whatever reads Current while the parts below are built reaches this
        // world.
        _current = this;
        Options = options;
        Clock = new FrameClock();
        App = new ApplicationState(options);
        Log.Configure(options.LogToConsole, options.LogToFile ? Path.Combine(App.DataPath, LogFolderName, "engine.log") : null);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner(this);
        Dispatcher = new MainThreadDispatcher();
        Preferences = new PreferenceStore(Path.Combine(App.DataPath, PreferencesFileName));
        Input = new InputState();
        Screen = new ScreenState();
        Reactive = new ReactiveHooks(this);
        // Scene lighting is the world's: a new world starts in neutral light.
        RenderSettings.Reset();
    }

    public static World Current => _current ?? throw new InvalidOperationException("No world exists: create a World first.");

    public static bool HasCurrent => _current is not null && !_current._disposed;

    public WorldOptions Options { get; }
    public FrameClock Clock { get; }
    public ApplicationState App { get; }
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public PreferenceStore Preferences { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ReactiveHooks Reactive { get; }

    /// <summary>Runs once per fixed step, after the components' FixedUpdate (physics hooks in here).</summary>
    public event Action<float>? FixedStep;
    /// <summary>Runs after LateUpdate and before drawing.</summary>
    public event Action? BeforeRender;
    /// <summary>The window host draws here; headless worlds have no listener.</summary>
    public event Action? Render;
    /// <summary>Runs at the start of each frame, before any component; hosts feed input here.</summary>
    public event Action? FrameStarted;

    /// <summary>Advances one frame by <paramref name="deltaSeconds"/> of unscaled time.</summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        _current = this;
        Clock.BeginFrame(deltaSeconds);
        Input.BeginFrame();
        FrameStarted?.Invoke();
        Dispatcher.RunPending();
        // Only queues due targets, so they still get this frame's calls until ProcessDestroys.
        RunDelayedDestroys();
        // A component enabled after this point gets Start, and so its first Update, in the next
        // frame.
        RunStarts();
        RunFixedSteps();
        ForEachStarted(static c => c.Update());
        Routines.Resume(RoutinePhase.Update);
        Reactive.RunFrame(Clock.FrameCount);
        Scenes.StepOperations();
        ForEachStarted(static c => c.LateUpdate());
        Safe(() => BeforeRender?.Invoke(), null);
        ForEachStarted(static c => c.OnPreRender());
        Safe(() => Render?.Invoke(), null);
        Routines.Resume(RoutinePhase.EndOfFrame);
        // Comes after Render, so an object whose deferred destroy was requested during Update is
        // still there for drawing.
        ProcessDestroys();
        Compact();
    }

    /// <summary>Steps <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Quit handlers, then every component's OnApplicationQuit; the host stops its loop afterwards.</summary>
    public void Quit()
    {
        if (App.IsQuitting) return;
        // Set before the handlers, so a handler that calls Quit again returns at once.
        App.IsQuitting = true;
        App.RaiseQuitting();
        foreach (var c in SnapshotComponents())
            if (c.Awoken && !c.IsDestroyed) Safe(c.OnApplicationQuit, c);
        // Last, so values changed by quit handlers are saved too.
        Preferences.Save();
    }

    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        foreach (var c in SnapshotComponents())
            if (c.IsActiveAndEnabled && c.Awoken) Safe(() => c.OnApplicationFocus(focused), c);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var scene in Scenes.AllScenesIncludingPersistent().ToList())
            foreach (var root in scene.GetRootObjects())
                DestroyNow(root);
        Reactive.Dispose();
        Log.Flush();
        // Set only now, so a current world still reports HasCurrent while the OnDisable and
        // OnDestroy handlers run above.
        _disposed = true;
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // ----- components and activation -----

    internal void RegisterComponent(Component component)
    {
        component.CreationOrder = _creationCounter++;
        _components.Add(component);
    }

    /// <summary>While suspended, new components wait for <see cref="EndSuspendActivation"/> before Awake (scene loading sets fields first).</summary>
    internal void BeginSuspendActivation() => _suspendDepth++;

    /// <summary>Reorders the components waiting for activation (a composition wakes them in hierarchy order, as a document does).</summary>
    internal void SortSuspendedActivation(Comparison<Component> order)
    {
        // OrderBy is stable, unlike List.Sort, so components that compare equal keep their order
        // of arrival.
        var sorted = _suspendedActivation.OrderBy(c => c, Comparer<Component>.Create(order)).ToList();
        _suspendedActivation.Clear();
        _suspendedActivation.AddRange(sorted);
    }

    internal void EndSuspendActivation()
    {
        if (--_suspendDepth > 0) return;
        // Copied and cleared first, because an Awake may add components or begin another
        // suspension. Components whose object is inactive are dropped here and wake through
        // OnObjectActivated.
        var pending = _suspendedActivation.ToArray();
        _suspendedActivation.Clear();
        foreach (var c in pending)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentAdded(Component component)
    {
        if (_suspendDepth > 0)
        {
            _suspendedActivation.Add(component);
            return;
        }
        if (component.SceneObject.ActiveInHierarchy) Activate(component);
    }

    /// <summary>
    /// Awake runs once in a component's life; OnEnable runs each time it goes from off to on. A
    /// behaviour that starts disabled gets Awake now, and OnEnable only when Enabled turns true.
    /// </summary>
    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c.Awake, c);
            // Awake may have destroyed or deactivated its own object; OnEnable must not follow
            // then.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.IsEnabledSelf && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c.OnEnable, c);
        }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (_suspendDepth > 0) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Activate(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        Routines.StopAllOf(obj);
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            // EnabledCalled pairs the calls: OnDisable goes only to components that had OnEnable,
            // and a later activation may send OnEnable again.
            c.EnabledCalled = false;
            Safe(c.OnDisable, c);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // A behaviour waiting in the suspended list needs no call here: Activate reads its flag
        // when the suspension ends.
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || _suspendedActivation.Contains(b)) return;
        if (b.Enabled)
        {
            Activate(b);
        }
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Safe(b.OnDisable, b);
        }
    }

    /// <summary>
    /// Repeats until a pass starts nothing. At most 16 passes run, so a chain in which each Start
    /// creates another component cannot hang the frame; the rest wait for the next one.
    /// </summary>
    private void RunStarts()
    {
        // Components created by a Start get theirs in the same pass.
        for (var pass = 0; pass < 16; pass++)
        {
            var any = false;
            foreach (var c in SnapshotComponents())
            {
                if (c.Started || !c.Awoken || !c.EnabledCalled || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                any = true;
                Safe(c.Start, c);
            }
            if (!any) break;
        }
    }

    /// <summary>
    /// Spends the accumulated time in whole steps: with 0.05 s gathered and a step of 0.02 s, two
    /// steps run and about 0.01 s stays for the next frame.
    /// </summary>
    private void RunFixedSteps()
    {
        var step = Clock.FixedDeltaTime;
        if (step <= 0) return;
        var guard = 0;
        while (Clock.FixedAccumulator >= step && guard++ < 8)
        {
            Clock.FixedAccumulator -= step;
            Clock.InFixedStep = true;
            try
            {
                ForEachStarted(static c => c.FixedUpdate());
                Safe(() => FixedStep?.Invoke(step), null);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        // After eight steps the backlog is thrown away, so slow frames don't pile up more and more
        // work: 1 s at 0.02 s runs 8 steps and drops about 0.84 s.
        if (guard >= 8) Clock.FixedAccumulator = 0;
    }

    private void ForEachStarted(Action<Component> call)
    {
        // The count is fixed up front: components added during the pass wait for a later one.
        // Indexing tolerates such additions, where foreach would throw, and the list shrinks only
        // in Compact at the end of the frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c is null || !c.Started || c.IsDestroyed || !c.EnabledCalled || !c.IsActiveAndEnabled) continue;
            Safe(() => call(c), c);
        }
    }

    /// <summary>
    /// A copy, so callbacks may create components during the loop. One destroyed after the copy was
    /// made is still in it, hence the callers' own IsDestroyed checks.
    /// </summary>
    private List<Component> SnapshotComponents()
    {
        var list = new List<Component>(_components.Count);
        foreach (var c in _components)
            if (c is not null && !c.IsDestroyed) list.Add(c);
        return list;
    }

    internal IEnumerable<T> FindComponents<T>(bool includeInactive) where T : Component
    {
        foreach (var c in SnapshotComponents())
        {
            if (c is not T t) continue;
            if (!includeInactive && !c.SceneObject.ActiveInHierarchy) continue;
            yield return t;
        }
    }

    /// <summary>Every live object of the loaded scenes in creation order.</summary>
    internal IEnumerable<SceneObject> AllObjects()
    {
        foreach (var c in SnapshotComponents())
            if (c is Transform t && !t.SceneObject.IsDestroyed) yield return t.SceneObject;
    }

    internal static void Safe(Action action, EngineObject? context)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, context);
        }
    }

    // ----- destroying -----

    internal void RequestDestroy(EngineObject target, float delaySeconds)
    {
        // Stored as an absolute time: at 10 s a delay of 2 is due at 12. This path leaves
        // IsDestroyRequested unset until the time comes.
        if (delaySeconds > 0)
        {
            _delayedDestroy.Add((target, Clock.Time + delaySeconds));
            return;
        }
        if (target.IsDestroyRequested) return;
        target.IsDestroyRequested = true;
        _pendingDestroy.Add(target);
    }

    private void RunDelayedDestroys()
    {
        // Backwards, so RemoveAt doesn't shift entries still to be visited.
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At > Clock.Time) continue;
            var target = _delayedDestroy[i].Target;
            _delayedDestroy.RemoveAt(i);
            RequestDestroy(target, 0);
        }
    }

    private void ProcessDestroys()
    {
        // Loops because OnDisable and OnDestroy may request further destroys, which then finish in
        // the same frame.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch) DestroyNow(target);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject obj:
                DestroySceneObject(obj);
                break;
            case Transform t:
                Log.Error("Destroying a transform is not allowed; destroy its scene object instead.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.IsDestroyed = true;
                target.OnDestroyedByWorld();
                break;
        }
    }

    /// <summary>
    /// OnDisable, then OnDestroy, both before IsDestroyed is set: a destroyed object equals null,
    /// and handlers still need a live one. OnDestroy is skipped if Awake never ran.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c.OnDisable, c);
        }
        if (c is Behaviour b) Routines.StopAllOf(b);
        if (c.Awoken) Safe(c.OnDestroy, c);
        c.IsDestroyed = true;
        if (c is Renderer) Renderer.NoteSlotChange();
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>
    /// Works in whole passes over the subtree: routines stop and OnDisable runs throughout before
    /// the first OnDestroy. The destroyed flags are set in the last pass, so handlers can still
    /// reach the other objects of the subtree as live ones.
    /// </summary>
    private void DestroySceneObject(SceneObject root)
    {
        var objects = root.SelfAndDescendants().ToList();
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var obj = objects[i];
            Routines.StopAllOf(obj);
            foreach (var c in obj.Components.ToArray())
            {
                if (!c.EnabledCalled || c.IsDestroyed) continue;
                c.EnabledCalled = false;
                Safe(c.OnDisable, c);
            }
        }
        foreach (var obj in objects)
            foreach (var c in obj.Components.ToArray())
                if (c.Awoken && !c.IsDestroyed) Safe(c.OnDestroy, c);
        // A handler may already have destroyed the root at once, in which case it is detached
        // already. Descendants stay linked to each other.
        if (!root.IsDestroyed) root.Transform.DetachForDestroy();
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components) c.IsDestroyed = true;
            obj.IsDestroyed = true;
        }
        Renderer.NoteSlotChange();
    }

    /// <summary>
    /// Removes dead entries once they make up a quarter of a list of at least 64: with 64 entries,
    /// 15 dead are left alone (60 &lt; 64) and 16 trigger the sweep. Until then the loops over the
    /// list skip them.
    /// </summary>
    private void Compact()
    {
        if (_components.Count < 64) return;
        var dead = 0;
        foreach (var c in _components)
            if (c is null || c.IsDestroyed) dead++;
        if (dead * 4 < _components.Count) return;
        _components.RemoveAll(static c => c is null || c.IsDestroyed);
    }
}
