using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>Triangles of one node, one index list per material; normals are given per vertex so lofts stay smooth.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly Dictionary<string, List<int>> Triangles = new(StringComparer.Ordinal);

    /// <summary>Per-vertex colours (with alpha), once a vertex has been given one; the others read white.</summary>
    public List<Vector4>? Colors { get; private set; }

    /// <summary>A vertex with a colour (a baked shade: its alpha is how dark the shadow is there).</summary>
    public int Add(Vector3 position, Vector3 normal, Vector4 colour)
    {
        var index = Add(position, normal);
        if (Colors is null)
        {
            Colors = Enumerable.Repeat(Vector4.One, index).ToList();
            Colors.Add(colour);
        }
        else Colors[index] = colour;
        return index;
    }

    public int TriangleCount => Triangles.Values.Sum(t => t.Count / 3);

    public bool IsEmpty => Positions.Count == 0;

    public int Add(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        Colors?.Add(Vector4.One);
        return Positions.Count - 1;
    }

    public void Triangle(string material, int a, int b, int c)
    {
        if (!Triangles.TryGetValue(material, out var list)) Triangles[material] = list = new List<int>();
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A quad a-b-c-d wound so that its front faces the normals given at its corners.</summary>
    public void Quad(string material, int a, int b, int c, int d)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(Positions[c] - Positions[a], Positions[d] - Positions[a]);
        if (Vector3.Dot(n, Normals[a] + Normals[c]) < 0)
        {
            Triangle(material, a, c, b);
            Triangle(material, a, d, c);
        }
        else
        {
            Triangle(material, a, b, c);
            Triangle(material, a, c, d);
        }
    }

    /// <summary>
    /// A closed-loop surface over a grid of rings: rows[i][j] is ring i, point j (rings wrap when <paramref name="wrap"/>).
    /// Normals come from the grid's neighbours, flipped to point away from <paramref name="inside"/> when given.
    /// </summary>
    public void Grid(Vector3[][] rows, Func<int, int, string> material, bool wrap, Func<int, int, Vector3>? inside = null)
    {
        var rowCount = rows.Length;
        var columns = rows[0].Length;
        var index = new int[rowCount, columns];
        for (var i = 0; i < rowCount; i++)
            for (var j = 0; j < columns; j++)
            {
                var along = rows[Math.Min(i + 1, rowCount - 1)][j] - rows[Math.Max(i - 1, 0)][j];
                var jn = wrap ? (j + 1) % columns : Math.Min(j + 1, columns - 1);
                var jp = wrap ? (j - 1 + columns) % columns : Math.Max(j - 1, 0);
                var around = rows[i][jn] - rows[i][jp];
                var normal = Vector3.Cross(along, around);
                if (inside is not null && Vector3.Dot(normal, rows[i][j] - inside(i, j)) < 0) normal = -normal;
                index[i, j] = Add(rows[i][j], normal);
            }
        var last = wrap ? columns : columns - 1;
        for (var i = 0; i + 1 < rowCount; i++)
            for (var j = 0; j < last; j++)
            {
                var j1 = (j + 1) % columns;
                Quad(material(i, j), index[i, j], index[i + 1, j], index[i + 1, j1], index[i, j1]);
            }
    }

    /// <summary>A box with its own flat faces, placed by a centre, half sizes and a rotation.</summary>
    public void Box(string material, Vector3 centre, Vector3 half, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3];
                var h = new Vector3(half.X, half.Y, half.Z);
                Vector3 P(float a, float b) => centre + Vector3.Transform(n * Component(h, axis) + u * a * Component(h, (axis + 1) % 3) + v * b * Component(h, (axis + 2) % 3), q);
                var normal = Vector3.Transform(n, q);
                var i0 = Add(P(-1, -1), normal);
                var i1 = Add(P(1, -1), normal);
                var i2 = Add(P(1, 1), normal);
                var i3 = Add(P(-1, 1), normal);
                Quad(material, i0, i1, i2, i3);
            }
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// A solid of revolution about the local z axis: the profile gives (radius, z) points; normals point away from
    /// the profile's <paramref name="core"/> (radius, z), so a tyre's section or a barrel faces outwards.
    /// </summary>
    public void Revolve(string material, IReadOnlyList<Vector2> profile, int segments, Vector2 core)
    {
        var rows = new Vector3[profile.Count][];
        for (var i = 0; i < profile.Count; i++)
        {
            rows[i] = new Vector3[segments];
            for (var s = 0; s < segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                rows[i][s] = new Vector3(MathF.Cos(a) * profile[i].X, MathF.Sin(a) * profile[i].X, profile[i].Y);
            }
        }
        Grid(rows, (_, _) => material, true, (i, s) =>
        {
            var a = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Cos(a) * core.X, MathF.Sin(a) * core.X, core.Y);
        });
    }

    /// <summary>A flat annulus or disc facing +z (or −z) at depth z.</summary>
    public void Disc(string material, float inner, float outer, float z, int segments, bool facingPositive)
    {
        var n = facingPositive ? Vector3.UnitZ : -Vector3.UnitZ;
        var first = Positions.Count;
        for (var s = 0; s < segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Add(d * inner + new Vector3(0, 0, z), n);
            Add(d * outer + new Vector3(0, 0, z), n);
        }
        for (var s = 0; s < segments; s++)
        {
            var t = (s + 1) % segments;
            Quad(material, first + 2 * s, first + 2 * s + 1, first + 2 * t + 1, first + 2 * t);
        }
    }

    /// <summary>A superellipsoid (a rounded box) with smooth normals, for lamps, mirrors and seat cushions.</summary>
    public void RoundedBox(string material, Vector3 centre, Vector3 half, float exponent = 4f, int segments = 16, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var rings = segments / 2 + 1;
        var rows = new Vector3[rings][];
        static float S(float w, float e) => MathF.Sign(MathF.Sin(w)) * MathF.Pow(MathF.Abs(MathF.Sin(w)), 2f / e);
        static float C(float w, float e) => MathF.Sign(MathF.Cos(w)) * MathF.Pow(MathF.Abs(MathF.Cos(w)), 2f / e);
        for (var i = 0; i < rings; i++)
        {
            var v = -MathF.PI / 2 + MathF.PI * i / (rings - 1);
            rows[i] = new Vector3[segments];
            for (var s = 0; s < segments; s++)
            {
                var u = 2 * MathF.PI * s / segments;
                var p = new Vector3(half.X * C(v, exponent) * C(u, exponent), half.Y * S(v, exponent), half.Z * C(v, exponent) * S(u, exponent));
                rows[i][s] = centre + Vector3.Transform(p, q);
            }
        }
        Grid(rows, (_, _) => material, true, (_, _) => centre);
    }

    /// <summary>A tube along a polyline with a round section, for frame rails, pipes and the steering-wheel rim.</summary>
    public void Tube(string material, IReadOnlyList<Vector3> path, float radius, int segments = 10, bool closed = false)
    {
        var count = path.Count;
        var rows = new Vector3[closed ? count + 1 : count][];
        var reference = Vector3.UnitY;
        for (var i = 0; i < rows.Length; i++)
        {
            var p = path[i % count];
            var next = path[closed ? (i + 1) % count : Math.Min(i + 1, count - 1)];
            var prev = path[closed ? (i - 1 + count) % count : Math.Max(i - 1, 0)];
            var t = Vector3.Normalize(next - prev);
            if (MathF.Abs(Vector3.Dot(t, reference)) > 0.95f) reference = Vector3.UnitX;
            var u = Vector3.Normalize(Vector3.Cross(t, reference));
            var v = Vector3.Cross(u, t);
            rows[i] = new Vector3[segments];
            for (var s = 0; s < segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                rows[i][s] = p + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            }
        }
        Grid(rows, (_, _) => material, true, (i, _) => path[i % count]);
    }
}
