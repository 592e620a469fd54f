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

    /// <summary>The full path of <paramref name="relativePath"/> under <paramref name="root"/>, or null when it is not strictly inside it.</summary>
    public static string? Combine(string root, string? relativePath)
    {
        var safe = Sanitize(relativePath);
        if (safe is null) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The segment check already rules out escaping; the prefix test guards against platform surprises.
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. safe.Split('/')]));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, PathComparison) ? full : null;
    }

    private static bool IsSafeSegment(string segment) =>
        segment.Length > 0
        && segment != "."
        && segment != ".."
        && segment.IndexOfAny(ForbiddenCharacters) < 0
        && !segment.Any(char.IsControl);
}
