using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>Which parts of a detected plane a ray cast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>Inside the plane's detected outline.</summary>
    PlaneWithinPolygon = 1,
    /// <summary>Anywhere on the plane's infinite extension.</summary>
    PlaneWithinInfinity = 2,
    Planes = PlaneWithinPolygon | PlaneWithinInfinity
}

/// <summary>One place where a ray met a plane: the world pose (the plane's orientation) and the world distance from the ray's start.</summary>
public readonly record struct ARRaycastHit(Pose Pose, float Distance, int TrackableId, TrackableType HitType, ARPlane Plane);

/// <summary>Ray casts against the planes that the session origin's plane managers have detected.</summary>
public sealed class ARRaycastManager : Behaviour
{
    private ARSessionOrigin? _origin;

    public ARSessionOrigin? Origin => _origin ??= GetComponentInParent<ARSessionOrigin>(includeInactive: true);

    /// <summary>
    /// Casts from a screen point (pixels, origin bottom-left) through the AR camera. <paramref name="hits"/> is cleared and
    /// filled nearest first; returns whether anything was hit.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        var camera = Origin?.Camera;
        if (camera is null) return false;
        return Raycast(camera.ScreenPointToRay(screenPoint), hits, types);
    }

    /// <summary>Casts a world ray; same filling rules as the screen-point form.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        var origin = Origin;
        if (origin is null || types == TrackableType.None) return false;
        foreach (var manager in origin.PlaneManagers)
        {
            foreach (var plane in manager.Planes)
            {
                if (TryHit(plane, ray, types) is { } hit) hits.Add(hit);
            }
        }
        if (hits.Count > 1) hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static ARRaycastHit? TryHit(ARPlane plane, Ray ray, TrackableType types)
    {
        var t = plane.Transform;
        var rotation = t.Rotation;
        var worldPlane = new InfinitePlane(Vector3.Transform(Vector3.UnitY, rotation), t.Position);
        if (!worldPlane.Raycast(ray, out var distance)) return null;
        var point = ray.GetPoint(distance);
        var local = t.InverseTransformPoint(point);
        var inside = plane.ContainsLocal(new Vector2(local.X, local.Z));
        var kind = inside && types.HasFlag(TrackableType.PlaneWithinPolygon) ? TrackableType.PlaneWithinPolygon
            : types.HasFlag(TrackableType.PlaneWithinInfinity) ? TrackableType.PlaneWithinInfinity
            : TrackableType.None;
        if (kind == TrackableType.None) return null;
        return new ARRaycastHit(new Pose(point, rotation), distance, plane.TrackableId, kind, plane);
    }
}
