using System.Security.Cryptography;
using System.Text;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

/// <summary>
/// A scene bundle fetched through the versioned download cache: a copy stored under the same URL and version is
/// read instead of downloading. Files are kept under the data folder by a hash of the URL, one version per URL.
/// </summary>
public sealed class SceneBundleDownload : IYieldInstruction, IDisposable
{
    internal const string CacheFolder = "SceneBundles";
    private readonly CancellationTokenSource _cancel = new();
    private byte[]? _bytes;
    private AssetBundle? _bundle;
    private bool _bundleRead;
    private string? _cachedFile;

    private SceneBundleDownload(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }
    public int Version { get; }
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the download failed; null when it succeeded or still runs.</summary>
    public string? Error { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// True once the bundle was read from the cache, refused there and deleted: a new download fetches it again,
    /// where a damaged copy would otherwise be refused at every load.
    /// </summary>
    public bool CachedCopyRefused { get; private set; }

    /// <summary>The cache is under the data folder, which exists once the world runs.</summary>
    public static bool IsCacheReady => World.HasCurrent && Directory.Exists(Application.PersistentDataPath);

    /// <summary>Starts the download; results arrive on the main thread.</summary>
    public static SceneBundleDownload Start(string url, int version)
    {
        var download = new SceneBundleDownload(url, version);
        var dispatcher = World.Current.Dispatcher;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            download.Finish(null, "only http and https addresses can be downloaded: " + url);
            return download;
        }
        // Through the one path check, so a link placed in the data folder cannot carry the copy elsewhere.
        var cached = AssetPath.Combine(Application.PersistentDataPath, $"{CacheFolder}/{Hash(url)}/{version}.bundle");
        if (cached is null)
        {
            download.Finish(null, "the download cache for this address lies outside the data folder: " + url);
            return download;
        }
        var folder = Path.GetDirectoryName(cached)!;
        _ = Task.Run(async () =>
        {
            try
            {
                if (File.Exists(cached))
                {
                    var stored = await File.ReadAllBytesAsync(cached, download._cancel.Token);
                    // A copy that is not a bundle is downloaded again rather than trusted.
                    if (AssetChecks.PlainBundle(stored) is null)
                    {
                        dispatcher.Post(() =>
                        {
                            download._cachedFile = cached;
                            download.Finish(stored, null);
                        });
                        return;
                    }
                }
                var bytes = await AssetsHttp.GetBytesAsync(uri, HttpTimeouts.Default, DownloadLimits.Default.Bundle,
                    p => dispatcher.Post(() => download.Progress = p), download._cancel.Token);
                if (AssetChecks.PlainBundle(bytes) is { } refused)
                {
                    dispatcher.Post(() => download.Finish(null, refused + ": " + url));
                    return;
                }
                Store(folder, cached, bytes);
                dispatcher.Post(() => download.Finish(bytes, null));
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                // Whatever went wrong, the download ends with it, so nobody waits on it for ever.
                dispatcher.Post(() => download.Finish(null, e.Message));
            }
        });
        return download;
    }

    /// <summary>
    /// The downloaded bundle, loaded on first ask; null when the bytes are not a bundle or a bundle of that name is
    /// already loaded (the engine refuses a second one), with the reason.
    /// </summary>
    public AssetBundle? GetAssetBundle(out string? error)
    {
        error = null;
        if (!_bundleRead)
        {
            _bundleRead = true;
            if (_bytes is not null && !AssetBundle.TryLoadFromMemory(_bytes, BundleLimits.Default, out _bundle, out var why, ContentSceneTypes.Registry))
            {
                LoadError = why;
                if (_cachedFile is not null && !AssetBundle.IsNameInUse(why)) DeleteCachedCopy(why);
            }
        }
        error = _bundle is null ? LoadError ?? Error : null;
        return _bundle;
    }

    private string? LoadError { get; set; }

    public void Dispose()
    {
        _cancel.Cancel();
        _bytes = null;
    }

    private void Finish(byte[]? bytes, string? error)
    {
        if (IsDone) return;
        _bytes = bytes;
        Error = error;
        if (bytes is not null) Progress = 1;
        IsDone = true;
    }

    private void DeleteCachedCopy(string why)
    {
        try
        {
            File.Delete(_cachedFile!);
            CachedCopyRefused = true;
            Log.Warning("cached scene bundle refused and deleted (" + why + "): " + Url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("refused scene bundle could not be deleted: " + e.Message);
        }
    }

    // Runs off the main thread; older versions of the URL go, a failure only costs the next download.
    private static void Store(string folder, string file, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.EnumerateFiles(folder, "*.bundle")) File.Delete(old);
            var temporary = file + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("scene bundle not cached: " + e.Message);
        }
    }

    private static string Hash(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
}
