using KalveroLens.Engine;
using Zandrel.ReactiveKit;

/// <summary>
/// Asks the user to retry when the settings document could not be loaded at all (no server, no kept copy), naming
/// the address that failed. The language files come from that same server, so the dialog carries its own texts in
/// the app's languages, taken from the store once it has them.
/// </summary>
public class ServerUnreachableDialog : Behaviour
{
    public const string TitleTerm = "Dialog/ServerUnreachable_Title";
    public const string BodyTerm = "Dialog/ServerUnreachable_Text";
    public const string RetryTerm = "Dialog/ServerUnreachable_Retry";

    private static readonly Dictionary<string, (string Title, string Body, string Retry)> BuiltIn = new(StringComparer.Ordinal)
    {
        ["en"] = ("No connection", "The content server could not be reached:\n{0}\n\nCheck the connection and try again.", "Retry"),
        ["de"] = ("Keine Verbindung", "Der Inhaltsserver ist nicht erreichbar:\n{0}\n\nBitte die Verbindung prüfen und erneut versuchen.", "Erneut versuchen"),
        ["fr"] = ("Pas de connexion", "Le serveur de contenu est injoignable :\n{0}\n\nVérifiez la connexion et réessayez.", "Réessayer"),
    };

    public const string EventTitleTerm = "Dialog/EventSetupUnreachable_Title";
    public const string EventBodyTerm = "Dialog/EventSetupUnreachable_Text";
    public const string DefaultContentTerm = "Dialog/EventSetupUnreachable_Default";

    // A stored event set-up that cannot be loaded (a mistyped or withdrawn link) would fail at every start: the
    // dialog also offers the default content, which ends the set-up.
    private static readonly Dictionary<string, (string Title, string Body, string Retry, string Default)> BuiltInEvent = new(StringComparer.Ordinal)
    {
        ["en"] = ("Content not available", "The content of the event setup could not be loaded:\n{0}\n\nTry again, or use the default content.", "Retry", "Default content"),
        ["de"] = ("Inhalte nicht verfügbar", "Die Inhalte der Event-Einrichtung konnten nicht geladen werden:\n{0}\n\nVersuchen Sie es erneut oder verwenden Sie die Standardinhalte.", "Erneut versuchen", "Standardinhalte"),
        ["fr"] = ("Contenu indisponible", "Le contenu de la configuration d'événement n'a pas pu être chargé :\n{0}\n\nRéessayez ou utilisez le contenu par défaut.", "Réessayer", "Contenu par défaut"),
    };

    private SettingsService? _service;

    /// <summary>The address of the last failure shown; none before.</summary>
    public string? FailedAddress { get; private set; }

    protected override void Start()
    {
        _service = SettingsService.Instance;
        if (_service is not null) _service.DocumentLoadFailed += OnFailed;
    }

    protected override void OnDestroy()
    {
        if (_service is not null) _service.DocumentLoadFailed -= OnFailed;
    }

    private void OnFailed(string address, string reason)
    {
        if (!World.Current.Dispatcher.IsMainThread)
        {
            World.Current.Dispatcher.Post(() => OnFailed(address, reason));
            return;
        }
        if (!IsAlive(this) || UIScreenController.Instance is not { } screens) return;
        FailedAddress = address;
        // Asked once: the dialog stands while the retries fail (a retry that fails again leaves it as it is).
        if (_asking && screens.DialogOverlay is { } shown && shown.SceneObject.ActiveSelf) return;
        _asking = true;
        if (_service?.UsesEventSetup == true)
        {
            var (eventTitle, eventBody, eventRetry, useDefault) = EventTexts();
            // Retry (and closing it) retries, as the one-button dialog does; only the default button ends the set-up.
            screens.ShowStandingDialogRaw(eventTitle, string.Format(eventBody, address), useDefault, eventRetry,
                () => _service?.UseDefaultDocument(), () => _service?.RetryDownload());
            return;
        }
        var (title, body, retry) = Texts();
        // Every way out of the one-button dialog retries: there is nothing else the app can do without its settings.
        screens.ShowStandingDialogRaw(title, string.Format(body, address), retry, () => _service?.RetryDownload());
    }

    private bool _asking;

    // Once the document has arrived the standing dialog closes.
    protected override void Update()
    {
        if (!_asking || _service is not { HasDocument: true }) return;
        _asking = false;
        var screens = UIScreenController.Instance;
        screens?.HideOverlayScreen(screens.DialogOverlay);
    }

    /// <summary>As <see cref="Texts"/> for a stored event set-up: title, body, retry and default-content labels.</summary>
    public static (string Title, string Body, string Retry, string Default) EventTexts()
    {
        if (I18nController.HasTranslation(EventTitleTerm, out var title) && I18nController.HasTranslation(EventBodyTerm, out var body)
            && I18nController.HasTranslation(RetryTerm, out var retry) && I18nController.HasTranslation(DefaultContentTerm, out var useDefault))
            return (title, body, retry, useDefault);
        var language = LocalePluginBridge.GetLocale(I18nController.LocaleOption).Split('-')[0].ToLowerInvariant();
        return BuiltInEvent.TryGetValue(language, out var texts) ? texts : BuiltInEvent["en"];
    }

    /// <summary>The store's texts when it has all three, else the built-in ones of the device language (English for others).</summary>
    public static (string Title, string Body, string Retry) Texts()
    {
        if (I18nController.HasTranslation(TitleTerm, out var title) && I18nController.HasTranslation(BodyTerm, out var body)
            && I18nController.HasTranslation(RetryTerm, out var retry))
            return (title, body, retry);
        var language = LocalePluginBridge.GetLocale(I18nController.LocaleOption).Split('-')[0].ToLowerInvariant();
        return BuiltIn.TryGetValue(language, out var texts) ? texts : BuiltIn["en"];
    }
}
