/*
 * Gives the configuration tests a world whose static state is reset on entry and whose static
 * hooks are put back on exit. Construction saves the hooks, resets the stores, records browser
 * launches in Opened and steps one frame; disposal restores the hooks before the world goes and
 * resets the terms after it. Tests may therefore overwrite these hooks freely while the world is
 * alive.
 */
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
internal sealed class ConfigTestWorld : AppTestWorld
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these three hold the hooks as they
    /// were before any set-up code or test touched them.
    /// </summary>
    private readonly Action<Uri> _previousLauncher = SystemBrowserLauncher.Launcher;
    private readonly Action<string> _previousClearTextureMap = CarConfigurationJson.ClearTextureMap;
    private readonly Action<string, AssetModel> _previousRequestTexture = CarConfigurationJson.RequestTexture;

    public ConfigTestWorld(bool sampleTerms = true) : base("kl-config-")
    {
        LocalisationStore.ResetDefault();
        AppState.Reset();
        VehicleState.Reset();
        CarConfigRx.ConfirmDialog = null;
        SystemBrowserLauncher.Launcher = uri => Opened.Add(uri.AbsoluteUri);
        if (sampleTerms) AddTerms(SampleTerms());
        World.Step(1f / 60);
    }

    /// <summary>
    /// Initialised before the base constructor runs, so Record can already add lines while the base
    /// world is being built.
    /// </summary>
    public List<string> Lines { get; } = new();
    public List<string> Opened { get; } = new();

    protected override void Record(string text, LogType type) => Lines.Add(text);

    public static string Tables => Path.Combine(SettingsTestWorld.ContentFolder, "v1.0.0", "tables");

    public static string Table(string name) => File.ReadAllText(Path.Combine(Tables, name));

    /// <summary>
    /// Counts matching lines, not occurrences, by ordinal substring. A short fragment also matches
    /// longer lines: "switch on: A" would count "switch on: AB".
    /// </summary>
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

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
        // Reuses a term that already exists, so adding the same key again overwrites its English
        // text instead of creating a second term.
        foreach (var (key, text) in terms) (source.GetTerm(key) ?? source.AddTerm(key)).SetText(index, text);
        store.SetCurrentLanguage("English");
    }

    public bool Until(Func<bool> condition, double seconds = 10) => StepUntil(condition, seconds);

    public static KalveroDerivativeModel Derivative(string id, string? orderType = null, KalveroCarOptionList? lists = null) =>
        new() { KalveroId = id, OrderType = orderType, CarOptionList = lists };

    /// <summary>
    /// Runs while the world still exists; without it the recorders of one test would stay in the
    /// static hooks and receive the calls of the next.
    /// </summary>
    protected override void BeforeWorldDispose()
    {
        SystemBrowserLauncher.Launcher = _previousLauncher;
        CarConfigurationJson.ClearTextureMap = _previousClearTextureMap;
        CarConfigurationJson.RequestTexture = _previousRequestTexture;
        CarConfigRx.ConfirmDialog = null;
    }

    protected override void AfterWorldDispose() => LocalisationStore.ResetDefault();
}
