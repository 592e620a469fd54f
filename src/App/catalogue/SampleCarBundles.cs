using KalveroLens.Engine;

/// <summary>
/// Packs the sample cars' source folders into the bundles the sample content serves, one copy per model
/// subdirectory. Bundles are build outputs: the app and the tests build the missing or outdated ones before serving.
/// </summary>
public static class SampleCarBundles
{
    public static readonly string[] ModelSubdirectories = ["high", "low"];
    public const string CarsFolder = "v1.0.0/android/{0}/cars";

    /// <summary>Builds every bundle under <paramref name="contentRoot"/> whose sources are newer; returns the files written.</summary>
    public static IReadOnlyList<string> BuildMissing(string sourceRoot, string contentRoot)
    {
        var written = new List<string>();
        if (!Directory.Exists(sourceRoot)) return written;
        foreach (var folder in Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            var newest = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty().Max();
            byte[]? bytes = null;
            foreach (var subdirectory in ModelSubdirectories)
            {
                var target = Path.Combine(contentRoot, string.Format(CarsFolder, subdirectory), name + ".bundle");
                if (File.Exists(target) && File.GetLastWriteTimeUtc(target) >= newest) continue;
                bytes ??= BundlePacker.PackFolder(folder, name).Bytes;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temporary = target + ".part";
                File.WriteAllBytes(temporary, bytes);
                File.Move(temporary, target, true);
                written.Add(target);
            }
        }
        return written;
    }
}
