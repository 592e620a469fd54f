using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// Finds the room's floor the way a phone does: once the camera has looked at it for a while (the frames need not be in
/// a row), a small plane appears where the camera looks, and it then grows towards every part of the floor the camera
/// sees. Put it on the session origin or below it; each plane is a copy of <see cref="PlaneTemplate"/> (or an empty
/// object) below the origin's trackables.
/// </summary>
public sealed class ARPlaneManager : Behaviour
{
    private const int SampleRows = 5;
    private readonly List<ARPlane> _planes = new();
    private readonly List<Vector3> _seen = new();
    private ARSessionOrigin? _origin;
    private int _framesLookedAt;
    private int _nextId = 1;

    /// <summary>Copied for every new plane; its layer is the planes' layer. May be null (planes then draw nothing).</summary>
    public SceneObject? PlaneTemplate { get; set; }

    /// <summary>Frames of looking at the floor before the first plane appears.</summary>
    public int FramesToDetect { get; set; } = 30;

    /// <summary>Floor farther than this from the camera (session metres) is too blurred to detect.</summary>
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
        _framesLookedAt = 0;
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

        CollectSeenFloor(origin, camera, phone.Room);
        if (_seen.Count == 0) return;

        var floor = Planes.FirstOrDefault();
        if (floor is null)
        {
            if (++_framesLookedAt < FramesToDetect) return;
            var centre = _seen[_seen.Count / 2];
            var (c, size) = Clamp(phone.Room, centre, new Vector2(InitialSize));
            floor = CreatePlane(origin, c, size);
            PlanesChanged?.Invoke(new ARPlanesChangedEventArgs([floor], [], []));
            return;
        }

        if (Grow(floor, phone.Room, Time.UnscaledDeltaTime))
            PlanesChanged?.Invoke(new ARPlanesChangedEventArgs([], [floor], []));
    }

    // A grid of rays over the view stands in for the feature points a phone would track.
    private void CollectSeenFloor(ARSessionOrigin origin, Camera camera, VirtualRoom room)
    {
        _seen.Clear();
        for (var row = 0; row < SampleRows; row++)
        {
            for (var column = 0; column < SampleRows; column++)
            {
                var viewport = new Vector2(0.1f + 0.8f * column / (SampleRows - 1), 0.1f + 0.8f * row / (SampleRows - 1));
                var ray = origin.WorldToSession(camera.ViewportPointToRay(viewport));
                if (room.RaycastFloor(ray, out var point, out _) && Vector3.Distance(point, ray.Origin) <= MaxDetectionDistance)
                    _seen.Add(point);
            }
        }
    }

    private bool Grow(ARPlane plane, VirtualRoom room, float deltaTime)
    {
        var min = new Vector2(plane.Center.X - plane.Extents.X, plane.Center.Z - plane.Extents.Y);
        var max = new Vector2(plane.Center.X + plane.Extents.X, plane.Center.Z + plane.Extents.Y);
        var wantMin = min;
        var wantMax = max;
        foreach (var p in _seen)
        {
            wantMin = Vector2.Min(wantMin, new Vector2(p.X, p.Z));
            wantMax = Vector2.Max(wantMax, new Vector2(p.X, p.Z));
        }
        var step = GrowthPerSecond * deltaTime;
        var newMin = new Vector2(MathX.MoveTowards(min.X, wantMin.X, step), MathX.MoveTowards(min.Y, wantMin.Y, step));
        var newMax = new Vector2(MathX.MoveTowards(max.X, wantMax.X, step), MathX.MoveTowards(max.Y, wantMax.Y, step));
        if (newMin == min && newMax == max) return false;
        var centre2 = (newMin + newMax) / 2;
        var (centre, size) = Clamp(room, new Vector3(centre2.X, 0, centre2.Y), newMax - newMin);
        plane.SetBounds(centre, size);
        return true;
    }

    private static (Vector3 Centre, Vector2 Size) Clamp(VirtualRoom room, Vector3 centre, Vector2 size)
    {
        var half = room.FloorSize / 2;
        var min = Vector2.Max(new Vector2(centre.X, centre.Z) - size / 2, -half);
        var max = Vector2.Min(new Vector2(centre.X, centre.Z) + size / 2, half);
        var c = (min + max) / 2;
        return (new Vector3(c.X, 0, c.Y), Vector2.Max(max - min, Vector2.Zero));
    }

    private ARPlane CreatePlane(ARSessionOrigin origin, Vector3 centre, Vector2 size)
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
        plane.Transform.LocalRotation = Quaternion.Identity;
        plane.Transform.LocalScale = Vector3.One;
        plane.SetBounds(centre, size);
        _planes.Add(plane);
        return plane;
    }
}
