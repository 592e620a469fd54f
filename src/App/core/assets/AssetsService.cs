using System.Globalization;
using System.Net.NetworkInformation;
using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The one place where the app reads files by URL: remote, then the versioned cache under the data folder,
/// then the copy shipped with the app. Downloads run off the main thread; every result, progress step and log
/// line is delivered on it.
/// </summary>
public partial class AssetsService : LazySingletonBehaviour<AssetsService>
{
    [Serializable]
    public sealed class InspectorSettings
    {
        /// <summary>Cache downloads under the data folder and read them back.</summary>
        public bool UseCache;
        public bool ClearCacheOnPlay;
        public string RemoveRemotePathSubstring = "";
        /// <summary>Pass phrase of enciphered bundles; empty takes the shipped setting.</summary>
        public string PassPhrase = "";
        /// <summary>Time allowed to open a connection.</summary>
        public float ConnectTimeoutSeconds = 10;
        /// <summary>Longest silence from a server (headers or the next part of a body) before its request fails.</summary>
        public float StallTimeoutSeconds = 20;
        /// <summary>Upper bound on one request, body included.</summary>
        public float RequestTimeoutSeconds = 900;
        /// <summary>Largest body of one download, by kind, in megabytes; a larger one fails as it is found out.</summary>
        public float MaxBundleMegabytes = 64;
        public float MaxDocumentMegabytes = 8;
        public float MaxImageMegabytes = 16;
        public float MaxOtherMegabytes = 64;

        internal HttpTimeouts Timeouts => new()
        {
            Connect = Seconds(ConnectTimeoutSeconds, HttpTimeouts.Default.Connect),
            Stall = Seconds(StallTimeoutSeconds, HttpTimeouts.Default.Stall),
            Overall = Seconds(RequestTimeoutSeconds, HttpTimeouts.Default.Overall),
        };

        internal DownloadLimits Limits => new()
        {
            Bundle = Bytes(MaxBundleMegabytes, DownloadLimits.Default.Bundle),
            Document = Bytes(MaxDocumentMegabytes, DownloadLimits.Default.Document),
            Image = Bytes(MaxImageMegabytes, DownloadLimits.Default.Image),
            Other = Bytes(MaxOtherMegabytes, DownloadLimits.Default.Other),
        };

        private static long Bytes(float megabytes, long fallback) =>
            megabytes > 0 && float.IsFinite(megabytes) ? (long)Math.Min(long.MaxValue / 2.0, megabytes * 1024.0 * 1024.0) : fallback;

        private static TimeSpan Seconds(float value, TimeSpan fallback) =>
            value > 0 && float.IsFinite(value) ? TimeSpan.FromSeconds(value) : fallback;
    }

    private const string MetaSuffix = ".meta";
    private static long _reachabilityCheckedAt = long.MinValue;
    private static bool _reachable;

    [SerializeField] private InspectorSettings _inspectorSettings = new();

    private readonly Dictionary<string, float> _requestsProgress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _requestsSize = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetModel> _availableBundlesMap = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _lifetime = new();
    private MainThreadDispatcher _dispatcher = null!;

    /// <summary>The settings; a placed service gets them from its scene, a created one starts with the defaults.</summary>
    public InspectorSettings Settings => _inspectorSettings;

    protected override void Awake()
    {
        base.Awake();
        _dispatcher = World.Current.Dispatcher;
        if (!_inspectorSettings.ClearCacheOnPlay) return;
        var data = Application.PersistentDataPath;
        foreach (var folder in Directory.EnumerateDirectories(data))
            DebugZDL.LogFormat(this, "TODO - Here delete cached persistent folder {0}", folder);
        foreach (var file in Directory.EnumerateFiles(data))
            DebugZDL.LogFormat(this, "TODO - Here delete cached persistent file {0}", file);
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        base.OnDestroy();
    }

    /// <summary>True when the platform reports any network or the app's server is on this machine; asked at most every two seconds, since the query is slow.</summary>
    public static bool IsInternetReachable
    {
        get
        {
            var now = Environment.TickCount64;
            var checkedAt = Interlocked.Read(ref _reachabilityCheckedAt);
            // The never-checked mark stays out of the subtraction: it would overflow and read as "just checked".
            if (checkedAt != long.MinValue && now - checkedAt < 2000) return _reachable;
            _reachable = NetworkInterface.GetIsNetworkAvailable() || IsServerOnThisMachine();
            Interlocked.Exchange(ref _reachabilityCheckedAt, now);
            return _reachable;
        }
    }

    // The desktop's embedded server is reached over loopback, which the platform's network test leaves out.
    private static bool IsServerOnThisMachine() =>
        Uri.TryCreate(SettingsService.GetUrlExpansion(SettingsService.UrlServerIndex), UriKind.Absolute, out var server) && server.IsLoopback;

