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

    /// <summary>The car in its default configuration as one node with one primitive per material, scaled to a length of one.</summary>
    public static byte[] Model(CarSpec car)
    {
        var scale = 1f / (Proportions.For(car).Length + 0.15f);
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
                        if (!map.TryGetValue(index, out var at))
                            map[index] = at = merged.Mesh.Add(Vector3.Transform(node.Mesh.Positions[index], world),
                                Vector3.TransformNormal(node.Mesh.Normals[index], world));
                        if (!merged.Mesh.Triangles.TryGetValue(material, out var target)) merged.Mesh.Triangles[material] = target = new List<int>();
                        target.Add(at);
                    }
                }
        // The materials carry the default configuration's colours (the paint's is the default exterior colour).
        return GlbWriter.Write([merged], CarMaterials.For(car).Where(m => used.Contains(m.Name)).ToList(), SampleCar.Generator);
    }
}
