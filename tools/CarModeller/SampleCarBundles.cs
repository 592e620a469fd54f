using System.Security.Cryptography;
using KalveroLens.CarModeller;
using KalveroLens.Engine;

/// <summary>
/// Packs the sample content's bundles from their sources: the cars (one copy per model subdirectory; a folder with a
/// "car.json" is a generated car, whose models, texts and scene the modeller makes), the font set the settings name
/// (from the shipped fonts) and the additional scenes. Bundles are build outputs keyed by a hash of their sources
/// (and, for cars, the modeller), so each is built once. The build runs it on the repository's content tree
/// (<c>BundleBuilder --sample-content</c>), so every server of that tree serves the bundles.
/// </summary>
public static class SampleCarBundles
{
    public static readonly string[] ModelSubdirectories = ["high", "low"];
    public const string CarsFolder = "v1.0.0/android/{0}/cars";
    public const string HashSuffix = ".sha256";
    public const string FontsFolder = "v1.0.0/android/{0}/fonts";
    public const string ScenesFolder = "v1.0.0/android/scenes";
    public const string FontBundleName = "kalvero-fonts";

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

    /// <summary>Packs the font files of <paramref name="fontFolder"/> into the font set bundle of each model subdirectory.</summary>
    public static IReadOnlyList<string> BuildFonts(string fontFolder, string contentRoot) =>
        Directory.Exists(fontFolder)
            ? Build(ModelSubdirectories.Select(d => Path.Combine(contentRoot, string.Format(FontsFolder, d), FontBundleName + ".bundle")),
                SourceHash(fontFolder, withModeller: false), () => BundlePacker.PackFolder(fontFolder, FontBundleName).Bytes)
            : [];

    /// <summary>Packs each folder below <paramref name="sourceRoot"/> into an additional-scene bundle of that name.</summary>
    public static IReadOnlyList<string> BuildScenes(string sourceRoot, string contentRoot) =>
        Directory.Exists(sourceRoot)
            ? Directory.EnumerateDirectories(sourceRoot).Order(StringComparer.Ordinal).SelectMany(folder => Build(
                [Path.Combine(contentRoot, ScenesFolder, Path.GetFileName(folder) + ".bundle")],
                SourceHash(folder, withModeller: false), () => BundlePacker.PackFolder(folder, Path.GetFileName(folder)).Bytes)).ToList()
            : [];

    /// <summary>Cars, fonts and additional scenes, from the source folders below <paramref name="baseDirectory"/>.</summary>
    public static IReadOnlyList<string> BuildAll(string baseDirectory, string contentRoot) =>
    [
        .. BuildMissing(Path.Combine(baseDirectory, "content-src", "cars"), contentRoot),
        .. BuildFonts(Path.Combine(baseDirectory, "assets", "fonts"), contentRoot),
        .. BuildScenes(Path.Combine(baseDirectory, "content-src", "scenes"), contentRoot)
    ];

    /// <summary>The sample room's cars (<see cref="SampleRoom.BundleFile"/> in <paramref name="roomFolder"/>), from the car sources below <paramref name="baseDirectory"/>.</summary>
    public static IReadOnlyList<string> BuildRoom(string baseDirectory, string roomFolder)
    {
        var sources = Path.Combine(baseDirectory, "content-src", "cars");
        var folders = SampleRoom.Cars.Values.Select(id => Path.Combine(sources, id)).Where(Directory.Exists).ToArray();
        if (folders.Length == 0) return [];
        var hash = string.Concat(folders.Select(folder => SourceHash(folder, withModeller: true)));
        return Build([Path.Combine(roomFolder, SampleRoom.BundleFile)], hash, () => SampleRoom.PackBundle(sources));
    }

    /// <summary>Everything the build packs from a repository checkout: the content tree's bundles and the room's cars.</summary>
    public static IReadOnlyList<string> BuildRepository(string repositoryRoot) =>
    [
        .. BuildAll(repositoryRoot, Path.Combine(repositoryRoot, "content")),
        .. BuildRoom(repositoryRoot, Path.Combine(repositoryRoot, SamplePictures.RoomFolder))
    ];

    private static List<string> BuildFolder(string folder, string contentRoot)
    {
        var name = Path.GetFileName(folder);
        return Build(ModelSubdirectories.Select(d => Path.Combine(contentRoot, string.Format(CarsFolder, d), name + ".bundle")),
            SourceHash(folder, withModeller: true), () => SampleCar.PackFolder(folder, name));
    }

    private static List<string> Build(IEnumerable<string> targets, string hash, Func<byte[]> pack)
    {
        var written = new List<string>();
        byte[]? bytes = null;
        foreach (var target in targets)
        {
            if (File.Exists(target) && File.Exists(target + HashSuffix) && File.ReadAllText(target + HashSuffix) == hash) continue;
            bytes ??= pack();
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temporary = target + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, target, true);
            File.WriteAllText(target + HashSuffix, hash);
            written.Add(target);
        }
        return written;
    }

    private static string SourceHash(string folder, bool withModeller)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The modeller's own code is a source of the cars too: a changed modeller rebuilds every car.
        var modeller = typeof(SampleCar).Assembly.Location;
        if (withModeller && File.Exists(modeller)) sha.AppendData(File.ReadAllBytes(modeller));
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, path).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
