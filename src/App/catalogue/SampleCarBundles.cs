using System.Security.Cryptography;
using KalveroLens.CarModeller;
using KalveroLens.Engine;

/// <summary>
/// Packs the sample cars' source folders into the bundles the sample content serves, one copy per model
/// subdirectory, and the sample scenes' folders into one copy each (scene bundles are fetched before the model
/// subdirectory is known). A folder with a "car.json" is a generated car: the modeller makes its models, texts and
/// scene. Bundles are build outputs keyed by a hash of their sources and the modeller, so each is built once.
/// </summary>
public static class SampleCarBundles
{
    public static readonly string[] ModelSubdirectories = ["high", "low"];
    public const string CarsFolder = "v1.0.0/android/{0}/cars";
    public const string ScenesFolder = "v1.0.0/android/scenes";
    public const string HashSuffix = ".sha256";

    /// <summary>Builds every bundle under <paramref name="contentRoot"/> whose sources changed; returns the files written.</summary>
    public static IReadOnlyList<string> BuildMissing(string sourceRoot, string contentRoot) =>
        BuildAll(sourceRoot, name => ModelSubdirectories.Select(sub => Path.Combine(contentRoot, string.Format(CarsFolder, sub), name + ".bundle")));

    /// <summary>Builds every scene bundle under <paramref name="contentRoot"/> whose sources changed; returns the files written.</summary>
    public static IReadOnlyList<string> BuildMissingScenes(string sourceRoot, string contentRoot) =>
        BuildAll(sourceRoot, name => [Path.Combine(contentRoot, ScenesFolder, name + ".bundle")]);

    private static List<string> BuildAll(string sourceRoot, Func<string, IEnumerable<string>> targets)
    {
        if (!Directory.Exists(sourceRoot)) return [];
        // Folders pack side by side: each writes only its own bundles.
        var folders = Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal).ToArray();
        var written = new List<string>[folders.Length];
        Parallel.For(0, folders.Length, i => written[i] = BuildFolder(folders[i], targets(Path.GetFileName(folders[i]))));
        return written.SelectMany(list => list).ToList();
    }

    private static List<string> BuildFolder(string folder, IEnumerable<string> targets)
    {
        var written = new List<string>();
        var name = Path.GetFileName(folder);
        var hash = SourceHash(folder);
        byte[]? bytes = null;
        foreach (var target in targets)
        {
            if (File.Exists(target) && File.Exists(target + HashSuffix) && File.ReadAllText(target + HashSuffix) == hash) continue;
            bytes ??= SampleCar.PackFolder(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temporary = target + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, target, true);
            File.WriteAllText(target + HashSuffix, hash);
            written.Add(target);
        }
        return written;
    }

    private static string SourceHash(string folder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The modeller's own code is a source too: a changed modeller rebuilds every car.
        var modeller = typeof(SampleCar).Assembly.Location;
        if (File.Exists(modeller)) sha.AppendData(File.ReadAllBytes(modeller));
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, path).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
