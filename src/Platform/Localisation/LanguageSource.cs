namespace KalveroLens.Platform;

/// <summary>A language of a source: the name the store shows and looks texts up by, and its code.</summary>
public sealed record LanguageEntry(string Name, string Code);

/// <summary>A term of a source with one text per language of that source; null means "no text yet".</summary>
public sealed class TermData
{
    private readonly List<string?> _texts = new();

    internal TermData(string key)
    {
        Key = key;
    }

    public string Key { get; }

    /// <summary>The text for the language at <paramref name="languageIndex"/>, or null when it has none.</summary>
    public string? GetText(int languageIndex) =>
        languageIndex >= 0 && languageIndex < _texts.Count ? _texts[languageIndex] : null;

    public void SetText(int languageIndex, string text)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(languageIndex);
        while (_texts.Count <= languageIndex)
        {
            _texts.Add(null);
        }
        _texts[languageIndex] = text;
    }
}

/// <summary>One set of languages and terms; the store reads its sources in order.</summary>
public sealed class LanguageSource
{
    private readonly List<LanguageEntry> _languages = new();
    private readonly Dictionary<string, TermData> _terms = new(StringComparer.Ordinal);

    public IReadOnlyList<LanguageEntry> Languages => _languages;

    public IEnumerable<TermData> Terms => _terms.Values;

    /// <summary>Adds a language; refused (false) when its name or code is already taken or either is empty.</summary>
    public bool AddLanguage(string name, string code)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(code)
            || GetLanguageIndex(name) >= 0 || GetLanguageIndexFromCode(code) >= 0)
        {
            return false;
        }
        _languages.Add(new LanguageEntry(name, code));
        return true;
    }

    /// <summary>Index of the language with exactly this name, -1 when none.</summary>
    public int GetLanguageIndex(string name) => _languages.FindIndex(l => l.Name == name);

    /// <summary>Index of the language with exactly this code, -1 when none.</summary>
    public int GetLanguageIndexFromCode(string code) => _languages.FindIndex(l => l.Code == code);

    /// <summary>The term with this key, added as a new term when the source has none.</summary>
    public TermData AddTerm(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_terms.TryGetValue(key, out var term))
        {
            term = new TermData(key);
            _terms.Add(key, term);
        }
        return term;
    }

    public TermData? GetTerm(string key) => _terms.GetValueOrDefault(key);
}
