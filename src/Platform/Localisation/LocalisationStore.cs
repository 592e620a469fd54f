using System.Globalization;

namespace KalveroLens.Platform;

/// <summary>
/// The platform's term store: sources of languages and terms, the current language, lookups
/// and the refresh of every localised text. Headless: labels subscribe to
/// <see cref="LocalisedTextsRefreshed"/> or register a <see cref="LocaliseTarget"/>.
/// </summary>
public sealed class LocalisationStore
{
    private readonly List<LanguageSource> _sources = new();
    private readonly List<LocaliseTarget> _targets = new();

    /// <summary>The store the app uses.</summary>
    public static LocalisationStore Default { get; private set; } = new();

    /// <summary>Replaces <see cref="Default"/> with an empty store, so tests start clean.</summary>
    public static void ResetDefault() => Default = new LocalisationStore();

    public IReadOnlyList<LanguageSource> Sources => _sources;

    /// <summary>Name of the current language; empty while none is chosen.</summary>
    public string CurrentLanguage { get; private set; } = "";

    /// <summary>Code of the current language; empty while none is chosen.</summary>
    public string CurrentLanguageCode { get; private set; } = "";

    /// <summary>Raised after every localised text was refreshed.</summary>
    public event Action? LocalisedTextsRefreshed;

    /// <summary>Makes sure the sources are ready to be read and written; the first source always exists afterwards.</summary>
    public bool UpdateSources()
    {
        if (_sources.Count == 0)
        {
            _sources.Add(new LanguageSource());
        }
        return true;
    }

    /// <summary>The first source, created when there is none.</summary>
    public LanguageSource FirstSource
    {
        get
        {
            UpdateSources();
            return _sources[0];
        }
    }

    public void AddSource(LanguageSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    /// <summary>Every language name of every source, each once, in source order.</summary>
    public IReadOnlyList<string> GetAllLanguages() =>
        _sources.SelectMany(s => s.Languages).Select(l => l.Name).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Every language code of every source, each once, in source order.</summary>
    public IReadOnlyList<string> GetAllLanguageCodes() =>
        _sources.SelectMany(s => s.Languages).Select(l => l.Code).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The name of the language whose code is exactly <paramref name="code"/>; null when none.</summary>
    public string? GetLanguageNameForCode(string code) =>
        _sources.SelectMany(s => s.Languages).FirstOrDefault(l => l.Code == code)?.Name;

    public bool HasLanguageCode(string code) => GetLanguageNameForCode(code) != null;

    /// <summary>
    /// The code for a language name: a known language's code, else the culture whose English
    /// name it is; empty when neither gives one.
    /// </summary>
    public string GetCodeForLanguageName(string name)
    {
        var known = _sources.SelectMany(s => s.Languages).FirstOrDefault(l => l.Name == name);
        if (known != null)
        {
            return known.Code;
        }
        var culture = CultureInfo.GetCultures(CultureTypes.AllCultures)
            .FirstOrDefault(c => c.Name.Length > 0 && c.EnglishName == name);
        return culture?.Name ?? "";
    }

    /// <summary>Makes the language with this exact name current; an unknown name is ignored.</summary>
    public bool SetCurrentLanguage(string name)
    {
        var entry = _sources.SelectMany(s => s.Languages).FirstOrDefault(l => l.Name == name);
        return entry != null && MakeCurrent(entry);
    }

    /// <summary>Makes the language with this exact code current; an unknown code is ignored.</summary>
    public bool SetCurrentLanguageCode(string code)
    {
        var entry = _sources.SelectMany(s => s.Languages).FirstOrDefault(l => l.Code == code);
        return entry != null && MakeCurrent(entry);
    }

    private bool MakeCurrent(LanguageEntry entry)
    {
        var changed = entry.Name != CurrentLanguage || entry.Code != CurrentLanguageCode;
        CurrentLanguage = entry.Name;
        CurrentLanguageCode = entry.Code;
        // Labels follow a language change without every caller asking for it.
        if (changed)
        {
            LocaliseAll();
        }
        return true;
    }

    /// <summary>
    /// The text of <paramref name="term"/> in the current language, or in
    /// <paramref name="overrideLanguage"/> (a language name) when given. An empty text counts as
    /// a translation; a term without a text for that language does not. Right-to-left texts are
    /// put into display order when <paramref name="fixRightToLeft"/> is set; digits are never
    /// substituted, lines never wrapped and no parameters applied.
    /// </summary>
    public bool TryGetTranslation(string term, out string text, string? overrideLanguage = null, bool fixRightToLeft = true)
    {
        text = "";
        var language = string.IsNullOrEmpty(overrideLanguage) ? CurrentLanguage : overrideLanguage;
        if (string.IsNullOrEmpty(term) || language.Length == 0)
        {
            return false;
        }
        foreach (var source in _sources)
        {
            var index = source.GetLanguageIndex(language);
            var found = index < 0 ? null : source.GetTerm(term)?.GetText(index);
            if (found == null)
            {
                continue;
            }
            text = fixRightToLeft && IsRightToLeft(source.Languages[index].Code) ? RightToLeftText.ForDisplay(found) : found;
            return true;
        }
        return false;
    }

    /// <summary>Registers a localised label's term; the target is refreshed at once and on every refresh.</summary>
    public LocaliseTarget AddLocaliseTarget(string term)
    {
        var target = new LocaliseTarget(this, term ?? "");
        _targets.Add(target);
        target.Localise();
        return target;
    }

    public bool RemoveLocaliseTarget(LocaliseTarget target) => _targets.Remove(target);

    public IReadOnlyList<LocaliseTarget> LocaliseTargets => _targets;

    /// <summary>Refreshes every registered target, then tells every other listener.</summary>
    public void LocaliseAll()
    {
        foreach (var target in _targets.ToList())
        {
            target.Localise();
        }
        LocalisedTextsRefreshed?.Invoke();
    }

    private static bool IsRightToLeft(string code)
    {
        try
        {
            return CultureInfo.GetCultureInfo(code).TextInfo.IsRightToLeft;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
