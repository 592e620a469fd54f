using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

public enum PlaneAlignment
{
    HorizontalUp,
    Vertical
}

/// <summary>
/// A detected plane on its own scene object below the session origin. Its object's local pose is the plane's centre in
/// session space; the plane is a rectangle of <see cref="Size"/> in its local XZ plane, normal along local +Y.
/// </summary>
public sealed class ARPlane : Component
{
    public int TrackableId { get; internal set; }

    public PlaneAlignment Alignment { get; internal set; } = PlaneAlignment.HorizontalUp;

    /// <summary>Width along X and depth along Z in session metres.</summary>
    public Vector2 Size { get; internal set; }

    public Vector2 Extents => Size / 2;

    /// <summary>Centre in session space.</summary>
    public Vector3 Center => Transform.LocalPosition;

    /// <summary>The corners in the plane's own space, clockwise seen from above.</summary>
    public IReadOnlyList<Vector2> Boundary =>
    [
        new(-Extents.X, -Extents.Y), new(-Extents.X, Extents.Y), new(Extents.X, Extents.Y), new(Extents.X, -Extents.Y)
    ];

    /// <summary>Whether a point in the plane's own XZ coordinates lies inside its polygon.</summary>
    public bool ContainsLocal(Vector2 point) => MathF.Abs(point.X) <= Extents.X && MathF.Abs(point.Y) <= Extents.Y;

    /// <summary>Resizes the plane and its mesh (when its object draws one), keeping the mesh on the plane's outline.</summary>
    internal void SetBounds(Vector3 centre, Vector2 size)
    {
        Transform.LocalPosition = centre;
        Size = size;
        var filter = GetComponent<MeshFilter>();
        if (filter is null) return;
        var mesh = filter.SharedMesh is { } existing && existing.Name == OutlineMeshName ? existing : new Mesh { Name = OutlineMeshName };
        var e = Extents;
        mesh.Vertices = [new(-e.X, 0, -e.Y), new(-e.X, 0, e.Y), new(e.X, 0, e.Y), new(e.X, 0, -e.Y)];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // Texture coordinates in pattern tiles, so a growing plane shows more of its pattern rather than stretching it.
        var u = e / PatternTile;
        mesh.Uv = [new(-u.X, -u.Y), new(-u.X, u.Y), new(u.X, u.Y), new(u.X, -u.Y)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        filter.SharedMesh = mesh;
    }

    private const string OutlineMeshName = "Plane Outline";

    /// <summary>Session metres covered by one repeat of the plane's texture.</summary>
    public const float PatternTile = 0.2f;
}

/// <summary>What changed in one frame of plane detection.</summary>
public sealed record ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> Added, IReadOnlyList<ARPlane> Updated, IReadOnlyList<ARPlane> Removed);
