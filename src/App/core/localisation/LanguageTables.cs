namespace Zandrel.ReactiveKit;

/// <summary>The controller's three language tables, built from the document's language sections.</summary>
public sealed class LanguageTables
{
    public LanguageTables(IEnumerable<string> available, IReadOnlyDictionary<string, string>? scripts = null, IReadOnlyDictionary<string, string>? fallbacks = null)
    {
        Available = available.Where(code => code.Length > 0).ToHashSet(StringComparer.Ordinal);
        Scripts = scripts ?? new Dictionary<string, string>();
        Fallbacks = fallbacks ?? new Dictionary<string, string>();
    }

    /// <summary>The locale of every listed language, whether or not its file imported.</summary>
    public IReadOnlySet<string> Available { get; }

    /// <summary>Language + "-" + script → the registered code to use.</summary>
    public IReadOnlyDictionary<string, string> Scripts { get; }

    /// <summary>Bare language code → the code to use instead.</summary>
    public IReadOnlyDictionary<string, string> Fallbacks { get; }

    public static LanguageTables FromModel(LanguagesModel model)
    {
        var scripts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in model.Scripts)
        {
            scripts[entry.Language + LanguageFallbackChain.ISOLangaugeSep + entry.Script] = entry.Registered;
        }
        var fallbacks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in model.Fallbacks)
        {
            fallbacks[entry.Base] = entry.Fallback;
        }
        return new LanguageTables(model.Languages.Select(l => l.Locale), scripts, fallbacks);
    }
}
