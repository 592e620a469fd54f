/*
 * Holds one node of a scene: its components, and an active state that follows from its own flag
 * and its ancestors. Parent and child links live in the Transform that the constructor creates, so
 * hierarchy walks go through it. Switching an object on or off, or giving it a new parent, ends in
 * RefreshActiveInHierarchy, which stores the new state and tells World about the objects that
 * changed. Component lookups skip destroyed entries still in the list. Construction and adding
 * components need a current World.
 */
namespace KalveroLens.Engine;

/// <summary>A named object in a scene: a transform, a list of components, an active flag, a layer and a tag.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "SceneObject") : this(name, null)
    {
    }

    /// <summary>Creates the object as a root of the given scene (the scene being loaded, else the active one).</summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        // Attached by hand rather than through AddComponentInstance, which makes the Transform the
        // first entry in the component list.
        Transform.Attach(this);
        _components.Add(Transform);
        var world = World.Current;
        Scene = scene ?? world.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        // A new object is an active root, so the state is set directly and World gets no
        // activation call for it.
        ActiveInHierarchy = true;
        world.RegisterComponent(Transform);
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    [SceneCallable]
    public void SetActive(bool value)
    {
        // Under an inactive ancestor the flag still changes, but the effective state stays off
        // until that ancestor is switched on.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Recomputes the effective state from the own flag and the parent's stored state, then
    /// recurses. The parent's value must therefore be up to date before a child is refreshed.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        // With no change here the children can't change either, so the whole branch is skipped. A
        // child whose own flag is off stops the walk in the same way.
        if (now == ActiveInHierarchy)
        {
            return;
        }
        // Stored before the recursion, because the children read it.
        ActiveInHierarchy = now;
        var world = World.Current;
        if (now)
        {
            world.OnObjectActivated(this);
            // Walks a copy of the child list, so that reparenting during the callbacks doesn't
            // break the loop.
            foreach (var child in Transform.ChildrenSnapshot()) child.SceneObject.RefreshActiveInHierarchy();
        }
        else
        {
            // Children go dark before their parent, mirroring the order of activation.
            foreach (var child in Transform.ChildrenSnapshot()) child.SceneObject.RefreshActiveInHierarchy();
            world.OnObjectDeactivated(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already added one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        // Attaching comes first, since a component's SceneObject property throws until it has an
        // owner.
        component.Attach(this);
        _components.Add(component);
        World.Current.RegisterComponent(component);
        World.Current.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Only takes the entry out of the list; the component isn't marked destroyed or told.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the first match in the order of adding. T may also be an interface, as the
    /// constraint asks only for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// On false the out value is null, although its type doesn't say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is lazy, so it ends at the first match.
        foreach (var t in EnumerateInChildren<T>(includeInactive)) return t;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => EnumerateInChildren<T>(includeInactive).ToArray();

    /// <summary>Depth first, this object first, children in order.</summary>
    public IEnumerable<T> EnumerateInChildren<T>(bool includeInactive) where T : class
    {
        // An inactive object hides its entire subtree. The enumeration runs over the live lists,
        // so callers that add or remove components while looping should take the array from
        // GetComponentsInChildren.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
        for (var i = 0; i < Transform.ChildCount; i++)
            foreach (var t in Transform.GetChild(i).SceneObject.EnumerateInChildren<T>(includeInactive))
                yield return t;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this object but keeps climbing: an ancestor above the one that was switched
            // off can still be active. The search starts with the object itself.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>First live object with this name in the loaded scenes (active ones only, as finding by name is meant for live objects).</summary>
    public static SceneObject? Find(string name) =>
        World.Current.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    public static SceneObject? FindWithTag(string tag) =>
        World.Current.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    /// <summary>Copies an object and its hierarchy; references inside the copied hierarchy point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        // The whole object is cloned with its hierarchy, not just the one component.
        var copy = ObjectCloner.Clone(original.SceneObject, parent, worldPositionStays);
        // The counterpart is found by position, which relies on the clone holding its components
        // in the same order as the source.
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>
    /// Parent before children, inactive objects included. Each level copies its child list when the
    /// walk reaches it.
    /// </summary>
    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.ChildrenSnapshot())
            foreach (var o in child.SceneObject.SelfAndDescendants())
                yield return o;
    }
}
