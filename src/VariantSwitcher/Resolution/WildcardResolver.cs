/// <summary>
/// Matches name patterns with "*" against a set of names. Pieces between stars need only occur somewhere in
/// the name (not anchored, any order); where several patterns match a name, the one with more stars wins.
/// </summary>
public static class WildcardResolver
{
    public static Dictionary<string, string> ResolveList(IReadOnlyDictionary<string, string> patterns, IEnumerable<string> names)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var starCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (pattern, value) in patterns)
        {
            if (pattern.Length == 0 || value.Length == 0)
            {
                continue;
            }
            var stars = pattern.Count(c => c == '*');
            if (stars == 0)
            {
                // A plain name loses to any starred pattern, so it only fills a name nothing has claimed yet.
                if (names.Contains(pattern) && !result.ContainsKey(pattern))
                {
                    result[pattern] = value;
                    starCounts[pattern] = 0;
                }
                continue;
            }
            var pieces = pattern.Split('*', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                continue;
            }
            foreach (var name in names)
            {
                if (!ContainsAll(name, pieces))
                {
                    continue;
                }
                if (!starCounts.TryGetValue(name, out var best) || stars > best)
                {
                    result[name] = value;
                    starCounts[name] = stars;
                }
            }
        }
        return result;
    }

    private static bool ContainsAll(string name, string[] pieces)
    {
        foreach (var piece in pieces)
        {
            if (!name.Contains(piece, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }
}
