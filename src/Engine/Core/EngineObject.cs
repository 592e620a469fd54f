namespace KalveroLens.Engine;

/// <summary>
/// Base of everything the world owns (scene objects, components, assets). A destroyed object compares equal to null,
/// so callers holding a stale reference see it as gone without extra bookkeeping.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (end of frame, or at once for an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = !IsAlive(a);
        var bGone = !IsAlive(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (after an optional delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        World.Current.RequestDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys at once; meant for tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Moves the root of the given object into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null
        };
        if (sceneObject is null) return;
        if (sceneObject.Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects.", sceneObject);
            return;
        }
        World.Current.Scenes.MoveToPersistent(sceneObject);
    }

    /// <summary>Every live component of type T (subclasses included) in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindComponents<T>(includeInactive).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindComponents<T>(includeInactive).FirstOrDefault();

    internal virtual void OnDestroyedByWorld()
    {
    }
}
