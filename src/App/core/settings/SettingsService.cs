using System.Collections;
using System.Globalization;
using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Downloads the settings document once per start and publishes its whole text on <see cref="SettingsJsonResponse"/>;
/// each feature parses its own section from it. The app settings are applied from the first text before it is
/// published, so the model subdirectory is already part of "%platform" when the features expand their URLs.
/// </summary>
public partial class SettingsService
{
    [Serializable]
    public sealed class InspectorSettings
    {
        /// <summary>Base address of the app's server: the value of "%server" and the only host a stored event set-up may name.</summary>
        public string defaultServer = "";
        /// <summary>What "%version" carries after its "v"; empty means the app's build version.</summary>
        public string defaultVersion = "";
        /// <summary>Address of the settings document (placeholders allowed).</summary>
        public string defaultUrl = "";
        /// <summary>Address used instead of <see cref="defaultUrl"/> in the test environment.</summary>
        public string testUrl = "";

        /// <summary>The address actually fetched.</summary>
        public string url => ExpandString(GetInitialResponeUrl);
    }

    /// <summary>
    /// Applies the "appsettings" section of a document text synchronously and returns the model subdirectory the
    /// device rules chose (none or empty when none). A text it cannot read must throw, so that nothing is published.
    /// </summary>
    public delegate string? AppSettingsSetup(string settingsText);

    public const string VersionFileName = "~version.txt";
    public const string Platform = "android";
    public const string PreferenceEventSetup = AppSettingsController.PersistentEventSetup;

    private static string _initialResponseUrl = "";
    private static World? _initialResponseUrlWorld;

    [SerializeField] private InspectorSettings _inspectorSettings = new();
    [SerializeField] private bool _useTestEnvironment;

    private bool _initAppSettings;
    private IDisposable? _download;

    /// <summary>
    /// Filled by the app settings controller when it is created; applied to the first downloaded text before it is
    /// published. While it is empty, the first text creates the controller, whose creation fills it.
    /// </summary>
    public static AppSettingsSetup? AppSettingsHook { get; set; }

    /// <summary>The whole settings document; empty until the first download, which subscribers must ignore.</summary>
    public ReactiveProperty<string> SettingsJsonResponse { get; } = new(string.Empty);

    public InspectorSettings Settings => _inspectorSettings;

    public bool UseTestEnvironment
    {
        get => _useTestEnvironment;
        set => _useTestEnvironment = value;
    }

    /// <summary>The unexpanded document address, chosen once per run.</summary>
    public static string GetInitialResponeUrl
    {
        get
        {
            if (!ReferenceEquals(_initialResponseUrlWorld, World.Current))
            {
                _initialResponseUrlWorld = World.Current;
                _initialResponseUrl = "";
            }
            if (string.IsNullOrEmpty(_initialResponseUrl) && Instance is { } service)
                _initialResponseUrl = service.ChooseResponseUrl();
            return _initialResponseUrl;
        }
    }

    protected override void Awake()
    {
        StartRoutine(LogVersion());
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;

        var version = string.IsNullOrEmpty(_inspectorSettings.defaultVersion) ? Application.Version : _inspectorSettings.defaultVersion;
        SetUrlExpansion(UrlVersionIndex, "v" + version);
        SetUrlExpansion(UrlPlatformIndex, Platform);
        SetUrlExpansion(UrlServerIndex, _inspectorSettings.defaultServer);

        DownloadSettingsResponse();

        DebugZDL.Log(this, "<color=yellow>host:</color> " + _inspectorSettings.url + " >>  " + GetUrlExpansion(UrlServerIndex)
            + " " + GetUrlExpansion(UrlVersionIndex) + " " + GetUrlExpansion(UrlPlatformIndex));
    }

    protected override void OnDestroy()
    {
        _download?.Dispose();
        _download = null;
        base.OnDestroy();
    }

    private IEnumerator LogVersion()
    {
        var path = Application.StreamingAssetsPath + "/" + VersionFileName;
        var text = "";
        if (path.Contains("://", StringComparison.Ordinal))
        {
            using var http = new HttpClient();
            var request = http.GetStringAsync(path);
            while (!request.IsCompleted) yield return null;
            if (request.IsCompletedSuccessfully) text = request.Result;
        }
        else
        {
            try
            {
                if (File.Exists(path)) text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugZDL.LogWarning(this, "build text could not be read: " + ex.Message);
            }
        }
        text = text.Trim();
        DebugZDL.Log(this, "<color=white>Kalvero Lens</color> version " + Application.Version + (text.Length > 0 ? " (" + text + ")" : ""));
        DebugZDL.LogFormat(this, "<color=yellow>device model:</color> {0}  <color=yellow>cpu mem:</color> {1}  <color=yellow>gpu mem:</color> {2}",
            DeviceInfo.DeviceModel, DeviceInfo.SystemMemoryMB >> 10, DeviceInfo.GraphicsMemoryMB >> 10);
    }

