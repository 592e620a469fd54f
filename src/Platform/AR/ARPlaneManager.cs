using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// Finds the room's floor and table tops the way a phone does: once the camera has looked at a surface for a while
/// (the frames need not be in a row), a small plane appears where the camera looks at it, and it then grows towards
/// every part of that surface the camera sees. A table hides the floor behind it. Put it on the session origin or
/// below it; each plane is a copy of <see cref="PlaneTemplate"/> (or an empty object) below the origin's trackables.
/// </summary>
public sealed class ARPlaneManager : Behaviour
{
    private const int SampleRows = 7;
    private const float SampleStep = 0.9f / SampleRows;
    private int _sampleFrame;
    private readonly List<ARPlane> _planes = new();
    private readonly Dictionary<int, ARPlane> _bySurface = new();
    private readonly Dictionary<int, int> _framesLookedAt = new();
    private readonly Dictionary<int, List<Vector3>> _seen = new();
    private ARSessionOrigin? _origin;
    private int _nextId = 1;

    /// <summary>Copied for every new plane; its layer is the planes' layer. May be null (planes then draw nothing).</summary>
    public SceneObject? PlaneTemplate { get; set; }

    /// <summary>Frames of looking at a surface before its first plane appears.</summary>
    public int FramesToDetect { get; set; } = 30;

    /// <summary>Surfaces farther than this from the camera (session metres) are too blurred to detect.</summary>
    public float MaxDetectionDistance { get; set; } = 5f;

    /// <summary>Side of the first plane, in session metres.</summary>
    public float InitialSize { get; set; } = 0.6f;

    /// <summary>How fast each edge moves towards newly seen floor, in session metres per second.</summary>
    public float GrowthPerSecond { get; set; } = 1.5f;

    public IReadOnlyList<ARPlane> Planes
    {
        get
        {
            _planes.RemoveAll(static p => p.IsDestroyed);
            return _planes;
        }
    }

    public event Action<ARPlanesChangedEventArgs>? PlanesChanged;

    /// <summary>The planes' layer (the template's, else 0).</summary>
    public int PlaneLayer => PlaneTemplate is { } t && EngineObject.IsAlive(t) ? t.Layer : 0;

    internal ARSessionOrigin? Origin => _origin ??= GetComponentInParent<ARSessionOrigin>(includeInactive: true);

    /// <summary>Removes every plane, as a fresh scan would.</summary>
    public void ResetPlanes()
    {
        var removed = Planes.ToArray();
        _planes.Clear();
        _bySurface.Clear();
        _framesLookedAt.Clear();
        foreach (var p in removed) EngineObject.Destroy(p.SceneObject);
        if (removed.Length > 0) PlanesChanged?.Invoke(new ARPlanesChangedEventArgs([], [], removed));
    }

    protected override void OnEnable()
    {
        if (Origin is { } origin && !origin.PlaneManagers.Contains(this)) origin.PlaneManagers.Add(this);
    }

    protected override void OnDisable() => Origin?.PlaneManagers.Remove(this);

    protected override void Update()
    {
        var origin = Origin;
        if (origin is null || ARSession.Tracking is null) return;
        var camera = origin.Camera;
        var phone = camera?.GetComponent<SimulatedPhone>();
        if (camera is null || phone is null || !camera.IsActiveAndEnabled) return;

        CollectSeenSurfaces(origin, camera, phone.Room);
        List<ARPlane>? added = null, updated = null;
        foreach (var (index, seen) in _seen)
        {
            if (seen.Count == 0) continue;
            var surface = Surface.Of(phone.Room, index);
            if (!_bySurface.TryGetValue(index, out var plane) || plane.IsDestroyed)
            {
                var frames = _framesLookedAt.GetValueOrDefault(index) + 1;
                _framesLookedAt[index] = frames;
                if (frames < FramesToDetect) continue;
                var centre = surface.ToLocal(seen[seen.Count / 2]);
                var (c, size) = surface.Clamp(centre, new Vector2(InitialSize));
                plane = CreatePlane(origin, surface, c, size);
                _bySurface[index] = plane;
                (added ??= []).Add(plane);
                continue;
            }
            if (Grow(plane, surface, seen, Time.UnscaledDeltaTime)) (updated ??= []).Add(plane);
        }
        if (added is not null || updated is not null)
            PlanesChanged?.Invoke(new ARPlanesChangedEventArgs(added ?? [], updated ?? [], []));
    }

