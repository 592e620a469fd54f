using System.Globalization;
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using R3;
using Zandrel.AnalyticsKit;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Applies the "appsettings" section of the first settings document before the document is published: property
/// switches and device rules matched against the device model, additional scenes, tuning values, analytics
/// parameters, sky values and the empty-text term. Restores the stored logging level and formats when created.
/// </summary>
public partial class AppSettingsController : SingletonBehaviour<AppSettingsController>
{
    /// <summary>Persistent flag: the device has less memory than the memory rule asks for.</summary>
    public const string MemoryDisclaimerSetting = PersistentSettings.MemoryDisclaimer;

    // Device patterns come from a downloaded document; a pathological one must not hang start-up.
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(200);
    /// <summary>All the regular-expression matching one settings document's device rules may take on the main thread.</summary>
    private static readonly TimeSpan DeviceRulesTime = TimeSpan.FromMilliseconds(500);
    private PatternBudget? _rulesBudget;

    private static int _minMemoryMB;
    private static string _minMemoryTag = "";

    /// <summary>Sky values for the car; an empty record from the controller's creation on.</summary>
    public static EnvironmentModel? EnvironmentModel { get; private set; }

    /// <summary>The translation that stands for an empty text; none when the settings give none.</summary>
    public static string? TermEmptyString { get; private set; }

    /// <summary>Device-specific subfolder of the car models; appended to "%platform".</summary>
    public static string? ModelSubdirectory { get; private set; }

    public static int MinimumMemoryMB => _minMemoryMB;

    public static string MinimumMemoryTag => _minMemoryTag;

    protected override void Awake()
    {
        base.Awake();
        // A copy that destroys itself as a duplicate must not reset what the live controller applied.
        if (SceneObject.IsDestroyRequested) return;
        DebugZDL.LogLevel = Preferences.GetInt(PersistentSilenceAllLogs, 0);
        if (Preferences.HasKey(PersistentLogFormat)) DebugZDL.SetLogFormat(Preferences.GetString(PersistentLogFormat));
        EnvironmentModel = new EnvironmentModel();
        // Created before the first document text is applied: from here on the settings service applies it here.
        SettingsService.AppSettingsHook = static text =>
        {
            ApplyFirstSettings(text);
            return ModelSubdirectory;
        };
    }

    /// <summary>For the settings service: applies the first document text through the (created when needed) instance.</summary>
    public static void ApplyFirstSettings(string text) => Instance?.SetupAppSettings(text);

    /// <summary>Applies the "appsettings" section; a text the JSON reader rejects throws and nothing is applied.</summary>
    public void SetupAppSettings(string text)
    {
        var settings = ReadAppSettings(text);
        if (settings is null) return;

        _rulesBudget = new PatternBudget(DeviceRulesTime);
        try
        {
            DebugZDL.Log(this, "<color=white>load property switches</color>");
            LoadPropertySwitchDefinitionExt(settings.PropertySwitches);

            DebugZDL.Log(this, "load quality settings");
            if (settings.QualitySettings is { } quality) LoadQualitySettingsExt(quality);
        }
        finally
        {
            _rulesBudget.ReportSkipped();
            _rulesBudget = null;
        }

        if (settings.Scenes is { } scenes) LoadAdditionalScenes(scenes);

        if (settings.DriveModeSettings is { Speed: > 0 and var speed })
            Push(AppSettingsReceivers.DriveSpeedScale, speed, v => AppSettingsReceivers.Last.DriveSpeedScale = v);
        if (settings.HotspotSettings is { } hotspots)
        {
            if (hotspots.Size > 0)
                Push(AppSettingsReceivers.HotspotGlobalScale, hotspots.Size, v => AppSettingsReceivers.Last.HotspotGlobalScale = v);
            if (hotspots.EvasionSpeed > 0)
                Push(AppSettingsReceivers.HotspotEvasionSpeed, hotspots.EvasionSpeed, v => AppSettingsReceivers.Last.HotspotEvasionSpeed = v);
        }

        if (settings.Environment is { } environment) EnvironmentModel = environment;

        if (settings.Analytics is { } analytics) AnalyticsManager.AdditiveParameters = analytics.AdditiveParameters;

        TermEmptyString = settings.TermEmptyString;
    }

