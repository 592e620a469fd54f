using R3;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Where the localisation and the font service read the published settings document. The settings service owns
/// it; until that service publishes here, the document can be handed in with <see cref="PublishDocument"/>.
/// </summary>
public static class I18nStateSeam
{
    private static readonly ReactiveProperty<string?> _localDocument = new(null);

    /// <summary>The published settings document text (empty until the first download).</summary>
    public static Func<Observable<string?>> SettingsDocument { get; set; } = () => _localDocument;

    /// <summary>Publishes a settings document text when no settings service feeds <see cref="SettingsDocument"/>.</summary>
    public static void PublishDocument(string? text) => _localDocument.Value = text;

    /// <summary>Back to the start of a run.</summary>
    internal static void Reset()
    {
        _localDocument.Value = null;
        SettingsDocument = () => _localDocument;
    }
}
