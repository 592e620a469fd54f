using System.Security.Cryptography;
using KalveroLens.CarModeller;
using KalveroLens.Engine;

/// <summary>
/// Packs the sample cars' source folders into the bundles the sample content serves, one copy per model
/// subdirectory. A folder with a "car.json" is a generated car: the modeller makes its models, texts and scene.
/// Bundles are build outputs keyed by a hash of their sources and the modeller, so each is built once.
/// </summary>
public static class SampleCarBundles
{
    public static readonly string[] ModelSubdirectories = ["high", "low"];
    public const string CarsFolder = "v1.0.0/android/{0}/cars";
    public const string HashSuffix = ".sha256";

    /// <summary>Builds every bundle under <paramref name="contentRoot"/> whose sources changed; returns the files written.</summary>
    public static IReadOnlyList<string> BuildMissing(string sourceRoot, string contentRoot)
    {
        if (!Directory.Exists(sourceRoot)) return [];
        // Cars pack side by side: each writes only its own bundles.
        var folders = Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal).ToArray();
        var written = new List<string>[folders.Length];
        Parallel.For(0, folders.Length, i => written[i] = BuildFolder(folders[i], contentRoot));
        return written.SelectMany(list => list).ToList();
    }

    private static List<string> BuildFolder(string folder, string contentRoot)
    {
        var written = new List<string>();
        var name = Path.GetFileName(folder);
        var hash = SourceHash(folder);
        byte[]? bytes = null;
        foreach (var subdirectory in ModelSubdirectories)
        {
            var target = Path.Combine(contentRoot, string.Format(CarsFolder, subdirectory), name + ".bundle");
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
