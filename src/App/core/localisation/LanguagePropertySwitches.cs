namespace Zandrel.ReactiveKit;

/// <summary>Reads which property switches the current language disables.</summary>
public static class LanguagePropertySwitches
{
    public const string Term = "AppState/DisablePropertySwitches";

    /// <summary>
    /// The lower-cased, trimmed names listed in the term's translation, separated by ",";
    /// none for an empty text, "-" or "---".
    /// </summary>
    public static IReadOnlySet<string> Parse(string? translation)
    {
        var switches = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(translation) || translation is "-" or "---")
        {
            return switches;
        }
        foreach (var part in translation.ToLowerInvariant().Split(','))
        {
            switches.Add(part.Trim());
        }
        return switches;
    }
}
