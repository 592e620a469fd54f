using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.catalogue;

/// <summary>A world with its own data folder, fresh app state and a record of every log line.</summary>
internal sealed class CatalogueTestWorld : AppTestWorld
{
    public CatalogueTestWorld() : base("kl-catalogue-")
    {
        // The app settings controller restores the level from this preference when the settings arrive.
        Preferences.SetInt(DebugZDL.SilenceLogsKey, 1);
        SettingsService.ClearUrlExpansions();
        SettingsService.AppSettingsHook = null;
        AppSettingsController.ResetStatics();
        AppState.Reset();
        VehicleState.Reset();
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
        AnalyticsManager.Reset();
        LocalisationStore.ResetDefault();
        World.Step(1f / 60);
    }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    protected override void Record(string text, LogType type)
    {
        lock (Lines) Lines.Add((text, type));
    }

    public bool Logged(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int CountLogged(string fragment)
    {
        lock (Lines) return Lines.Count(l => l.Text.EndsWith(fragment, StringComparison.Ordinal));
    }

    /// <summary>Places the settings service the way the start scene does, pointed at <paramref name="server"/>.</summary>
    public SettingsService PlaceSettings(string server)
    {
        var obj = new SceneObject("settings");
        obj.SetActive(false);
        var service = obj.AddComponent<SettingsService>();
        service.Settings.defaultServer = server;
        service.Settings.defaultUrl = "%server/%version/%platform/settings.json";
        obj.SetActive(true);
        return service;
    }

    /// <summary>A language source with English texts for the given terms, made current.</summary>
    public static void Translations(params (string Key, string Text)[] terms)
    {
        var source = new LanguageSource();
        source.AddLanguage("English", "en");
        foreach (var (key, text) in terms) source.AddTerm(key).SetText(0, text);
        LocalisationStore.Default.AddSource(source);
        LocalisationStore.Default.SetCurrentLanguageCode("en");
    }

    /// <summary>The sample catalogue's English texts.</summary>
    public static void SampleTranslations()
    {
        var path = Path.Combine(ContentFolder, "v1.0.0", "i18n", "en.json");
        var terms = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path))!;
        Translations(terms.Select(t => (t.Key, t.Value)).ToArray());
    }

    /// <summary>The app settings' empty-term marker, as the "term-emptystring" setting would set it.</summary>
    public static void SetTermEmptyString(string? value) =>
        typeof(AppSettingsController).GetProperty(nameof(AppSettingsController.TermEmptyString))!.SetValue(null, value);

    protected override void BeforeWorldDispose() => AppSettingsController.ResetStatics();

    protected override void AfterWorldDispose()
    {
        SettingsService.ClearUrlExpansions();
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
        AnalyticsManager.Reset();
        LocalisationStore.ResetDefault();
    }
}
