namespace Zandrel.ReactiveKit;

/// <summary>
/// The one place where a path that comes from a URL becomes a file path. Every read, write and delete under the
/// data folder and the shipped-files folder goes through here, so no URL can name a file outside them.
/// </summary>
public static class AssetPath
{
    // A backslash is a separator on Windows; ':' covers drive letters and alternate streams; '%' can only be left
    // from a double-encoded name, which would decode again when the path becomes a file URI. The same set that the
    // content server refuses, so everything it can serve can be cached.
    private static readonly char[] ForbiddenCharacters = ['\\', ':', '%', '*', '?', '"', '<', '>', '|'];

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The contained relative path ("a/b.json", '/'-separated) for a path taken from a URL, or null when any
    /// segment could climb out, is rooted or names nothing (empty, ".", "..", separators, drive letters, control characters).
    /// </summary>
    public static string? Sanitize(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/') return null;
        var segments = path.Split('/');
        foreach (var segment in segments)
            if (!IsSafeSegment(segment)) return null;
        return path;
    }

    /// <summary>
    /// The data folder's entries that belong to the app rather than the cache: preferences, user flags, the
    /// analytics events, logs, shared pictures, the scene loader's own bundle copies and the link channel's socket. Compared without case, so
    /// no spelling reaches them on a file system that ignores it.
    /// </summary>
    private static readonly HashSet<string> AppOwnedEntries = new(StringComparer.OrdinalIgnoreCase)
    {
        KalveroLens.Engine.World.PreferencesFileName,
        KalveroLens.Engine.World.LogFolderName,
        PersistentSettings.FileName,
        KalveroLens.Platform.MobileAnalyticsService.EventFileName,
        KalveroLens.Platform.Share.SharedFolder.FolderName,
        global::SceneBundleDownload.CacheFolder,
        KalveroLens.Platform.LinkChannel.FileName,
    };

    /// <summary>True when the contained relative path is, or lies inside, one of the app's own files and folders in the data folder.</summary>
    public static bool IsAppOwned(string relativePath) => AppOwnedEntries.Contains(relativePath.Split('/')[0]);

    /// <summary>The full path of <paramref name="relativePath"/> under <paramref name="root"/>, or null when it is not strictly inside it.</summary>
    public static string? Combine(string root, string? relativePath)
    {
        var safe = Sanitize(relativePath);
        if (safe is null) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The segment check already rules out escaping; the prefix test guards against platform surprises.
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. safe.Split('/')]));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, PathComparison)) return null;
        // A symbolic link inside the folder may point anywhere; what counts is where the path really ends up.
        var realRoot = RealPath(fullRoot);
        var real = RealPath(full);
        return realRoot is not null && real is not null && real.StartsWith(realRoot + Path.DirectorySeparatorChar, PathComparison) ? full : null;
    }

    private const int MaxLinkHops = 40;

    /// <summary>The path with every symbolic link along it resolved (parts that do not exist yet kept as written); null for a link loop.</summary>
    internal static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var hops = 0; hops <= MaxLinkHops; hops++)
        {
            var root = Path.GetPathRoot(full)!;
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            var resolved = true;
            for (var i = 0; i < parts.Length; i++)
            {
                current = Path.Combine(current, parts[i]);
                var link = new FileInfo(current).LinkTarget;
                if (link is null) continue;
                var target = Path.Combine(Path.GetDirectoryName(current)!, link);
                full = Path.GetFullPath(Path.Combine([target, .. parts[(i + 1)..]]));
                resolved = false;
                break;
            }
            if (resolved) return Path.TrimEndingDirectorySeparator(current);
        }
        return null;
    }

    private static bool IsSafeSegment(string segment) =>
        segment.Length > 0
        && segment != "."
        && segment != ".."
        && segment.IndexOfAny(ForbiddenCharacters) < 0
        && !segment.Any(char.IsControl);
}