    // ----- cache -----

    /// <summary>
    /// True when the cached copy of <paramref name="url"/> may not be used: caching does not apply, there is no
    /// version file, its data file is gone, or the stored version is older than <paramref name="version"/>.
    /// </summary>
    public bool IsCacheRefreshRequired(string url, long version, bool forceUseCache)
    {
        var data = GetLocalPath(url, ProtocolType.PersistentAsset);
        if (data is null) return true;
        if (!_inspectorSettings.UseCache && !forceUseCache) return true;
        var meta = data + MetaSuffix;
        if (!File.Exists(meta)) return true;
        string text;
        try
        {
            text = AppFile.ReadAllText(meta, 64);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        if (!long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored))
        {
            TryDelete(meta);
            return true;
        }
        // A version file without its data would otherwise pin an entry that can never be read.
        if (!File.Exists(data))
        {
            TryDelete(meta);
            return true;
        }
        return stored < version;
    }

    public bool IsDownloadRequired(AssetModel asset)
    {
        if (!TryGetProtocol(asset.url, out var type)) return true;
        if (type != ProtocolType.AssetBundle) return IsCacheRefreshRequired(asset.url!, asset.version, false);
        var bundle = GetAvailableBundle(asset.url!);
        return bundle?.url is not null && IsCacheRefreshRequired(bundle.url, bundle.version, false);
    }

    // Bundles loaded so far, by bundle name (the authority of an "assetbundle" URL); the bundle loader fills it.
    private AssetModel? GetAvailableBundle(string assetBundleUrl)
    {
        var name = assetBundleUrl.RemoveURLScheme().Split('/')[0];
        return _availableBundlesMap.GetValueOrDefault(name);
    }

    /// <summary>Removes a cached copy: the version file first, so a half-deleted entry never counts as cached.</summary>
    public void DeleteCachedAsset(string url)
    {
        var data = GetLocalPath(url, ProtocolType.PersistentAsset);
        if (data is null) return;
        var meta = data + MetaSuffix;
        if (!File.Exists(meta)) return;
        TryDelete(meta);
        TryDelete(data);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugZDL.LogError(this, "couldn't delete file: " + path + "\n" + e.Message);
        }
    }

    // Runs off the main thread. The old version file goes first so that a failure part-way leaves no entry
    // claiming data it does not have; the data lands by rename, then the version is written.
    private static string? WriteCacheEntry(string dataPath, byte[] bytes, long version)
    {
        var meta = dataPath + MetaSuffix;
        try
        {
            if (File.Exists(meta)) File.Delete(meta);
            AtomicFile.WriteAllBytes(dataPath, bytes);
            AtomicFile.WriteAllText(meta, version.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"couldn't write cache file: {dataPath}\n{e.Message}";
        }
    }

    // ----- pending requests -----

    public float PendingRequestsProgress()
    {
        if (_requestsProgress.Count == 0) return 0;
        var sum = 0f;
        foreach (var value in _requestsProgress.Values) sum += value;
        return sum / _requestsProgress.Count;
    }

    public float PendingRequestsSize()
    {
        var sum = 0f;
        foreach (var value in _requestsSize.Values) sum += value;
        return sum;
    }

    public float PendingRequestsProgressByName(string name) => FirstByName(_requestsProgress, name);

    public float PendingRequestsSizeByName(string name) => FirstByName(_requestsSize, name);

    public bool HasRequestProgressByName(string name, out int count) => HasByName(_requestsProgress, name, out count);

    public bool HasRequestSizeByName(string name, out int count) => HasByName(_requestsSize, name, out count);

    public void CheckFinishedProgress()
    {
        var finished = _requestsProgress.Where(entry => entry.Value >= 1f).Select(entry => entry.Key).ToList();
        foreach (var key in finished) _requestsProgress.Remove(key);
        if (finished.Count > 0) DebugZDL.Log(this, "removed #" + finished.Count + " orphaned requests");
    }

    public void CleanPendingRequestsProgress()
    {
        _requestsProgress.Clear();
        _requestsSize.Clear();
    }

    private static float FirstByName(Dictionary<string, float> table, string name)
    {
        foreach (var (location, value) in table)
            if (location.ToLowerInvariant().Contains(name, StringComparison.Ordinal)) return value;
        return 0;
    }

    private static bool HasByName(Dictionary<string, float> table, string name, out int count)
    {
        count = table.Count;
        foreach (var location in table.Keys)
            if (location.ToLowerInvariant().Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    private void StartProgress(string location) => _requestsProgress.TryAdd(location, 0f);

    // Only entries still in the table move: a screen that cleared it does not want finished downloads back.
    private void SetProgress(string location, float value)
    {
        if (_requestsProgress.ContainsKey(location)) _requestsProgress[location] = value;
    }
}
