namespace KalveroLens.Engine;

/// <summary>
/// Ray casts against the enabled colliders of the current world, filtered by layer masks (bit i: layer i), and
/// trigger overlaps reported once per fixed step. Shapes are tested analytically; bodies and wheels move in
/// <see cref="Rigidbody"/> and <see cref="WheelCollider"/>.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but "Ignore Raycast", the default of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public static System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    private static readonly List<Collider> Colliders = new();
    private static readonly HashSet<(Collider Trigger, Collider Other)> Touching = new();
    private static World? _hooked;

    internal static void Register(Collider collider)
    {
        var world = World.Current;
        collider.OwnerWorld = world;
        if (!Colliders.Contains(collider)) Colliders.Add(collider);
        if (ReferenceEquals(_hooked, world)) return;
        if (_hooked is not null) _hooked.FixedStep -= StepTriggers;
        Touching.Clear();
        // Colliders of an earlier world that was left without being torn down take no part in this one.
        Colliders.RemoveAll(c => !ReferenceEquals(c.OwnerWorld, world));
        _hooked = world;
        world.FixedStep += StepTriggers;
    }

    internal static void Unregister(Collider collider) => Colliders.Remove(collider);

    internal static IEnumerable<Collider> LiveColliders() => Live();

    private static IEnumerable<Collider> Live()
    {
        Colliders.RemoveAll(static c => c.IsDestroyed);
        var world = World.HasCurrent ? World.Current : null;
        return Colliders.Where(c => c.IsActiveAndEnabled && ReferenceEquals(c.OwnerWorld, world));
    }

    /// <summary>The nearest hit of the ray on a collider whose object's layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var collider in Live().ToList())
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (!collider.Raycast(ray, maxDistance, out var h) || h.Distance >= best) continue;
            best = h.Distance;
            hit = h;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Live().ToList())
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (collider.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        }
        return hits.OrderBy(static h => h.Distance).ToArray();
    }

    /// <summary>Trigger overlaps by world bounds: enter on the first step of an overlap, stay on each later one, exit when it ends.</summary>
    private static void StepTriggers(float _)
    {
        var live = Live().ToList();
        var now = new HashSet<(Collider, Collider)>();
        foreach (var trigger in live)
        {
            if (!trigger.IsTrigger) continue;
            var bounds = trigger.WorldBounds;
            foreach (var other in live)
            {
                if (ReferenceEquals(other, trigger) || ReferenceEquals(other.SceneObject, trigger.SceneObject)) continue;
                if (bounds.Intersects(other.WorldBounds)) now.Add((trigger, other));
            }
        }
        foreach (var pair in now)
        {
            var entered = Touching.Add(pair);
            Notify(pair.Item1, pair.Item2, entered ? 0 : 1);
        }
        foreach (var pair in Touching.Where(p => !now.Contains(p)).ToList())
        {
            Touching.Remove(pair);
            Notify(pair.Trigger, pair.Other, 2);
        }
    }

    private static void Notify(Collider trigger, Collider other, int kind)
    {
        if (trigger.IsDestroyed || other.IsDestroyed) return;
        foreach (var listener in trigger.SceneObject.GetComponents<ITriggerListener>())
        {
            if (listener is Behaviour { IsActiveAndEnabled: false }) continue;
            World.Safe(() =>
            {
                switch (kind)
                {
                    case 0: listener.OnTriggerEnter(other); break;
                    case 1: listener.OnTriggerStay(other); break;
                    default: listener.OnTriggerExit(other); break;
                }
            }, trigger);
        }
    }
}
