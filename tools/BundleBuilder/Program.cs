/*
 * Command-line entry that packs a folder into a bundle, or regenerates a repository's sample
 * bundles or pictures. The two sample modes are matched first and return on their own; other
 * arguments go through the parsing loop to the folder packing below. Exit code 0 means success or
 * requested help, 1 a failed build or no window, and 2 unusable arguments.
 */
using KalveroLens.CarModeller;
using KalveroLens.Engine;

// bundlebuilder <folder> <out.bundle> [--name NAME]  |  bundlebuilder --sample-pictures|--sample-content <repository root>
if (args.Length == 2 && args[0] == "--sample-content")
{
    // Run by the build: packs what changed since the last build (by a hash of its sources) and says what it wrote.
    try
    {
        foreach (var file in SampleCarBundles.BuildRepository(Path.GetFullPath(args[1]))) Console.WriteLine($"packed {Path.GetRelativePath(args[1], file)}");
        return 0;
    }
    catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException)
    {
        Console.Error.WriteLine($"Sample content not packed: {ex.Message}");
        return 1;
    }
}
if (args.Length == 2 && args[0] == "--sample-pictures")
{
    var watch = System.Diagnostics.Stopwatch.StartNew();
    // Filled by the callback inside Run, which draws while its window is open; the list is read
    // only after Run has returned true.
    IReadOnlyList<string> files = [];
    if (!KalveroLens.BundleBuilder.OffscreenPictures.Run(args[1], renderer => files = SamplePictures.WriteAll(args[1], renderer)))
    {
        Console.Error.WriteLine("The pictures need a window to draw in (is a display available?).");
        return 1;
    }
    foreach (var file in files) Console.WriteLine($"wrote {Path.GetRelativePath(args[1], file)}");
    Console.WriteLine($"pictures rendered in {watch.Elapsed.TotalSeconds:0.0} s");
    return 0;
}
string? folder = null, output = null, name = null;
// The first free argument is the folder, the second the output; --name may stand anywhere and
// takes the next argument with it. So "cars/a --name Red a.bundle" gives folder cars/a, name Red
// and output a.bundle.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--name" && i + 1 < args.Length) name = args[++i];
    else if (args[i] is "-h" or "--help") { PrintUsage(); return 0; }
    else if (folder is null) folder = args[i];
    else if (output is null) output = args[i];
    else { Console.Error.WriteLine($"Unexpected argument '{args[i]}'."); PrintUsage(); return 2; }
}
if (folder is null || output is null) { PrintUsage(); return 2; }

try
{
    // Without --name, out/red.bundle is named "red".
    var bundleName = name ?? Path.GetFileNameWithoutExtension(output);
    // A folder with a "car.json" is a generated sample car; any other folder is packed as it is.
    var result = File.Exists(Path.Combine(folder, CarSpec.FileName))
        ? BundlePacker.Pack(SampleCar.Files(CarSpec.Read(Path.Combine(folder, CarSpec.FileName))), bundleName)
        : BundlePacker.PackFolder(folder, bundleName);
    foreach (var skipped in result.Skipped) Console.WriteLine($"skipped {skipped}");
    if (File.Exists(Path.Combine(folder, CarSpec.FileName)))
    {
        // Builds the car again from its spec just to report triangle counts; the bytes to be
        // written are already in result.
        var groups = CarBuilder.Build(CarSpec.Read(Path.Combine(folder, CarSpec.FileName)));
        foreach (var group in groups) Console.WriteLine($"  {group.Name}: {group.SelfAndDescendants().Sum(n => n.Mesh.TriangleCount)} triangles");
        Console.WriteLine($"  model: {groups.SelectMany(g => g.SelfAndDescendants()).Sum(n => n.Mesh.TriangleCount)} triangles");
        var (parts, shell) = CarBuilder.BuildXRay(CarSpec.Read(Path.Combine(folder, CarSpec.FileName)));
        foreach (var part in parts.Append(shell)) Console.WriteLine($"  x-ray {part.Name}: {part.SelfAndDescendants().Sum(n => n.Mesh.TriangleCount)} triangles");
    }
    // The full path gives even a bare "a.bundle" a parent folder to create. Writing comes after
    // packing, so a failed pack leaves an existing output file untouched.
    var dir = Path.GetDirectoryName(Path.GetFullPath(output));
    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    File.WriteAllBytes(output, result.Bytes);
    Console.WriteLine($"Built '{result.Manifest.Name}': {result.Manifest.Assets.Count} assets, {result.Manifest.Scenes.Count} scenes, {result.Bytes.Length} bytes -> {output}");
    foreach (var scene in result.Manifest.Scenes) Console.WriteLine($"  scene {scene}");
    return 0;
}
catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException)
{
    // Only the listed exception types become this short message; others end the program unhandled.
    Console.Error.WriteLine($"Bundle not built: {ex.Message}");
    return 1;
}

static void PrintUsage() => Console.WriteLine("Usage: BundleBuilder <folder> <out.bundle> [--name NAME]  (the name defaults to the output file name without extension)\n       BundleBuilder --sample-pictures <repository root>  (renders the sample pictures from the generated cars)\n       BundleBuilder --sample-content <repository root>  (packs the sample bundles into content/ and the room's cars into assets/room/)");
