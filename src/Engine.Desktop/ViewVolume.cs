using System.Numerics;

namespace KalveroLens.Engine.Desktop;

/// <summary>The six planes of a camera's view volume, for culling boxes that cannot be seen.</summary>
internal sealed class ViewVolume
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes, facing in, from the engine's row-vector view-projection matrix.</summary>
    public void Set(in Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = w + x;
        _planes[1] = w - x;
        _planes[2] = w + y;
        _planes[3] = w - y;
        // Near as -w <= z holds for both depth ranges, so nothing in view is lost.
        _planes[4] = w + z;
        _planes[5] = w - z;
    }

    /// <summary>Whether the box at <paramref name="center"/> with half-size <paramref name="extents"/> (world units) lies wholly outside.</summary>
    public bool Excludes(Vector3 center, Vector3 extents)
    {
        foreach (var plane in _planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            if (Vector3.Dot(normal, center) + plane.W + Vector3.Dot(Vector3.Abs(normal), extents) < 0) return true;
        }
        return false;
    }

    /// <summary>The world half-size of a box of local half-size <paramref name="extents"/> under <paramref name="m"/>.</summary>
    public static Vector3 WorldExtents(Vector3 extents, in Matrix4x4 m) => new(
        MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
        MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
        MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
}
