namespace KalveroLens.ContentServer.Files;

/// <summary>Maps a request path to a file inside the content folder, refusing anything that could leave it.</summary>
internal static class ContentPath
{
    // '%' is left over only from an encoded slash ("%2F"), which must not become a separator; ':' covers drive
    // letters and alternate streams; a backslash is a separator on Windows.
    private static readonly char[] ForbiddenCharacters = ['\\', ':', '%', '*', '?', '"', '<', '>', '|'];

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full file path for <paramref name="requestPath"/> (decoded, starting with "/"), or null when it is refused.</summary>
    /// <param name="root">The content folder as a full path without a trailing separator.</param>
    public static string? Resolve(string root, string requestPath) =>
        Lexical(root, requestPath) is { } full && IsReallyInside(RealPath(root), full) ? full : null;

    /// <summary>
    /// The full path <paramref name="requestPath"/> names inside <paramref name="root"/> as written (links not followed),
    /// or null when a segment is refused. Follow with <see cref="IsReallyInside"/> or a check of the opened file.
    /// </summary>
    public static string? Lexical(string root, string requestPath)
    {
        if (!requestPath.StartsWith('/'))
            return null;
        var segments = requestPath[1..].Split('/');
        if (!segments.All(IsSafeSegment))
            return null;

        // The segment check already rules out escaping; the prefix test guards against platform surprises.
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        return full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison) ? full : null;
    }

    /// <summary>A symbolic link inside the folder may point anywhere; what counts is where the path really ends up.</summary>
    /// <param name="realRoot">The content folder with its links resolved (<see cref="RealPath"/>).</param>
    public static bool IsReallyInside(string? realRoot, string full) =>
        realRoot is not null && IsUnder(realRoot, RealPath(full));

    /// <summary>True when <paramref name="real"/>, a path with links resolved, lies inside <paramref name="realRoot"/>.</summary>
    public static bool IsUnder(string realRoot, string? real) =>
        real is not null && real.StartsWith(realRoot + Path.DirectorySeparatorChar, PathComparison);

    private const int MaxLinkHops = 40;

    /// <summary>The path with every symbolic link along it resolved (missing parts kept as written); null for a link loop.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var hops = 0; hops <= MaxLinkHops; hops++)
        {
            var fileSystemRoot = Path.GetPathRoot(full)!;
            var parts = full[fileSystemRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = fileSystemRoot;
            var resolved = true;
            for (var i = 0; i < parts.Length; i++)
            {
                current = Path.Combine(current, parts[i]);
                var link = new FileInfo(current).LinkTarget;
                if (link is null) continue;
                full = Path.GetFullPath(Path.Combine([Path.Combine(Path.GetDirectoryName(current)!, link), .. parts[(i + 1)..]]));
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
