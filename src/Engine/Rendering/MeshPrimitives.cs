using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>
/// Built-in meshes with normals and texture coordinates, centred on the origin. Front faces wind clockwise seen from
/// outside (the engine's convention), so a face's normal is cross(b - a, c - a).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A cube of side 1.</summary>
    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            b.Quad(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
        return b.Build("Cube");
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int longitudeSegments = 24, int latitudeSegments = 16)
    {
        var b = new Builder();
        for (var lat = 0; lat <= latitudeSegments; lat++)
        {
            var theta = MathF.PI * lat / latitudeSegments;
            for (var lon = 0; lon <= longitudeSegments; lon++)
            {
                var phi = 2f * MathF.PI * lon / longitudeSegments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n, new Vector2((float)lon / longitudeSegments, 1f - (float)lat / latitudeSegments));
            }
        }
        var row = longitudeSegments + 1;
        for (var lat = 0; lat < latitudeSegments; lat++)
            for (var lon = 0; lon < longitudeSegments; lon++)
            {
                var i = lat * row + lon;
                if (lat > 0) b.Triangle(i, i + 1, i + row);
                if (lat < latitudeSegments - 1) b.Triangle(i + 1, i + row + 1, i + row);
            }
        return b.Build("Sphere");
    }

    /// <summary>A capped cylinder along Y, diameter 1 and height 2.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder();
        for (var i = 0; i <= segments; i++)
        {
            var a = 2f * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * 0.5f + Vector3.UnitY, n, new Vector2((float)i / segments, 1));
            b.Vertex(n * 0.5f - Vector3.UnitY, n, new Vector2((float)i / segments, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            var t = i * 2;
            b.Triangle(t, t + 2, t + 1);
            b.Triangle(t + 2, t + 3, t + 1);
        }
        foreach (var y in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, y, 0);
            var centre = b.Vertex(normal, normal, new Vector2(0.5f, 0.5f));
            var first = centre + 1;
            for (var i = 0; i <= segments; i++)
            {
                var a = 2f * MathF.PI * i / segments;
                var p = new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f);
                b.Vertex(p, normal, new Vector2(p.X + 0.5f, p.Z + 0.5f));
            }
            for (var i = 0; i < segments; i++) b.Triangle(centre, first + i, first + i + 1);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A 10 by 10 floor in the XZ plane facing up.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(0, 0, 5), Vector3.UnitY);
        return b.Build("Plane");
    }

    /// <summary>A 1 by 1 square in the XY plane, facing a camera that looks along +Z.</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>A square around <paramref name="centre"/> spanning ±u and ±v, facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            var a = Vertex(centre - u - v, normal, new Vector2(0, 0));
            var b = Vertex(centre + u - v, normal, new Vector2(1, 0));
            var c = Vertex(centre + u + v, normal, new Vector2(1, 1));
            var d = Vertex(centre - u + v, normal, new Vector2(0, 1));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle, turning it so that it winds clockwise seen from the side its normals face.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uv.ToArray(),
            Triangles = _indices.ToArray()
        };
    }
}
