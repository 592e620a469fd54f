using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.catalogue;

/// <summary>A world with its own data folder, fresh app state and a record of every log line.</summary>
internal sealed class CatalogueTestWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kl-catalogue-").FullName;
    private readonly Action<string, string, LogType> _handler;

    public CatalogueTestWorld()
    {
        DataDir = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var shipped = Directory.CreateDirectory(Path.Combine(_root, "shipped")).FullName;
        World = new World(new WorldOptions { DataPath = DataDir, ContentPath = shipped, LogToConsole = false, LogToFile = false });
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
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
        _handler = (text, _, type) => { lock (Lines) Lines.Add((text, type)); };
        Log.MessageReceived += _handler;
        World.Step(1f / 60);
    }

    public World World { get; }
    public string DataDir { get; }
    public List<(string Text, LogType Type)> Lines { get; } = new();

    public bool Logged(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int CountLogged(string fragment)
    {
        lock (Lines) return Lines.Count(l => l.Text.EndsWith(fragment, StringComparison.Ordinal));
    }

    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        return World.StepUntil(() =>
        {
            if (condition() || DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue) && condition();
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
        var path = Path.Combine(core.settings.SettingsTestWorld.ContentFolder, "v1.0.0", "i18n", "en.json");
        var terms = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path))!;
        Translations(terms.Select(t => (t.Key, t.Value)).ToArray());
    }

    /// <summary>The app settings' empty-term marker, as the "term-emptystring" setting would set it.</summary>
    public static void SetTermEmptyString(string? value) =>
        typeof(AppSettingsController).GetProperty(nameof(AppSettingsController.TermEmptyString))!.SetValue(null, value);

    public void Dispose()
    {
        AppSettingsController.ResetStatics();
        Log.MessageReceived -= _handler;
        World.Dispose();
        SettingsService.ClearUrlExpansions();
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
        AnalyticsManager.Reset();
        LocalisationStore.ResetDefault();
        DebugZDL.ResetToDefaults();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
