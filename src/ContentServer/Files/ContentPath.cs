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
    public static string? Resolve(string root, string requestPath)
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

    private static bool IsSafeSegment(string segment) =>
        segment.Length > 0
        && segment != "."
        && segment != ".."
        && segment.IndexOfAny(ForbiddenCharacters) < 0
        && !segment.Any(char.IsControl);
}
