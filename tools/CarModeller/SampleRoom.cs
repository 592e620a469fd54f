using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.CarModeller;

/// <summary>
/// Dresses the sample room with the sample cars: the printed images show the pictures rendered from the generated
/// cars, and the full-size car and the 1:18 model are the generated cars themselves.
/// </summary>
public static class SampleRoom
{
    /// <summary>Which generated car stands for each car of the room.</summary>
    public static readonly IReadOnlyDictionary<string, string> Cars = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Solenne"] = "q47s20",
        ["Orvane"] = "k23o15"
    };

    /// <summary>A dressing for <see cref="VirtualRoom.SampleDressing"/> reading the cars and prints below <paramref name="baseDirectory"/>.</summary>
    public static Func<VirtualRoom, VirtualRoom> Dressing(string baseDirectory) => room => Dress(room, baseDirectory);

    public static VirtualRoom Dress(VirtualRoom room, string baseDirectory)
    {
        var images = room.Images.Select(image =>
        {
            if (image.Picture is not null || !SamplePictures.RoomPrints.TryGetValue(image.Name, out var file)) return image;
            var path = Path.Combine(baseDirectory, SamplePictures.RoomFolder, file);
            if (!File.Exists(path)) return image;
            var picture = Texture2D.FromImageBytes(File.ReadAllBytes(path), image.Name);
            // The prints are only drawn (the trackers read the room's description, not its pixels).
            picture?.MakeNoLongerReadable();
            return image with { Picture = picture };
        }).ToList();
        var cars = room.Cars.Select(car =>
        {
            if (car.Look is not null || !Cars.TryGetValue(car.Name, out var id)) return car;
            var spec = Path.Combine(baseDirectory, "content-src", "cars", id, CarSpec.FileName);
            return File.Exists(spec) ? car with { Look = parent => Build(CarSpec.Read(spec), parent, car.Size) } : car;
        }).ToList();
        return room with { Images = images, Cars = cars };
    }

    /// <summary>
    /// Side of the cells the room's cars are simplified to, as a share of the car's length: the room's cars are seen
    /// from a few metres while the placed car is looked at closely, so they get a lower level of detail.
    /// </summary>
    public const float DetailCell = 0.012f;

    /// <summary>The car in its default configuration as one mesh per material, simplified, scaled to the target's length.</summary>
    public static SceneObject Build(CarSpec car, Transform parent, Vector3 size) => Build(car, parent, size, DetailCell);

    /// <param name="cell">The cell as a share of the car's length; 0 keeps the full detail.</param>
    public static SceneObject Build(CarSpec car, Transform parent, Vector3 size, float cell)
    {
        var root = new SceneObject(car.Id);
        root.Transform.SetParent(parent, worldPositionStays: false);
        var p = Proportions.For(car);
        root.Transform.LocalScale = Vector3.One * (size.Z / (p.Length + 0.15f));
        var materials = CarMaterials.For(car).ToDictionary(m => m.Name, StringComparer.Ordinal);
        var hidden = new HashSet<string>(StringComparer.Ordinal)
        {
            CarBuilder.MaterialLibrary(car), CarBuilder.Anchors(car), CarBuilder.BrakeLights(car), CarBuilder.BrakeGroup(car, true)
        };
        foreach (var rim in car.RimGroups.Where(r => r != car.DefaultRim)) hidden.Add(CarBuilder.RimGroup(car, rim));
        var merged = new Dictionary<string, (List<Vector3> Positions, List<Vector3> Normals, List<int> Indices)>(StringComparer.Ordinal);
        foreach (var group in CarBuilder.Build(car).Where(g => !hidden.Contains(g.Name)))
            foreach (var (node, world) in group.WithWorld(Matrix4x4.Identity))
                foreach (var (material, list) in node.Mesh.Triangles)
                {
                    if (!merged.TryGetValue(material, out var target)) merged[material] = target = (new(), new(), new());
                    foreach (var index in list)
                    {
                        target.Indices.Add(target.Positions.Count);
                        target.Positions.Add(Vector3.Transform(node.Mesh.Positions[index], world));
                        target.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(node.Mesh.Normals[index], world)));
                    }
                }
        foreach (var (name, full) in merged)
        {
            var (positions, normals, indices) = cell > 0
                ? Simplified(full.Positions, full.Normals, full.Indices, cell * p.Length)
                : (full.Positions.ToArray(), full.Normals.ToArray(), full.Indices.ToArray());
            var spec = materials[name];
            var colour = name == CarMaterials.Paint ? CarMaterials.Hex(CarMaterials.ExteriorHex[car.DefaultExtColor]) : spec.Color;
            var part = new SceneObject(name);
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            var mesh = new Mesh { Name = car.Id + " " + name, Vertices = positions, Normals = normals };
            mesh.SetTriangles(indices, 0);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var material = new Material { Name = "Room " + name, Color = new Color(colour.X, colour.Y, colour.Z, colour.W) };
            if (spec.Blend) material.RenderQueue = 3000;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return root;
    }

    /// <summary>
    /// Vertex clustering: the vertices in one cell of a grid, facing the same way (by their normal's main axis, so the
    /// two sides of a thin panel stay apart), become one at their mean; triangles that lose a corner are dropped.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, int[] Indices) Simplified(List<Vector3> positions, List<Vector3> normals, List<int> indices, float cell)
    {
        var clusters = new Dictionary<(int, int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, int Count)>();
        var clusterOf = new int[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var at = positions[i] / cell;
            var key = ((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z), Facing(normals[i]));
            if (!clusters.TryGetValue(key, out var id))
            {
                id = sums.Count;
                clusters[key] = id;
                sums.Add((Vector3.Zero, Vector3.Zero, 0));
            }
            var (p, n, c) = sums[id];
            sums[id] = (p + positions[i], n + normals[i], c + 1);
            clusterOf[i] = id;
        }
        var triangles = new List<int>(indices.Count / 2);
        var seen = new HashSet<(int, int, int)>();
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = clusterOf[indices[i]], b = clusterOf[indices[i + 1]], c = clusterOf[indices[i + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle met again (from any corner) is drawn once.
            var first = Math.Min(a, Math.Min(b, c));
            var key = first == a ? (a, b, c) : first == b ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }
        var outPositions = sums.Select(s => s.Position / s.Count).ToArray();
        var outNormals = sums.Select(s => s.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Normal) : Vector3.UnitY).ToArray();
        return (outPositions, outNormals, triangles.ToArray());
    }

    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        return a.X >= a.Y && a.X >= a.Z ? (n.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
    }
}
