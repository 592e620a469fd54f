using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A shape for ray casts and trigger volumes, placed by its object's transform. Only enabled colliders of active
/// objects take part; the object's layer decides which layer masks see it.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps to <see cref="ITriggerListener"/> components instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world the collider was enabled in.</summary>
    internal World? OwnerWorld { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The nearest entry of the ray into the shape within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var e = Size / 2;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // Slab test in local space, where the box is axis-aligned; distances are measured back in world space.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // Built whole rather than through the element setter: the optimising JIT wrote a variable element index
            // to the wrong element, so tiered-up code reported the x face for a hit on the z face.
            var n = axis switch { 0 => -Vector3.UnitX, 1 => -Vector3.UnitY, _ => -Vector3.UnitZ };
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                n = -n;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = n;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        var tLocal = MathF.Max(tMin, 0);
        var point = Vector3.Transform(origin + direction * tLocal, toWorld);
        var distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        var worldNormal = tMin < 0 ? -ray.Direction : Vector3.Normalize(Vector3.TransformNormal(normal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, point, worldNormal, distance);
        return true;
    }
}

/// <summary>A sphere around <see cref="Center"/> (local space); its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds WorldBounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var center = WorldCenter;
        var radius = WorldRadius;
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c > 0 && b > 0) return false;
        var discriminant = b * b - c;
        if (discriminant < 0) return false;
        var t = MathF.Max(-b - MathF.Sqrt(discriminant), 0);
        if (t > maxDistance) return false;
        var point = ray.GetPoint(t);
        var normal = t == 0 ? -ray.Direction : Vector3.Normalize(point - center);
        hit = new RaycastHit(this, point, normal, t);
        return true;
    }
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Components on a trigger's object (or on an object overlapping one) hear about the overlap each fixed step.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
