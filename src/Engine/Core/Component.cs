namespace KalveroLens.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Lifecycle calls arrive from the world in the
/// order: Awake (first activation), OnEnable, Start (before the first Update), Update, LateUpdate, OnPreRender,
/// OnDisable, OnDestroy; plus OnApplicationQuit and OnApplicationFocus.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int CreationOrder;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Components without an enabled flag are always enabled.</summary>
    internal virtual bool IsEnabledSelf => true;

    public bool IsActiveAndEnabled => !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy && IsEnabledSelf;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the component's transform (or an ancestor's) changes parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }
}

/// <summary>A component with an enabled flag; disabled behaviours get no per-frame calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    internal override bool IsEnabledSelf => _enabled;

    /// <summary>Scene-event friendly setter of <see cref="Enabled"/>.</summary>
    [SceneCallable]
    public void SetEnabled(bool value) => Enabled = value;

    /// <summary>Starts a routine owned by this behaviour; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => World.Current.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAllOf(this);

    /// <summary>Calls a public or non-public parameterless method of this behaviour by name after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = FindOwnOperation(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to invoke method {GetType().Name}.{methodName} couldn't be called.", this);
            return;
        }
        StartRoutine(InvokeLater(method, delaySeconds));
    }

    /// <summary>
    /// A parameterless method declared by the behaviour's own classes; the engine's base classes and
    /// compiler-generated methods are out of reach, so a name can only start what the behaviour itself offers.
    /// </summary>
    internal static System.Reflection.MethodInfo? FindOwnOperation(Type type, string methodName)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t.Assembly != typeof(Behaviour).Assembly; t = t.BaseType)
        {
            var method = t.GetMethod(methodName, flags, Type.EmptyTypes);
            if (method is null || method.IsSpecialName || method.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            return method;
        }
        return null;
    }

    private System.Collections.IEnumerator InvokeLater(System.Reflection.MethodInfo method, float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        method.Invoke(this, null);
    }
}

/// <summary>Marks a public method as a valid target of listeners wired in scene documents.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneCallableAttribute : Attribute;

/// <summary>Marks a non-public field that scene documents may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
