using KalveroLens.Engine;

/// <summary>
/// Lock-guarded singleton base for a component that may be reached from other threads. It does not look for or
/// remove duplicates; once its instance is destroyed or the app quits it yields nothing for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;
    private static World? m_StateWorld;

    public static T? Instance
    {
        get
        {
            lock (m_Lock)
            {
                SyncWorld();
                if (m_ShuttingDown)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed. Returning null.");
                    return null;
                }
                if (!EngineObject.IsAlive(m_Instance))
                {
                    m_Instance = EngineObject.FindObjectOfType<T>();
                    if (!EngineObject.IsAlive(m_Instance))
                    {
                        var obj = new SceneObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = (T)obj.AddComponent(typeof(T));
                        DontDestroyOnLoad(obj);
                    }
                }
                return m_Instance;
            }
        }
    }

    protected override void Awake()
    {
        lock (m_Lock)
        {
            SyncWorld();
            Application.Quitting += OnQuitting;
        }
    }

    protected override void OnDestroy()
    {
        lock (m_Lock)
        {
            if (ReferenceEquals(m_Instance, this)) m_ShuttingDown = true;
        }
        // Left subscribed, the quit handler kept every destroyed copy referenced until the app ended.
        if (World.HasCurrent) Application.Quitting -= OnQuitting;
    }

    private void OnQuitting()
    {
        lock (m_Lock) m_ShuttingDown = true;
    }

    private static void SyncWorld()
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        if (ReferenceEquals(m_StateWorld, world)) return;
        m_StateWorld = world;
        m_Instance = null;
        m_ShuttingDown = false;
    }
}
