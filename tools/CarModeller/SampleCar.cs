/*
 * Generates the complete contents of a car bundle from one spec, or packs a plain folder when it
 * has no spec. PackFolder is the entry point and hands the spec to Files, which builds the models,
 * writes each as a GLB and adds textures, texts and the scene. The file name helpers serve both
 * the bundle entries and the scene document, which keeps the two in step.
 */
using System.Text;
using KalveroLens.Engine;

namespace KalveroLens.CarModeller;

/// <summary>Everything one sample car bundle holds, generated from its "car.json": model, x-ray models, texts, scene.</summary>
public static class SampleCar
{
    public const string Generator = "Kalvero Lens car modeller 1";

    public static string ModelFile(CarSpec car) => car.Id + ".glb";
    public static string XRayFile(CarSpec car, string part) => car.Id + "_xray_" + part.ToLowerInvariant() + ".glb";
    public static string ShellFile(CarSpec car) => car.Id + "_xray_shell.glb";

    public static IReadOnlyList<(string Entry, byte[] Bytes)> Files(CarSpec car)
    {
        var materials = CarMaterials.For(car);
        var model = CarBuilder.Build(car);
        var xray = CarBuilder.BuildXRay(car);
        var files = new List<(string, byte[])>
        {
            ("models/" + ModelFile(car), GlbWriter.Write(model, materials, Generator)),
            ("models/" + ShellFile(car), GlbWriter.Write([xray.Shell], materials.Where(m => m.Name == CarMaterials.Ghost).ToList(), Generator)),
            ("models/" + CarHotspots.MarkerFile, GlbWriter.Write(CarHotspots.MarkerModel().Groups, CarHotspots.MarkerModel().Materials, Generator))
        };
        foreach (var part in car.TechParts)
        {
            // Exactly one x-ray group must match each tech part; none or several throws.
            var group = xray.Parts.Single(g => g.Name == CarBuilder.TechGroup(car, part));
            // Collects materials from the whole subtree, because GlbWriter also writes the
            // descendants and throws on a material it was not given. The filter keeps unused
            // materials out of the file.
            var used = group.SelfAndDescendants().SelectMany(n => n.Mesh.Triangles.Keys).ToHashSet(StringComparer.Ordinal);
            files.Add(("models/" + XRayFile(car, part), GlbWriter.Write([group], materials.Where(m => used.Contains(m.Name)).ToList(), Generator)));
        }
        files.Add(("models/" + CarScene.DriveTargetFile, GlbWriter.Write([DriveTargetMarker()], [new MaterialSpec(DriveTargetMaterial, CarMaterials.Hex("#4FA3FF"), 0f, 0.4f)], Generator)));
        files.AddRange(CarEffects.PulseImages());
        foreach (var sky in StudioSkies.Names) files.Add(("textures/" + sky + ".png", StudioSkies.Png(sky)));
        files.Add(("texts/visualDefinitionsMega.json", Text(CarDefinitions.Mega(car))));
        files.Add(("texts/packageList.json", Text(CarDefinitions.PackageList(car))));
        files.Add(("texts/optionLists.json", Text(CarDefinitions.OptionLists(car))));
        files.Add(("texts/defaultConfig.json", Text(CarDefinitions.DefaultConfig(car))));
        // Takes the same name helpers as the entries above, so a renamed model changes in both
        // places.
        files.Add(("scenes/" + car.SceneName + ".scene.json", Text(CarScene.Document(car, ModelFile(car), part => XRayFile(car, part), ShellFile(car)))));
        return files;
    }

    /// <summary>A bundle's bytes: the generated car when the folder holds a "car.json", else the folder's files as they are.</summary>
    public static byte[] PackFolder(string folder, string name)
    {
        var spec = Path.Combine(folder, CarSpec.FileName);
        // With a spec present only the generated files are packed; anything else in the folder is
        // left out.
        if (!File.Exists(spec)) return BundlePacker.PackFolder(folder, name).Bytes;
        return BundlePacker.Pack(Files(CarSpec.Read(spec)), name).Bytes;
    }

    /// <summary>
    /// Names both the material and the triangles that use it; GlbWriter pairs them by this text.
    /// </summary>
    private const string DriveTargetMaterial = "DRIVE_Target";

    /// <summary>The drive target's ring, in its XY plane facing −Z: the marker turns it flat onto the floor or towards the camera.</summary>
    private static PartNode DriveTargetMarker()
    {
        var ring = new PartNode("DriveTargetRing");
        // The ring spans radius 0.32 to 0.5 and the dot below reaches 0.12, leaving a gap of 0.2
        // between them. Both lie at depth 0 and pass false to face −Z.
        ring.Mesh.Disc(DriveTargetMaterial, 0.32f, 0.5f, 0, 48, false);
        ring.Mesh.Disc(DriveTargetMaterial, 0, 0.12f, 0, 24, false);
        return ring;
    }

    /// <summary>
    /// Writes UTF-8 without a byte order mark.
    /// </summary>
    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