    private string ChooseResponseUrl()
    {
        var server = _inspectorSettings.defaultServer ?? "";
        if (Preferences.HasKey(PreferenceEventSetup))
        {
            var stored = Preferences.GetString(PreferenceEventSetup);
            var address = EventSetupAddress(stored, server);
            if (address is not null)
            {
                DebugZDL.Log(this, "<color=yellow>response:</color><color=white>event</color> >> " + address);
                UsesEventSetup = true;
                return address;
            }
            DebugZDL.LogWarning(this, "stored event set-up address " + stored + " is not on the app's server " + server + " and is ignored");
        }
        var url = _useTestEnvironment ? _inspectorSettings.testUrl : _inspectorSettings.defaultUrl;
        DebugZDL.Log(this, "<color=yellow>response:</color><color=white>" + (_useTestEnvironment ? "test-env" : "release") + "</color> >> " + url);
        return url ?? "";
    }

    /// <summary>
    /// The document address of a stored event set-up: a path relative to the server, or an address on the server
    /// itself. Anything that would fetch from another scheme, host or port (or from nowhere, with no server
    /// configured) yields none, since the document decides which cars and code the app downloads.
    /// </summary>
    public static string? EventSetupAddress(string? stored, string? server)
    {
        if (string.IsNullOrEmpty(stored) || string.IsNullOrEmpty(server)) return null;
        var address = stored.StartsWith(server, StringComparison.Ordinal) ? stored : server + "/" + stored;
        return SameServer(ExpandString(address), ExpandString(server)) ? address : null;
    }

    private static bool SameServer(string address, string server) =>
        Uri.TryCreate(address, UriKind.Absolute, out var a)
        && Uri.TryCreate(server, UriKind.Absolute, out var s)
        && string.Equals(a.Scheme, s.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, s.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == s.Port
        && a.UserInfo.Length == 0;

    /// <summary>
    /// Told the address and the reason each time the document could be loaded neither from the server nor from a
    /// kept copy, so the user can be asked to retry instead of waiting on the loading screen.
    /// </summary>
    public event Action<string, string>? DocumentLoadFailed;

    /// <summary>True while the document fetched is a stored event set-up's rather than the default one.</summary>
    public bool UsesEventSetup { get; private set; }

    /// <summary>
    /// Gives up a stored event set-up whose document cannot be loaded: the set-up is removed and the default
    /// document is fetched instead; nothing once a document has arrived.
    /// </summary>
    public void UseDefaultDocument()
    {
        if (HasDocument || !UsesEventSetup) return;
        DebugZDL.LogWarning(this, "event set-up given up, the default content is loaded: " + LogText.Escape(Preferences.GetString(PreferenceEventSetup)));
        Preferences.DeleteKey(PreferenceEventSetup);
        Preferences.Save();
        UsesEventSetup = false;
        _initialResponseUrlWorld = World.Current;
        _initialResponseUrl = ChooseResponseUrl();
        _download?.Dispose();
        DownloadSettingsResponse();
    }

    /// <summary>True once a document text has been published.</summary>
    public bool HasDocument => !string.IsNullOrEmpty(SettingsJsonResponse.Value);

    /// <summary>Downloads the document again after a failure; does nothing once one has arrived.</summary>
    [SceneCallable]
    public void RetryDownload()
    {
        if (HasDocument) return;
        _download?.Dispose();
        DownloadSettingsResponse();
    }

    private void DownloadSettingsResponse()
    {
        var version = long.Parse(DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var assets = AssetsService.Instance;
        if (assets is null) return;
        var url = _inspectorSettings.url;
        _download = assets.LoadSettingsDocument(url, version).Subscribe(OnSettingsText, result =>
        {
            if (!result.IsFailure) return;
            DebugZDL.LogErrorFormat(this, "settings document could not be loaded: {0}", result.Exception.Message);
            DocumentLoadFailed?.Invoke(url, result.Exception.Message);
        });
    }

    private void OnSettingsText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            DebugZDL.LogErrorFormat(this, "settings document {0} holds no text", _inspectorSettings.url);
            return;
        }
        if (!_initAppSettings)
        {
            var hook = AppSettingsHook;
            if (hook is null && AppSettingsController.Instance is not null) hook = AppSettingsHook;
            if (hook is null)
            {
                DebugZDL.LogWarning(this, "no app settings controller: the app settings keep their defaults");
            }
            else
            {
                string? subdirectory;
                try
                {
                    subdirectory = hook(text);
                }
                catch (Exception ex)
                {
                    DebugZDL.LogErrorFormat(this, "app settings could not be applied, nothing is published: {0}", ex.Message);
                    return;
                }
                if (!string.IsNullOrEmpty(subdirectory))
                    SetUrlExpansion(UrlPlatformIndex, GetUrlExpansion(UrlPlatformIndex) + "/" + subdirectory);
            }
            _initAppSettings = true;
        }
        SettingsJsonResponse.Value = text;
    }
}
