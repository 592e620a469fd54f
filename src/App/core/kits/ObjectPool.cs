/*
 * Hands out scene objects copied from templates and takes them back for reuse, tracking both sides
 * in two maps held by one current pool. CreatePool registers a template, Spawn moves a copy from
 * the idle list to the spawned map or instantiates one, and Recycle moves it back. Registration
 * decides tracking: copies of a template that has no pool are not recorded, and recycling them
 * destroys them. The static methods resolve the pool through the instance property, so calling one
 * can create the pool object. The extension class only forwards to these methods.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>
/// Pools of inactive copies keyed by template, so pieces shown again and again are reused rather than rebuilt.
/// Idle copies are inactive children of the pool's object; handed-out copies remember their template.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public enum StartupPoolMode
    {
        AtCreation = 0,
        BeforeFirstFrame = 1,
        /// <summary>
        /// In this mode neither Awake nor Start fills the startup pools; they stay empty until some
        /// code calls CreateStartupPools.
        /// </summary>
        CallManually = 2
    }

    [Serializable]
    public class StartupPool
    {
        /// <summary>
        /// Zero or less still registers the template, with an empty pool, so its copies are tracked
        /// from the first Spawn on.
        /// </summary>
        public int size;
        /// <summary>
        /// An entry whose template is null or destroyed is skipped, because CreatePool returns
        /// before it registers anything.
        /// </summary>
        public SceneObject? template;
    }

    private static ObjectPool? _instance;
    /// <summary>
    /// Scratch list shared by both RecycleAll overloads. It holds copies only between the
    /// collecting step and ReturnTempList, which empties it.
    /// </summary>
    private static readonly List<SceneObject> tempList = new();

    /// <summary>
    /// Template to its idle copies. Entries are never removed, so a template stays registered for
    /// as long as this pool lives, even when its list is empty.
    /// </summary>
    private readonly Dictionary<SceneObject, List<SceneObject>> pooledObjects = new();
    /// <summary>
    /// Handed-out copy to the template it came from. A copy moves between this map and an idle
    /// list; it is entered only by Spawn on a registered template and leaves only through Recycle.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> spawnedObjects = new();

    public StartupPoolMode startupPoolMode = StartupPoolMode.AtCreation;
    public StartupPool[] startupPools = [];
    /// <summary>
    /// Set once the startup list has been worked through, so a manual call after Awake or Start has
    /// already done it changes nothing.
    /// </summary>
    private bool startupPoolsCreated;

    /// <summary>The cached pool, else the first in the loaded scenes, else a new one (not kept across scene loads).</summary>
    public static ObjectPool instance
    {
        get
        {
            // The liveness test matters because the static field outlives the pool object: after a
            // scene load has destroyed the pool, the stale reference is passed over and a pool is
            // searched for or built again.
            if (IsAlive(_instance)) return _instance!;
            _instance = FindObjectOfType<ObjectPool>();
            if (IsAlive(_instance)) return _instance!;
            var obj = new SceneObject("ObjectPool");
            obj.Transform.ResetLocalTransform(true);
            _instance = obj.AddComponent<ObjectPool>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        // Must come before CreateStartupPools, which goes through the instance property and would
        // otherwise search for a pool instead of using this one. The last pool to wake becomes the
        // current one.
        _instance = this;
        if (startupPoolMode == StartupPoolMode.AtCreation) CreateStartupPools();
    }

    protected override void Start()
    {
        if (startupPoolMode == StartupPoolMode.BeforeFirstFrame) CreateStartupPools();
    }

    public static void CreateStartupPools()
    {
        var pool = instance;
        if (pool.startupPoolsCreated) return;
        // Set before the loop, so a nested call made while the copies are being built returns at
        // once instead of starting the list again.
        pool.startupPoolsCreated = true;
        foreach (var entry in pool.startupPools)
            if (entry is not null) CreatePool(entry.template, entry.size);
    }

    // ----- pools -----

    /// <summary>Registers a pool for the template and fills it with inactive copies; a second call never resizes it.</summary>
    public static void CreatePool(SceneObject? template, int initialPoolSize)
    {
        if (!IsAlive(template)) return;
        var pool = instance;
        // The first registration wins: CreatePool with 5 and then with 10 leaves 5 copies. Two
        // startup entries for the same template behave the same way.
        if (pool.pooledObjects.ContainsKey(template!)) return;
        var list = new List<SceneObject>();
        pool.pooledObjects.Add(template!, list);
        if (initialPoolSize <= 0) return;
        // Copies are made from an inactive template so that none of them wakes up before it is handed out.
        var active = template!.ActiveSelf;
        template.SetActive(false);
        while (list.Count < initialPoolSize)
        {
            var copy = SceneObject.Instantiate(template);
            copy.Transform.SetParent(pool.Transform, false);
            list.Add(copy);
        }
        // Puts back the template's own active flag as it was read before the loop, so a template
        // that was already inactive stays inactive.
        template.SetActive(active);
    }

    public static void CreatePool<T>(T template, int initialPoolSize) where T : Component => CreatePool(template.SceneObject, initialPoolSize);

    // ----- spawning -----

    public static SceneObject Spawn(SceneObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var pool = instance;
        if (pool.pooledObjects.TryGetValue(template, out var list))
        {
            // Idle copies are taken from the front and returned at the back, so the one that has
            // rested longest goes out first. One destroyed while idle is dropped and the next is
            // tried: with a dead copy, A and B in the list, A is returned and B remains.
            while (list.Count > 0)
            {
                var idle = list[0];
                list.RemoveAt(0);
                if (!IsAlive(idle)) continue;
                // Placed while still inactive, so that the copy is already under its new parent
                // and in position when it is switched on.
                Place(idle, parent, position, rotation);
                idle.SetActive(true);
                pool.spawnedObjects[idle] = template;
                return idle;
            }
            // The pool has run dry, so it grows by one. The new copy is recorded as spawned and
            // joins the idle list when it is recycled, so a pool can end up larger than its
            // initial size.
            var fresh = SceneObject.Instantiate(template);
            Place(fresh, parent, position, rotation);
            pool.spawnedObjects[fresh] = template;
            return fresh;
        }
        // No pool is registered for this template, so the copy is left out of the spawned map:
        // CountSpawned and RecycleAll do not see it, and Recycle destroys it.
        var loose = SceneObject.Instantiate(template);
        Place(loose, parent, position, rotation);
        return loose;
    }

    private static void Place(SceneObject obj, Transform? parent, Vector3 position, Quaternion rotation)
    {
        // The parent is set first because position and rotation are local to it. With no parent
        // they are relative to the scene root.
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
    }

    public static SceneObject Spawn(SceneObject template, Transform? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);
    public static SceneObject Spawn(SceneObject template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public static SceneObject Spawn(SceneObject template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);
    public static SceneObject Spawn(SceneObject template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Looks the component up by the template's runtime type, not by T, so a template held in a
    /// base-class variable still yields the matching derived component on the copy.
    /// </summary>
    public static T Spawn<T>(T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component =>
        (T)Spawn(template.SceneObject, parent, position, rotation).GetComponent(template.GetType())!;

    public static T Spawn<T>(T template, Transform? parent, Vector3 position) where T : Component => Spawn(template, parent, position, Quaternion.Identity);
    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component => Spawn(template, null, position, rotation);
    public static T Spawn<T>(T template, Transform? parent) where T : Component => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public static T Spawn<T>(T template, Vector3 position) where T : Component => Spawn(template, null, position, Quaternion.Identity);
    public static T Spawn<T>(T template) where T : Component => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    // ----- returning -----

    /// <summary>Returns a handed-out copy to its pool; an object the pool did not hand out is destroyed.</summary>
    public static void Recycle(SceneObject obj)
    {
        // The spawned map supplies the template, so the caller need not know it.
        if (instance.spawnedObjects.TryGetValue(obj, out var template)) Recycle(obj, template);
        else Destroy(obj);
    }

    /// <summary>
    /// Puts the copy into the pool of the given template without checking that it was spawned from
    /// it; a direct caller must pass the right one.
    /// </summary>
    public static void Recycle(SceneObject obj, SceneObject template)
    {
        var pool = instance;
        // A copy destroyed from outside is only forgotten: put back among the idle copies it was counted and could
        // be handed out again.
        if (!IsAlive(obj))
        {
            pool.spawnedObjects.Remove(obj);
            return;
        }
        // Reached only by direct callers with an unregistered template, since a copy in the
        // spawned map has a registered one. The new pool makes later Spawn calls for that template
        // tracked.
        if (!pool.pooledObjects.TryGetValue(template, out var list))
        {
            list = new List<SceneObject>();
            pool.pooledObjects.Add(template, list);
        }
        // Both records are updated before the object is moved and switched off, so code reacting
        // to those changes already finds it idle and no longer spawned.
        list.Add(obj);
        pool.spawnedObjects.Remove(obj);
        obj.Transform.SetParent(pool.Transform, false);
        obj.SetActive(false);
    }

    public static void Recycle<T>(T obj) where T : Component => Recycle(obj.SceneObject);

    public static void RecycleAll(SceneObject template)
    {
        var pool = instance;
        // Templates are compared by reference. Destroyed copies are collected too, and returning
        // them clears their leftover entries from the map.
        foreach (var (copy, source) in pool.spawnedObjects)
            if (ReferenceEquals(source, template)) tempList.Add(copy);
        ReturnTempList();
    }

    public static void RecycleAll<T>(T template) where T : Component => RecycleAll(template.SceneObject);

    public static void RecycleAll()
    {
        tempList.AddRange(instance.spawnedObjects.Keys);
        ReturnTempList();
    }

    // The maps are never changed while they are walked: copies are collected first, then returned.
    private static void ReturnTempList()
    {
        // The list is shared, so it is emptied even when a Recycle call throws; otherwise the next
        // RecycleAll would start with copies left over from this one.
        try
        {
            foreach (var copy in tempList) Recycle(copy);
        }
        finally
        {
            tempList.Clear();
        }
    }

    // ----- queries -----

    public static bool IsSpawned(SceneObject obj) => instance.spawnedObjects.ContainsKey(obj);

    public static int CountPooled(SceneObject template) =>
        instance.pooledObjects.TryGetValue(template, out var list) ? list.Count(IsAlive) : 0;

    public static int CountPooled<T>(T template) where T : Component => CountPooled(template.SceneObject);

    // A copy destroyed from outside leaves its entry behind; it is no longer handed out, so it is not counted.
    public static int CountSpawned(SceneObject template) =>
        instance.spawnedObjects.Count(e => ReferenceEquals(e.Value, template) && IsAlive(e.Key));

    public static int CountSpawned<T>(T template) where T : Component => CountSpawned(template.SceneObject);

    public static int CountAllPooled() => instance.pooledObjects.Values.Sum(l => l.Count);

    /// <summary>
    /// Fills the caller's list, or a new one when null is passed, and clears it first unless append
    /// is set. The result is separate from the pool's own list, so changing it does not alter the
    /// pool.
    /// </summary>
    public static List<SceneObject> GetPooled(SceneObject template, List<SceneObject>? list, bool append)
    {
        list ??= new List<SceneObject>();
        if (!append) list.Clear();
        if (instance.pooledObjects.TryGetValue(template, out var idle)) list.AddRange(idle);
        return list;
    }

    /// <summary>
    /// Collects the objects into a temporary list first, then adds their components to the caller's
    /// list. An object lacking a component of the template's runtime type is left out.
    /// </summary>
    public static List<T> GetPooled<T>(T template, List<T>? list, bool append) where T : Component
    {
        list ??= new List<T>();
        if (!append) list.Clear();
        foreach (var obj in GetPooled(template.SceneObject, null, false))
            if (obj.GetComponent(template.GetType()) is T c) list.Add(c);
        return list;
    }

    public static List<SceneObject> GetSpawned(SceneObject template, List<SceneObject>? list, bool append)
    {
        list ??= new List<SceneObject>();
        if (!append) list.Clear();
        // Walks the copies of all templates, so the cost grows with everything handed out, not
        // just with this template's share.
        foreach (var (copy, source) in instance.spawnedObjects)
            if (ReferenceEquals(source, template) && IsAlive(copy)) list.Add(copy);
        return list;
    }

    public static List<T> GetSpawned<T>(T template, List<T>? list, bool append) where T : Component
    {
        list ??= new List<T>();
        if (!append) list.Clear();
        foreach (var obj in GetSpawned(template.SceneObject, null, false))
            if (obj.GetComponent(template.GetType()) is T c) list.Add(c);
        return list;
    }

    // ----- destroying -----

    /// <summary>Destroys every idle copy of the template; its pool stays registered.</summary>
    public static void DestroyPooled(SceneObject template)
    {
        if (!instance.pooledObjects.TryGetValue(template, out var idle)) return;
        foreach (var copy in idle) Destroy(copy);
        // Emptying the list keeps the registration: the next Spawn finds no idle copy,
        // instantiates one and still tracks it.
        idle.Clear();
    }

    public static void DestroyPooled<T>(T template) where T : Component => DestroyPooled(template.SceneObject);

    public static void DestroyAll(SceneObject template)
    {
        // Recycling comes first because DestroyPooled reaches only idle copies. With 2 idle and 3
        // live copies handed out, the idle list grows to 5 and all 5 are destroyed.
        RecycleAll(template);
        DestroyPooled(template);
    }

    public static void DestroyAll<T>(T template) where T : Component => DestroyAll(template.SceneObject);
}

/// <summary>The pool's operations as calls on a template or a copy.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>
    /// Registers the template without building copies: the first Spawn instantiates one, and
    /// Recycle then keeps it instead of destroying it.
    /// </summary>
    public static void CreatePool(this SceneObject template) => ObjectPool.CreatePool(template, 0);
    public static void CreatePool(this SceneObject template, int initialPoolSize) => ObjectPool.CreatePool(template, initialPoolSize);
    public static void CreatePool<T>(this T template) where T : Component => ObjectPool.CreatePool(template, 0);
    public static void CreatePool<T>(this T template, int initialPoolSize) where T : Component => ObjectPool.CreatePool(template, initialPoolSize);

    public static SceneObject Spawn(this SceneObject template, Transform? parent, Vector3 position, Quaternion rotation) => ObjectPool.Spawn(template, parent, position, rotation);
    public static SceneObject Spawn(this SceneObject template, Transform? parent, Vector3 position) => ObjectPool.Spawn(template, parent, position);
    public static SceneObject Spawn(this SceneObject template, Vector3 position, Quaternion rotation) => ObjectPool.Spawn(template, position, rotation);
    public static SceneObject Spawn(this SceneObject template, Transform? parent) => ObjectPool.Spawn(template, parent);
    public static SceneObject Spawn(this SceneObject template, Vector3 position) => ObjectPool.Spawn(template, position);
    public static SceneObject Spawn(this SceneObject template) => ObjectPool.Spawn(template);
    public static T Spawn<T>(this T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component => ObjectPool.Spawn(template, parent, position, rotation);
    public static T Spawn<T>(this T template, Transform? parent, Vector3 position) where T : Component => ObjectPool.Spawn(template, parent, position);
    public static T Spawn<T>(this T template, Vector3 position, Quaternion rotation) where T : Component => ObjectPool.Spawn(template, position, rotation);
    public static T Spawn<T>(this T template, Transform? parent) where T : Component => ObjectPool.Spawn(template, parent);
    public static T Spawn<T>(this T template, Vector3 position) where T : Component => ObjectPool.Spawn(template, position);
    public static T Spawn<T>(this T template) where T : Component => ObjectPool.Spawn(template);

    public static void Recycle(this SceneObject obj) => ObjectPool.Recycle(obj);
    /// <summary>
    /// Returns the whole scene object that carries the component, not the component alone.
    /// </summary>
    public static void Recycle<T>(this T obj) where T : Component => ObjectPool.Recycle(obj);
    public static void RecycleAll(this SceneObject template) => ObjectPool.RecycleAll(template);
    public static void RecycleAll<T>(this T template) where T : Component => ObjectPool.RecycleAll(template);

    public static int CountPooled(this SceneObject template) => ObjectPool.CountPooled(template);
    public static int CountPooled<T>(this T template) where T : Component => ObjectPool.CountPooled(template);
    public static int CountSpawned(this SceneObject template) => ObjectPool.CountSpawned(template);
    public static int CountSpawned<T>(this T template) where T : Component => ObjectPool.CountSpawned(template);

    public static List<SceneObject> GetPooled(this SceneObject template) => ObjectPool.GetPooled(template, null, false);
    /// <summary>
    /// Clears the given list before filling it; use the overload with append to gather copies of
    /// several templates in one list.
    /// </summary>
    public static List<SceneObject> GetPooled(this SceneObject template, List<SceneObject> list) => ObjectPool.GetPooled(template, list, false);
    public static List<SceneObject> GetPooled(this SceneObject template, List<SceneObject> list, bool append) => ObjectPool.GetPooled(template, list, append);
    public static List<T> GetPooled<T>(this T template) where T : Component => ObjectPool.GetPooled(template, null, false);
    public static List<T> GetPooled<T>(this T template, List<T> list) where T : Component => ObjectPool.GetPooled(template, list, false);
    public static List<T> GetPooled<T>(this T template, List<T> list, bool append) where T : Component => ObjectPool.GetPooled(template, list, append);

    public static List<SceneObject> GetSpawned(this SceneObject template) => ObjectPool.GetSpawned(template, null, false);
    public static List<SceneObject> GetSpawned(this SceneObject template, List<SceneObject> list) => ObjectPool.GetSpawned(template, list, false);
    public static List<SceneObject> GetSpawned(this SceneObject template, List<SceneObject> list, bool append) => ObjectPool.GetSpawned(template, list, append);
    public static List<T> GetSpawned<T>(this T template) where T : Component => ObjectPool.GetSpawned(template, null, false);
    public static List<T> GetSpawned<T>(this T template, List<T> list) where T : Component => ObjectPool.GetSpawned(template, list, false);
    public static List<T> GetSpawned<T>(this T template, List<T> list, bool append) where T : Component => ObjectPool.GetSpawned(template, list, append);

    public static void DestroyPooled(this SceneObject template) => ObjectPool.DestroyPooled(template);
    public static void DestroyPooled<T>(this T template) where T : Component => ObjectPool.DestroyPooled(template);
    public static void DestroyAll(this SceneObject template) => ObjectPool.DestroyAll(template);
    public static void DestroyAll<T>(this T template) where T : Component => ObjectPool.DestroyAll(template);
}
