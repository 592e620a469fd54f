namespace KalveroLens.ContentServer.TestSwitches;

/// <summary>Matching of a request path against a path switch ("/a/b.json" exactly, or "/a/*" as a prefix).</summary>
internal static class SwitchPath
{
    public static string? Normalize(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        var trimmed = value.Trim();
        return trimmed.StartsWith('/') ? trimmed : "/" + trimmed;
    }

    public static bool Matches(string? pattern, string requestPath)
    {
        if (pattern is null)
            return false;
        return pattern.EndsWith('*')
            ? requestPath.StartsWith(pattern[..^1], StringComparison.Ordinal)
            : requestPath.Equals(pattern, StringComparison.Ordinal);
    }
}
