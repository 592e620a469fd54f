/// <summary>The language sections of the settings document.</summary>
public sealed class LanguagesModel
{
    public List<LanguageModel> Languages { get; set; } = new();
    public List<LanguageScriptModel> Scripts { get; set; } = new();
    public List<LanguageFallbackModel> Fallbacks { get; set; } = new();
}

/// <summary>An entry of "languages"; the list order is the order of the language drop-down.</summary>
public sealed class LanguageModel
{
    public string Locale { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Url { get; set; } = "";
    public int Version { get; set; }
}

/// <summary>An entry of "scripts": the code to use for a language written in a script.</summary>
public sealed class LanguageScriptModel
{
    public string Language { get; set; } = "";
    public string Script { get; set; } = "";
    public string Registered { get; set; } = "";
}

/// <summary>An entry of "fallbacks": the code to use instead of a bare language code.</summary>
public sealed class LanguageFallbackModel
{
    public string Base { get; set; } = "";
    public string Fallback { get; set; } = "";
}

/// <summary>An entry of the published language list.</summary>
public sealed record LanguageDisplayName(string locale, string displayName);
