using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>
/// Base of a service that exists once: <see cref="Instance"/> finds it in the loaded scenes or creates it, later
/// copies destroy themselves, and once the app quits the accessor yields nothing so teardown creates no new objects.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;
    private static bool _isQuittingApplication;
    // Class state belongs to one world; a new world (every test, every host restart) starts it afresh.
    private static World? _stateWorld;

    /// <summary>True for services that must survive scene loads when they sit on a root object.</summary>
    public virtual bool ScenePersistent
    {
        get => false;
        protected set { }
    }

    public static T? Instance
    {
        get
        {
            SyncWorld();
            if (_isQuittingApplication) return null;
            if (EngineObject.IsAlive(_instance)) return _instance;

            var found = SingletonLookup.FindActiveExactly<T>();
            if (found.Count > 1)
            {
                DebugZDL.LogErrorFormat(typeof(T), "Class {0} exists multiple times in violation of singleton pattern. Destroying all other copies", typeof(T).Name);
                for (var i = found.Count - 1; i >= 1; i--) Destroy(found[i].SceneObject);
            }
            if (found.Count > 0)
            {
                _instance = found[0];
                return _instance;
            }

            var obj = new SceneObject(typeof(T).FullName + " (singleton - auto created)");
            var created = (T)obj.AddComponent(typeof(T));
            _instance = created;
            return _instance;
        }
    }

    /// <summary>Destroys the cached instance's object and empties the cache.</summary>
    public static void Clear()
    {
        SyncWorld();
        if (EngineObject.IsAlive(_instance)) Destroy(_instance!.SceneObject);
        _instance = null;
    }

    /// <summary>The live cached instance without searching or creating one; none while quitting.</summary>
    protected static T? PeekInstance()
    {
        SyncWorld();
        return !_isQuittingApplication && EngineObject.IsAlive(_instance) ? _instance : null;
    }

    protected override void Awake()
    {
        SyncWorld();
        // A copy the accessor already condemned as a duplicate neither registers nor reports again.
        if (SceneObject.IsDestroyRequested) return;
        if (!EngineObject.IsAlive(_instance))
        {
            _instance = (T)this;
            Application.Quitting += OnQuitting;
            if (ScenePersistent)
            {
                if (Transform.Parent is null) DontDestroyOnLoad(SceneObject);
                else DebugZDL.LogWarning(this, "cannot make non root object destruction protected. (" + SceneObject + ")");
            }
        }
        else if (!ReferenceEquals(_instance, this))
        {
            DebugZDL.LogErrorFormat(this, "Class <color=white>{0}</color> exists multiple times in violation of singleton pattern. Destroying this copy", typeof(T).Name);
            Destroy(SceneObject);
        }
        else
        {
            Application.Quitting += OnQuitting;
        }
    }

    private void OnQuitting()
    {
        if (IsDestroyed) return;
        _instance = null;
        _isQuittingApplication = true;
    }

    private static void SyncWorld()
    {
        var world = World.Current;
        if (ReferenceEquals(_stateWorld, world)) return;
        _stateWorld = world;
        _instance = null;
        _isQuittingApplication = false;
    }
}

/// <summary>
/// Base of a service that must exist from its first access on: an instance the accessor creates survives scene
/// loads; one placed in a scene lives and dies with it.
/// </summary>
public abstract class LazySingletonBehaviour<T> : Behaviour where T : LazySingletonBehaviour<T>
{
    private static T? _instance;
    private static bool _isQuittingApplication;
    private static World? _stateWorld;

    public static T? Instance
    {
        get
        {
            SyncWorld();
            if (_isQuittingApplication) return null;
            if (EngineObject.IsAlive(_instance)) return _instance;

            var found = SingletonLookup.FindActiveExactly<T>();
            if (found.Count > 1)
            {
                DebugZDL.LogErrorFormat(typeof(T), "Class {0} exists multiple times in violation of singleton pattern. Destroying all other copies", typeof(T).Name);
                for (var i = found.Count - 1; i >= 1; i--) Destroy(found[i].SceneObject);
            }
            if (found.Count > 0)
            {
                _instance = found[0];
                return _instance;
            }

            var obj = new SceneObject(typeof(T).Name);
            var created = (T)obj.AddComponent(typeof(T));
            _instance = created;
            DontDestroyOnLoad(obj);
            return _instance;
        }
    }

    /// <summary>Destroys the cached instance's object and empties the cache.</summary>
    public static void Clear()
    {
        SyncWorld();
        if (EngineObject.IsAlive(_instance)) Destroy(_instance!.SceneObject);
        _instance = null;
    }

    protected override void Awake()
    {
        SyncWorld();
        if (SceneObject.IsDestroyRequested) return;
        if (!EngineObject.IsAlive(_instance))
        {
            _instance = (T)this;
            Application.Quitting += OnQuitting;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            DebugZDL.LogErrorFormat(this, "Class {0} exists multiple times in violation of singleton pattern. Destroying this copy", typeof(T).Name);
            Destroy(SceneObject);
        }
        else
        {
            Application.Quitting += OnQuitting;
        }
    }

    private void OnQuitting()
    {
        if (IsDestroyed) return;
        _instance = null;
        _isQuittingApplication = true;
    }

    private static void SyncWorld()
    {
        var world = World.Current;
        if (ReferenceEquals(_stateWorld, world)) return;
        _stateWorld = world;
        _instance = null;
        _isQuittingApplication = false;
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