    /// <summary>True when the device model matches: "#" a regular expression, "%" a platform name, otherwise a substring.</summary>
    public static bool MatchDevice(string? pattern) => MatchDevice(pattern, null);

    private static bool MatchDevice(string? pattern, PatternBudget? budget)
    {
        pattern ??= "";
        var model = DeviceInfo.DeviceModel;
        if (pattern.StartsWith('#'))
        {
            var timeout = budget?.TakeUpTo(PatternTimeout) ?? PatternTimeout;
            if (timeout <= TimeSpan.Zero) return false;
            try
            {
                return Regex.IsMatch(model, pattern[1..], RegexOptions.CultureInvariant, timeout);
            }
            catch (ArgumentException ex)
            {
                DebugZDL.LogError(typeof(AppSettingsController), "device pattern not valid: " + pattern + " (" + ex.Message + ")");
                return false;
            }
            catch (RegexMatchTimeoutException)
            {
                DebugZDL.LogError(typeof(AppSettingsController), "device pattern took too long and does not match: " + pattern);
                return false;
            }
            finally
            {
                budget?.Stop();
            }
        }
        if (pattern.StartsWith('%')) return pattern[1..] == "android";
        return model.Contains(pattern, StringComparison.Ordinal);
    }

    /// <summary>Decides every property switch by its rules and publishes the map (also when empty).</summary>
    public void LoadPropertySwitchDefinitionExt(IEnumerable<KeyValuePair<string, List<string>>>? rules)
    {
        var switches = new Dictionary<string, bool>(StringComparer.Ordinal);
        var device = DeviceInfo.DeviceModel;
        var budget = _rulesBudget ?? new PatternBudget(DeviceRulesTime);
        foreach (var (key, patterns) in rules ?? [])
        {
            DebugZDL.Log(this, "  processing property switch " + key);
            var parts = key.Split(':');
            var name = parts[0];
            var state = parts.Length < 2 ? "legacy" : parts[1] == "on" ? "on" : "off";
            if (parts.Length >= 2 && parts[1] is not ("on" or "off"))
                DebugZDL.LogAssertion(this, "<color=white>property</color> state not recognized! use on or off!");

            var matched = false;
            foreach (var pattern in Patterns(patterns))
            {
                if (!MatchDevice(pattern, budget)) continue;
                matched = true;
                var label = state switch
                {
                    "on" => "<color=white>property</color> turn on: ",
                    "off" => "<color=white>property</color> turn off: ",
                    _ => "<color=red>property</color> disable legacy: "
                };
                switches[name.ToLowerInvariant()] = state == "on";
                DebugZDL.Log(this, label + name + " (" + pattern + " : " + device + ")");
                break;
            }
            if (matched) continue;
            if (state == "on")
            {
                switches[name.ToLowerInvariant()] = false;
                DebugZDL.Log(this, "<color=white>property</color> turn off: " + name + " (no device match : " + device + ")");
            }
            else if (state == "off")
            {
                switches[name.ToLowerInvariant()] = true;
                DebugZDL.Log(this, "<color=white>property</color> turn on: " + name + " (no device match : " + device + ")");
            }
        }
        AppState.propertySwitches.Value = switches;
        if (_rulesBudget is null) budget.ReportSkipped();
    }

    /// <summary>Applies the quality, model-subdirectory and memory rules of every matching pattern, in order.</summary>
    public void LoadQualitySettingsExt(IEnumerable<KeyValuePair<string, List<string>>> rules)
    {
        var budget = _rulesBudget ?? new PatternBudget(DeviceRulesTime);
        foreach (var (key, patterns) in rules)
        {
            var parts = key.Split(':');
            if (parts.Length < 2)
            {
                DebugZDL.LogWarning(this, "quality settings rule without value skipped: " + key);
                continue;
            }
            var qualifier = parts[0];
            var value = parts[1];
            DebugZDL.Log(this, "  processing quality settings " + qualifier + " : " + value);
            foreach (var pattern in Patterns(patterns))
            {
                if (!MatchDevice(pattern, budget)) continue;
                switch (qualifier)
                {
                    case "quality":
                        ApplyQuality(pattern, value);
                        break;
                    case "modeldir":
                        ModelSubdirectory = value;
                        DebugZDL.Log(this, "<color=white>model subdirectory set </color> (" + pattern + " : " + value + ")");
                        break;
                    case "memory":
                        ApplyMemory(pattern, parts);
                        break;
                    default:
                        DebugZDL.Log(this, "quality settings, qualifier </color=red>" + qualifier + "</color> not recognized (" + pattern + ")");
                        break;
                }
            }
        }
        if (_rulesBudget is null) budget.ReportSkipped();
    }

