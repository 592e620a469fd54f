using KalveroLens.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zandrel.UtilityKit;

/// <summary>
/// Named user flags kept between runs in "AppState.dat" (a JSON object of name → flag, replaced atomically).
/// Changes stay in memory until <see cref="Save"/>.
/// </summary>
public class PersistentSettings : LazySingletonBehaviour<PersistentSettings>
{
    public const string AnalyticsCollection = "AnalyticsCollection";
    public const string MemoryDisclaimer = "MemoryDisclaimer";
    public const string FileName = "AppState.dat";

    /// <summary>Far more than any set of flags; a larger file is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private Dictionary<string, bool> _settings = new(StringComparer.Ordinal);

    public string PersistentSettingsPath => Application.PersistentDataPath + "/" + FileName;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        Load();
    }

    public bool HasSetting(string name) => _settings.ContainsKey(name);

    /// <summary>The stored flag; a missing name first takes <paramref name="defaultValue"/> (in memory only).</summary>
    public bool GetSettingState(string name, bool defaultValue)
    {
        // Reading an unknown name also adds it: after a call with default true, HasSetting returns
        // true, a later call with default false still gets true, and the next Save writes the
        // flag.
        if (!_settings.TryGetValue(name, out var state)) _settings[name] = state = defaultValue;
        return state;
    }

    public void SetSettingState(string name, bool state) => _settings[name] = state;

    /// <summary>Replaces the file with the whole map; false (and logged) when it could not be written.</summary>
    public bool Save()
    {
        var root = new JObject();
        foreach (var (name, state) in _settings) root[name] = state;
        var path = PersistentSettingsPath;
        try
        {
            AtomicFile.WriteAllText(path, root.ToString(Formatting.Indented));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk has no room for the new copy beside the old one; the old file's own space still holds
            // the few flags, and a lost consent choice would turn collection back on at the next start.
            try
            {
                if (AtomicFile.OverwriteInPlace(path, System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.None))))
                {
                    DebugZDL.LogWarningFormat(this, "settings saved in place to {0} after: {1}", path, ex.Message);
                    return true;
                }
            }
            catch (Exception inPlace) when (inPlace is IOException or UnauthorizedAccessException)
            {
                DebugZDL.LogErrorFormat(this, "settings could not be saved in place either: {0}", inPlace.Message);
            }
            DebugZDL.LogErrorFormat(this, "settings could not be saved to {0}: {1}", path, ex.Message);
            return false;
        }
    }

    /// <summary>Replaces the map by the file's content when the file exists.</summary>
    public void Load()
    {
        var path = PersistentSettingsPath;
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        try
        {
            if (JToken.Parse(AppFile.ReadAllText(path, MaxFileBytes)) is not JObject root)
                throw new JsonReaderException("the file does not hold an object of flags");
            var settings = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var (name, value) in root)
            {
                if (value?.Type == JTokenType.Boolean) settings[name] = value.Value<bool>();
                else DebugZDL.LogWarningFormat(this, "setting {0} in {1} is not a flag and is ignored", name, FileName);
            }
            _settings = settings;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The defaults apply; the next save replaces the unreadable file.
            DebugZDL.LogErrorFormat(this, "settings file {0} could not be read, using defaults: {1}", path, ex.Message);
            _settings = new Dictionary<string, bool>(StringComparer.Ordinal);
        }
    }

    /// <summary>Deletes the file and forgets every flag; without a file nothing changes.</summary>
    public void ResetAll()
    {
        var path = PersistentSettingsPath;
        if (!File.Exists(path)) return;
        // Deleting comes first: if it throws, the exception reaches the caller and the flags in
        // memory are still there.
        File.Delete(path);
        _settings.Clear();
    }
}

/// <summary>Lets scene events read, toggle and set persistent flags.</summary>
public class PersistentSettingsEventBridge : Behaviour
{
    [Serializable]
    public class SettingEvent
    {
        public string settingName = "";
        public SceneEvent sceneEvent = new();
    }

    [SerializeField] private List<SettingEvent> _events = new();
    private readonly Dictionary<string, SceneEvent> _dictionary = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        // When two entries share a name, the later one wins.
        foreach (var entry in _events)
            if (entry?.settingName is { } name) _dictionary[name] = entry.sceneEvent;
    }

    [SceneCallable]
    public void InvokeIfSettingTrue(string name)
    {
        if (Settings.GetSettingState(name, false)) Invoke(name);
    }

    [SceneCallable]
    public void InvokeIfSettingFalse(string name)
    {
        // An unknown name counts as false, so its event runs here on a first start.
        if (!Settings.GetSettingState(name, false)) Invoke(name);
    }

    [SceneCallable]
    public void ToggleSettingValue(string name)
    {
        var settings = Settings;
        // A flag never stored before becomes true on its first toggle.
        settings.SetSettingState(name, !settings.GetSettingState(name, false));
        settings.Save();
    }

    [SceneCallable]
    public void SetSettingValueTrue(string name) => Settings.SetSettingState(name, true);

    private static PersistentSettings Settings =>
        PersistentSettings.Instance ?? throw new InvalidOperationException("The app is quitting.");

    private void Invoke(string name)
    {
        // A name without a listed event does nothing.
        if (_dictionary.TryGetValue(name, out var sceneEvent)) sceneEvent?.Invoke();
    }
}
