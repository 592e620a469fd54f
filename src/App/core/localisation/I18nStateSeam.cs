using R3;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Where the localisation reads the published settings document and publishes its own state. The settings service
/// and the app state own these; until they are wired in, the localisation keeps them here so that it can run alone.
/// </summary>
public static class I18nStateSeam
{
    private static readonly ReactiveProperty<string?> _localDocument = new(null);

    /// <summary>The published settings document text (empty until the first download).</summary>
    public static Func<Observable<string?>> SettingsDocument { get; set; } = () => _localDocument;

    /// <summary>Publishes a settings document text when no settings service feeds <see cref="SettingsDocument"/>.</summary>
    public static void PublishDocument(string? text) => _localDocument.Value = text;

    /// <summary>The languages that imported, in list order; none until the first publication.</summary>
    public static ReactiveProperty<IReadOnlyList<LanguageDisplayName>?> AvailableLanguages { get; private set; } = new(null);

    /// <summary>Lower-cased names of the property switches the current language disables.</summary>
    public static HashSet<string> PropertySwitchesLanguage { get; } = new(StringComparer.Ordinal);

    /// <summary>Re-runs the check of every language property switch, active or not, after a language change.</summary>
    public static Action RunLanguagePropertySwitchChecks { get; set; } = static () => { };

    /// <summary>Back to the start of a run.</summary>
    internal static void Reset()
    {
        _localDocument.Value = null;
        AvailableLanguages.Dispose();
        AvailableLanguages = new ReactiveProperty<IReadOnlyList<LanguageDisplayName>?>(null);
        PropertySwitchesLanguage.Clear();
        SettingsDocument = () => _localDocument;
        RunLanguagePropertySwitchChecks = static () => { };
    }
}