    // A grid of rays over the view stands in for the feature points a phone would track; it shifts a little from
    // frame to frame, so small surfaces between its rays are found too.
    private void CollectSeenSurfaces(ARSessionOrigin origin, Camera camera, VirtualRoom room)
    {
        foreach (var list in _seen.Values) list.Clear();
        var shift = (_sampleFrame++ % 4 + 0.5f) / 4 * SampleStep;
        for (var row = 0; row < SampleRows; row++)
        {
            for (var column = 0; column < SampleRows; column++)
            {
                var viewport = new Vector2(0.05f + SampleStep * column + shift, 0.05f + SampleStep * row + (SampleStep - shift));
                var ray = origin.WorldToSession(camera.ViewportPointToRay(viewport));
                var surface = room.RaycastSurface(ray, out var point, out _);
                if (surface < 0 || Vector3.Distance(point, ray.Origin) > MaxDetectionDistance) continue;
                if (!_seen.TryGetValue(surface, out var list)) _seen[surface] = list = [];
                list.Add(point);
            }
        }
    }

    private bool Grow(ARPlane plane, Surface surface, List<Vector3> seen, float deltaTime)
    {
        var local = surface.ToLocal(plane.Center);
        var min = local - plane.Extents;
        var max = local + plane.Extents;
        var wantMin = min;
        var wantMax = max;
        foreach (var p in seen)
        {
            var q = surface.ToLocal(p);
            wantMin = Vector2.Min(wantMin, q);
            wantMax = Vector2.Max(wantMax, q);
        }
        var step = GrowthPerSecond * deltaTime;
        var newMin = new Vector2(MathX.MoveTowards(min.X, wantMin.X, step), MathX.MoveTowards(min.Y, wantMin.Y, step));
        var newMax = new Vector2(MathX.MoveTowards(max.X, wantMax.X, step), MathX.MoveTowards(max.Y, wantMax.Y, step));
        if (newMin == min && newMax == max) return false;
        var (centre, size) = surface.Clamp((newMin + newMax) / 2, newMax - newMin);
        plane.SetBounds(centre, size);
        return true;
    }

    /// <summary>A flat part of the room in its own 2-D frame: the floor, or a table's top.</summary>
    private readonly record struct Surface(Vector3 Origin, Quaternion Rotation, Vector2 Half)
    {
        public static Surface Of(VirtualRoom room, int index) =>
            index == 0
                ? new Surface(Vector3.Zero, Quaternion.Identity, room.FloorSize / 2)
                : new Surface(room.Tables[index - 1].Top, room.Tables[index - 1].Rotation, room.Tables[index - 1].Size / 2);

        public Vector2 ToLocal(Vector3 point)
        {
            var l = Vector3.Transform(point - Origin, Quaternion.Inverse(Rotation));
            return new Vector2(l.X, l.Z);
        }

        /// <summary>The part of a rectangle that lies on the surface, as a session-space centre and a size.</summary>
        public (Vector3 Centre, Vector2 Size) Clamp(Vector2 centre, Vector2 size)
        {
            var min = Vector2.Max(centre - size / 2, -Half);
            var max = Vector2.Min(centre + size / 2, Half);
            var c = (min + max) / 2;
            return (Origin + Vector3.Transform(new Vector3(c.X, 0, c.Y), Rotation), Vector2.Max(max - min, Vector2.Zero));
        }
    }

    private ARPlane CreatePlane(ARSessionOrigin origin, Surface surface, Vector3 centre, Vector2 size)
    {
        var template = PlaneTemplate is { } t && EngineObject.IsAlive(t) ? t : null;
        var id = _nextId++;
        SceneObject sceneObject;
        if (template is null)
        {
            sceneObject = new SceneObject($"ARPlane {id}");
            sceneObject.Transform.SetParent(origin.TrackablesParent, worldPositionStays: false);
        }
        else
        {
            sceneObject = SceneObject.Instantiate(template, origin.TrackablesParent);
            sceneObject.Name = $"ARPlane {id}";
            sceneObject.Layer = template.Layer;
            // A template usually waits inactive in the scene; its copies are live planes.
            sceneObject.SetActive(true);
        }
        var plane = sceneObject.GetComponent<ARPlane>() ?? sceneObject.AddComponent<ARPlane>();
        plane.TrackableId = id;
        plane.Transform.LocalRotation = surface.Rotation;
        plane.Transform.LocalScale = Vector3.One;
        plane.SetBounds(centre, size);
        _planes.Add(plane);
        return plane;
    }
}
