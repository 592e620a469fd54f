/*
 * Collects geometry as a vertex list plus an index list read three entries at a time. A graphic
 * clears the mesh, then each add call appends its own vertices and indexes them from the count
 * before the call, so calls share no vertices and earlier triangles stay valid.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>A vertex of UI geometry: position in rectangle-local units, texture coordinates with v running bottom-up.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Triangles a graphic asks the painter to draw.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // Empty or inverted quads are dropped, which lets callers pass zero-width slices or
        // selections unchecked.
        if (max.X <= min.X || max.Y <= min.Y) return;
        var i = Vertices.Count;
        Vertices.Add(new UiVertex(min, uvMin, color));
        Vertices.Add(new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color));
        Vertices.Add(new UiVertex(max, uvMax, color));
        Vertices.Add(new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color));
        // Both triangles share the diagonal from min to max.
        Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        var i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>Summed area of the triangles, for checks of fill geometry.</summary>
    public float Area()
    {
        var area = 0f;
        for (var i = 0; i + 2 < Indices.Count; i += 3)
        {
            var a = Vertices[Indices[i]].Position;
            var b = Vertices[Indices[i + 1]].Position;
            var c = Vertices[Indices[i + 2]].Position;
            // Half the cross product of two edges; the absolute value makes winding irrelevant.
            // Overlapping triangles count twice.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }
}
