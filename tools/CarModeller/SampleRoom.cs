using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.CarModeller;

/// <summary>
/// The sample room's cars as a build output: each generated car in its default configuration, one mesh per
/// material, one metre long (the room scales it to its target's length), packed as one bundle the app reads.
/// </summary>
public static class SampleRoom
{
    public const string BundleFile = "room-cars.bundle";
    public const string BundleName = "sample-room-cars";

    /// <summary>Which generated car stands for each car of the room; the model is named after the room's car in lower case.</summary>
    public static readonly IReadOnlyDictionary<string, string> Cars = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Solenne"] = "q47s20",
        ["Orvane"] = "k23o15"
    };

    /// <summary>The bundle's bytes, from the car sources in <paramref name="carSources"/> (one folder per car id).</summary>
    public static byte[] PackBundle(string carSources)
    {
        var files = new List<(string, byte[])>();
        foreach (var (name, id) in Cars)
        {
            var spec = Path.Combine(carSources, id, CarSpec.FileName);
            if (File.Exists(spec)) files.Add(("models/" + name.ToLowerInvariant() + ".glb", Model(CarSpec.Read(spec))));
        }
        return BundlePacker.Pack(files, BundleName).Bytes;
    }

    /// <summary>
    /// Side of the cells the room's cars are simplified to, as a share of the car's length: the room's cars are seen
    /// from a few metres while the placed car is looked at closely, so they get a lower level of detail.
    /// </summary>
    public const float DetailCell = 0.012f;

    /// <summary>The car in its default configuration as one node with one primitive per material, simplified, scaled to a length of one.</summary>
    public static byte[] Model(CarSpec car)
    {
        var (node, used) = RoomModel(car, DetailCell);
        // The materials carry the default configuration's colours (the paint's is the default exterior colour).
        return GlbWriter.Write([node], CarMaterials.For(car).Where(m => used.Contains(m.Name)).ToList(), SampleCar.Generator);
    }

    /// <summary>The room's car as one node, and the materials it uses.</summary>
    /// <param name="cell">The cell as a share of the car's length; 0 keeps the full detail.</param>
    public static (PartNode Node, HashSet<string> Materials) RoomModel(CarSpec car, float cell)
    {
        var length = Proportions.For(car).Length;
        var scale = 1f / (length + 0.15f);
        var hidden = new HashSet<string>(StringComparer.Ordinal)
        {
            CarBuilder.MaterialLibrary(car), CarBuilder.Anchors(car), CarBuilder.BrakeLights(car), CarBuilder.BrakeGroup(car, true)
        };
        foreach (var rim in car.RimGroups.Where(r => r != car.DefaultRim)) hidden.Add(CarBuilder.RimGroup(car, rim));
        var merged = new PartNode(car.Id);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in CarBuilder.Build(car).Where(g => !hidden.Contains(g.Name)))
            foreach (var (node, world) in group.WithWorld(Matrix4x4.CreateScale(scale)))
                foreach (var (material, list) in node.Mesh.Triangles)
                {
                    used.Add(material);
                    var map = new Dictionary<int, int>();
                    foreach (var index in list)
                    {
                        // A baked shade (the floor shadow's darkness in its alpha) keeps its vertex colours.
                        if (!map.TryGetValue(index, out var at))
                            map[index] = at = node.Mesh.Colors is { } colours
                                ? merged.Mesh.Add(Vector3.Transform(node.Mesh.Positions[index], world), Vector3.TransformNormal(node.Mesh.Normals[index], world), colours[index])
                                : merged.Mesh.Add(Vector3.Transform(node.Mesh.Positions[index], world), Vector3.TransformNormal(node.Mesh.Normals[index], world));
                        if (!merged.Mesh.Triangles.TryGetValue(material, out var target)) merged.Mesh.Triangles[material] = target = new List<int>();
                        target.Add(at);
                    }
                }
        return (cell > 0 ? Simplified(merged, cell * length * scale) : merged, used);
    }

    /// <summary>
    /// Vertex clustering: the vertices in one cell of a grid, facing the same way (by their normal's main axis, so the
    /// two sides of a thin panel stay apart), become one at their mean; triangles that lose a corner are dropped.
    /// </summary>
    public static PartNode Simplified(PartNode source, float cell)
    {
        var mesh = source.Mesh;
        var clusters = new Dictionary<(int, int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Colour, int Count)>();
        var clusterOf = new int[mesh.Positions.Count];
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            var at = mesh.Positions[i] / cell;
            var key = ((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z), Facing(mesh.Normals[i]));
            if (!clusters.TryGetValue(key, out var id))
            {
                id = sums.Count;
                clusters[key] = id;
                sums.Add((Vector3.Zero, Vector3.Zero, Vector4.Zero, 0));
            }
            var (p, n, colour, c) = sums[id];
            sums[id] = (p + mesh.Positions[i], n + mesh.Normals[i], colour + (mesh.Colors?[i] ?? Vector4.One), c + 1);
            clusterOf[i] = id;
        }
        var simplified = new PartNode(source.Name, source.Position, source.Rotation);
        foreach (var (position, normal, colour, count) in sums)
        {
            if (mesh.Colors is null) simplified.Mesh.Add(position / count, normal);
            else simplified.Mesh.Add(position / count, normal, colour / count);
        }
        foreach (var (material, indices) in mesh.Triangles)
        {
            var seen = new HashSet<(int, int, int)>();
            for (var i = 0; i + 2 < indices.Count; i += 3)
            {
                int a = clusterOf[indices[i]], b = clusterOf[indices[i + 1]], c = clusterOf[indices[i + 2]];
                if (a == b || b == c || a == c) continue;
                // The same triangle met again (from any corner) is drawn once.
                var first = Math.Min(a, Math.Min(b, c));
                if (!seen.Add(first == a ? (a, b, c) : first == b ? (b, c, a) : (c, a, b))) continue;
                simplified.Mesh.Triangle(material, a, b, c);
            }
        }
        return simplified;
    }

    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        return a.X >= a.Y && a.X >= a.Z ? (n.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
    }
}
