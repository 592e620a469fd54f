using KalveroLens.Engine;

/// <summary>
/// Packs the sample content's bundles from their sources: the cars (one copy per model subdirectory), the font set
/// the settings name (from the shipped fonts) and the additional scenes. Bundles are build outputs: the app and the
/// tests build the missing or outdated ones before serving, and leave up-to-date ones alone.
/// </summary>
public static class SampleCarBundles
{
    public static readonly string[] ModelSubdirectories = ["high", "low"];
    public const string CarsFolder = "v1.0.0/android/{0}/cars";
    public const string FontsFolder = "v1.0.0/android/{0}/fonts";
    public const string ScenesFolder = "v1.0.0/android/scenes";
    public const string FontBundleName = "kalvero-fonts";

    /// <summary>Builds every car bundle under <paramref name="contentRoot"/> whose sources are newer; returns the files written.</summary>
    public static IReadOnlyList<string> BuildMissing(string sourceRoot, string contentRoot)
    {
        var written = new List<string>();
        if (!Directory.Exists(sourceRoot)) return written;
        foreach (var folder in Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            Build(folder, name, ModelSubdirectories.Select(d => Path.Combine(contentRoot, string.Format(CarsFolder, d), name + ".bundle")), written);
        }
        return written;
    }

    /// <summary>Packs the font files of <paramref name="fontFolder"/> into the font set bundle of each model subdirectory.</summary>
    public static IReadOnlyList<string> BuildFonts(string fontFolder, string contentRoot)
    {
        var written = new List<string>();
        if (Directory.Exists(fontFolder))
            Build(fontFolder, FontBundleName, ModelSubdirectories.Select(d => Path.Combine(contentRoot, string.Format(FontsFolder, d), FontBundleName + ".bundle")), written);
        return written;
    }

    /// <summary>Packs each folder below <paramref name="sourceRoot"/> into an additional-scene bundle of that name.</summary>
    public static IReadOnlyList<string> BuildScenes(string sourceRoot, string contentRoot)
    {
        var written = new List<string>();
        if (!Directory.Exists(sourceRoot)) return written;
        foreach (var folder in Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            Build(folder, name, [Path.Combine(contentRoot, ScenesFolder, name + ".bundle")], written);
        }
        return written;
    }

    /// <summary>Cars, fonts and additional scenes, from the source folders beside the program.</summary>
    public static IReadOnlyList<string> BuildAll(string baseDirectory, string contentRoot) =>
    [
        .. BuildMissing(Path.Combine(baseDirectory, "content-src", "cars"), contentRoot),
        .. BuildFonts(Path.Combine(baseDirectory, "assets", "fonts"), contentRoot),
        .. BuildScenes(Path.Combine(baseDirectory, "content-src", "scenes"), contentRoot)
    ];

    private static void Build(string folder, string name, IEnumerable<string> targets, List<string> written)
    {
        var newest = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty().Max();
        byte[]? bytes = null;
        foreach (var target in targets)
        {
            if (File.Exists(target) && File.GetLastWriteTimeUtc(target) >= newest) continue;
            bytes ??= BundlePacker.PackFolder(folder, name).Bytes;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temporary = target + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, target, true);
            written.Add(target);
        }
    }
}