    private void ApplyQuality(string pattern, string value)
    {
        var screen = World.Current.Screen;
        var wanted = value.ToLowerInvariant();
        var index = screen.QualityLevels.FindIndex(n => n.ToLowerInvariant() == wanted);
        if (index < 0)
        {
            DebugZDL.LogError(this, "<color=red>quality level not set!</color> (" + pattern + " : " + value + ")");
            return;
        }
        screen.QualityLevel = index;
        DebugZDL.Log(this, "<color=white>quality level set </color> (" + pattern + " : " + value + ")");
    }

    private void ApplyMemory(string pattern, string[] parts)
    {
        if (parts.Length != 3)
        {
            DebugZDL.LogError(this, "memory quality settings requires memory size and a message tag identifier, e.g. memory:size:tag");
            return;
        }
        _minMemoryMB = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0;
        _minMemoryTag = parts[2];
        var systemMemory = DeviceInfo.SystemMemoryMB;
        PersistentSettings.Instance?.SetSettingState(MemoryDisclaimerSetting, systemMemory < _minMemoryMB);
        DebugZDL.Log(this, "<color=white>memory specification set </color> (" + pattern + " : " + _minMemoryMB + " > " + systemMemory + "  tag:" + _minMemoryTag + ")");
    }

    /// <summary>Starts loading every additional scene at once, in list order.</summary>
    public void LoadAdditionalScenes(IEnumerable<AssetModel?> scenes)
    {
        var index = 0;
        foreach (var scene in scenes)
        {
            if (scene is not null) StartLoadingSceneProcess(scene);
            else DebugZDL.LogError(this, "scene entry #" + index + " is not an asset reference with id, version and url");
            index++;
        }
    }

    /// <summary>Loads the entry's bundle (cache not forced), then the scene named by its id additively, not made active.</summary>
    public void StartLoadingSceneProcess(AssetModel scene)
    {
        var assets = AssetsService.Instance;
        if (assets is null) return;
        var id = scene.id ?? "";
        var url = scene.url ?? "";
        // The loads run for the app's whole run, whatever becomes of this controller.
        assets.LoadAssetBundle(url, scene.version, false).Subscribe(
            bundle =>
            {
                if (bundle is null)
                {
                    SceneLoadFailed(url, "the file is not an asset bundle");
                    return;
                }
                assets.LoadScene(id, LoadSceneMode.Additive, false).Subscribe(
                    static _ => { },
                    result =>
                    {
                        if (result.IsFailure) SceneLoadFailed(url, result.Exception.Message);
                        else DebugZDL.Log(typeof(AppSettingsController), "scene loaded " + id);
                    });
            },
            result =>
            {
                if (result.IsFailure) SceneLoadFailed(url, result.Exception.Message);
            });
    }

    private static void SceneLoadFailed(string url, string message) =>
        DebugZDL.LogErrorFormat(typeof(AppSettingsController), "Error Loading scene. {0}\n{1}", url, message);

    private static void Push(Action<float>? receiver, float value, Action<float> remember)
    {
        remember(value);
        receiver?.Invoke(value);
    }

    /// <summary>Back to the values before any settings were applied.</summary>
    internal static void ResetStatics()
    {
        EnvironmentModel = null;
        TermEmptyString = null;
        ModelSubdirectory = null;
        _minMemoryMB = 0;
        _minMemoryTag = "";
    }

    private static void ResetPersistentSettings() => PersistentSettings.Instance?.ResetAll();

    /// <summary>The "appsettings" section, or none when the document has none; text that is not JSON throws.</summary>
    private static AppSettingsModel? ReadAppSettings(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null : JsonConvert.DeserializeObject<AppSettingsContainer>(text)?.AppSettings;

    // A null entry in a pattern list is no pattern (it would otherwise match every device).
    private static IEnumerable<string> Patterns(List<string>? patterns) => patterns?.Where(p => p is not null) ?? [];
}
