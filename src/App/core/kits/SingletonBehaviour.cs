using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>
/// Base of a service that exists once: <see cref="Instance"/> finds it in the loaded scenes or creates it, later
/// copies destroy themselves, and once the app quits the accessor yields nothing so teardown creates no new objects.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static readonly SingletonSlot<T> Slot = new("Class <color=white>{0}</color> exists multiple times in violation of singleton pattern. Destroying this copy");

    /// <summary>True for services that must survive scene loads when they sit on a root object.</summary>
    public virtual bool ScenePersistent
    {
        get => false;
        protected set { }
    }

    public static T? Instance => Slot.FindOrCreate(static () =>
    {
        var obj = new SceneObject(typeof(T).FullName + " (singleton - auto created)");
        return (T)obj.AddComponent(typeof(T));
    });

    /// <summary>Destroys the cached instance's object and empties the cache.</summary>
    public static void Clear() => Slot.Clear();

    /// <summary>The live cached instance without searching or creating one; none while quitting.</summary>
    protected static T? PeekInstance() => Slot.Peek();

    protected override void Awake()
    {
        if (!Slot.Register((T)this) || !ScenePersistent) return;
        if (Transform.Parent is null) DontDestroyOnLoad(SceneObject);
        else DebugZDL.LogWarning(this, "cannot make non root object destruction protected. (" + SceneObject + ")");
    }
}

/// <summary>
/// Base of a service that must exist from its first access on: an instance the accessor creates survives scene
/// loads; one placed in a scene lives and dies with it.
/// </summary>
public abstract class LazySingletonBehaviour<T> : Behaviour where T : LazySingletonBehaviour<T>
{
    private static readonly SingletonSlot<T> Slot = new("Class {0} exists multiple times in violation of singleton pattern. Destroying this copy");

    public static T? Instance => Slot.FindOrCreate(static () =>
    {
        var obj = new SceneObject(typeof(T).Name);
        var created = (T)obj.AddComponent(typeof(T));
        DontDestroyOnLoad(obj);
        return created;
    });

    /// <summary>Destroys the cached instance's object and empties the cache.</summary>
    public static void Clear() => Slot.Clear();

    protected override void Awake() => Slot.Register((T)this);
}

/// <summary>The one instance of class T, whether the app quits, and the world both belong to.</summary>
internal sealed class SingletonSlot<T>(string duplicateInAwakeFormat) where T : Behaviour
{
    private T? _instance;
    private bool _isQuittingApplication;
    private bool _watchingQuit;
    // Class state belongs to one world; a new world (every test, every host restart) starts it afresh.
    private World? _stateWorld;

    /// <summary>The live instance, else the only active one in the loaded scenes (other copies destroyed), else a new one.</summary>
    public T? FindOrCreate(Func<T> create)
    {
        SyncWorld();
        if (_isQuittingApplication) return null;
        if (EngineObject.IsAlive(_instance)) return _instance;

        var found = SingletonLookup.FindActiveExactly<T>();
        if (found.Count > 1)
        {
            DebugZDL.LogErrorFormat(typeof(T), "Class {0} exists multiple times in violation of singleton pattern. Destroying all other copies", typeof(T).Name);
            for (var i = found.Count - 1; i >= 1; i--) EngineObject.Destroy(found[i].SceneObject);
        }
        _instance = found.Count > 0 ? found[0] : create();
        return _instance;
    }

    public void Clear()
    {
        SyncWorld();
        if (EngineObject.IsAlive(_instance)) EngineObject.Destroy(_instance!.SceneObject);
        _instance = null;
    }

    public T? Peek()
    {
        SyncWorld();
        return !_isQuittingApplication && EngineObject.IsAlive(_instance) ? _instance : null;
    }

    /// <summary>Called from the copy's Awake; true when it has just become the instance, a later copy destroys itself.</summary>
    public bool Register(T copy)
    {
        SyncWorld();
        // A copy the accessor already condemned as a duplicate neither registers nor reports again.
        if (copy.SceneObject.IsDestroyRequested) return false;
        WatchQuit();
        if (!EngineObject.IsAlive(_instance))
        {
            _instance = copy;
            return true;
        }
        if (!ReferenceEquals(_instance, copy))
        {
            DebugZDL.LogErrorFormat(copy, duplicateInAwakeFormat, typeof(T).Name);
            EngineObject.Destroy(copy.SceneObject);
        }
        return false;
    }

    // One handler per class and world, holding no copy: a handler per registration was never removed and kept
    // every per-car instance referenced until the app ended.
    private void WatchQuit()
    {
        if (_watchingQuit) return;
        _watchingQuit = true;
        Application.Quitting += OnQuitting;
    }

    private void OnQuitting()
    {
        if (!EngineObject.IsAlive(_instance)) return;
        _instance = null;
        _isQuittingApplication = true;
    }

    private void SyncWorld()
    {
        var world = World.Current;
        if (ReferenceEquals(_stateWorld, world)) return;
        _stateWorld = world;
        _instance = null;
        _isQuittingApplication = false;
        _watchingQuit = false;
    }
}

internal static class SingletonLookup
{
    /// <summary>Active components of exactly class T (no subclasses), in the engine's creation order.</summary>
    public static List<T> FindActiveExactly<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var c in EngineObject.FindObjectsOfType<T>())
            if (c.GetType() == typeof(T) && !c.SceneObject.IsDestroyRequested) list.Add(c);
        return list;
    }
}
