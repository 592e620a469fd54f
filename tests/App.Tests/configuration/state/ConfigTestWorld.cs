using KalveroLens.App.Tests.core.settings;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Configuration.State;

/// <summary>
/// A headless world with the sample English terms in the localisation store, a clean configuration state, a
/// shipped folder for "bundled://" tables, every log line recorded and the browser replaced by a recorder.
/// </summary>
internal sealed class ConfigTestWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kl-config-").FullName;
    private readonly Action<string, string, LogType> _handler;
    private readonly Action<Uri> _previousLauncher = SystemBrowserLauncher.Launcher;

    public ConfigTestWorld(bool sampleTerms = true)
    {
        ShippedDir = Directory.CreateDirectory(Path.Combine(_root, "shipped")).FullName;
        World = new World(new WorldOptions
        {
            DataPath = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName,
            ContentPath = ShippedDir,
            LogToConsole = false,
            LogToFile = false,
        });
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        _handler = (text, _, _) => Lines.Add(text);
        Log.MessageReceived += _handler;
        LocalisationStore.ResetDefault();
        AppState.Reset();
        VehicleState.Reset();
        CarConfigRx.ConfirmDialog = null;
        SystemBrowserLauncher.Launcher = uri => Opened.Add(uri.AbsoluteUri);
        if (sampleTerms) AddTerms(SampleTerms());
        World.Step(1f / 60);
    }

    public World World { get; }
    public string ShippedDir { get; }
    public List<string> Lines { get; } = new();
    public List<string> Opened { get; } = new();

    public static string Tables => Path.Combine(SettingsTestWorld.ContentFolder, "v1.0.0", "tables");

    public static string Table(string name) => File.ReadAllText(Path.Combine(Tables, name));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Step(int frames = 1) => World.StepFrames(frames, 1f / 60);

    public static Dictionary<string, string> SampleTerms() =>
        JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path.Combine(SettingsTestWorld.ContentFolder, "v1.0.0", "i18n", "en.json")))!;

    /// <summary>Adds the terms to the store's English language and makes it current.</summary>
    public static void AddTerms(IReadOnlyDictionary<string, string> terms)
    {
        var store = LocalisationStore.Default;
        if (store.Sources.Count == 0) store.AddSource(new LanguageSource());
        var source = store.FirstSource;
        source.AddLanguage("English", "en");
        var index = source.GetLanguageIndex("English");
        foreach (var (key, text) in terms) (source.GetTerm(key) ?? source.AddTerm(key)).SetText(index, text);
        store.SetCurrentLanguage("English");
    }

    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        World.StepUntil(() =>
        {
            if (condition() || DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue);
        return condition();
    }

    public static KalveroDerivativeModel Derivative(string id, string? orderType = null, KalveroCarOptionList? lists = null) =>
        new() { KalveroId = id, OrderType = orderType, CarOptionList = lists };

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        SystemBrowserLauncher.Launcher = _previousLauncher;
        CarConfigRx.ConfirmDialog = null;
        World.Dispose();
        DebugZDL.ResetToDefaults();
        LocalisationStore.ResetDefault();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
