using System.Globalization;
using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>
    /// The request pipeline every loader goes through. The stream emits one response when subscribed: the remote
    /// copy (stored in the cache when caching applies), else the cached copy (when caching applies), else the
    /// shipped copy, else an empty response. A cached copy that is new enough is read instead of the remote one.
    /// </summary>
    public Observable<AssetResponse> LoadAssetRequest(string url, long version, bool forceUseCache) =>
        LoadAssetRequest(url, version, forceUseCache, AssetKind.Other, null);

    /// <summary>
    /// As <see cref="LoadAssetRequest(string, long, bool)"/> for an asset of <paramref name="kind"/>, whose size limit
    /// bounds every source; a body that fails <paramref name="check"/> counts as a failed source: it is not cached,
    /// and the next source is tried.
    /// </summary>
    internal Observable<AssetResponse> LoadAssetRequest(string url, long version, bool forceUseCache, AssetKind kind, Func<byte[], string?>? check)
    {
        if (!IsInternetReachable) DebugZDL.LogWarning(this, "Internet is not reachable");

        var main = TryGetProtocol(url, out var own) ? Resolve(url, own) : null;
        if (main is null)
        {
            DebugZDL.LogErrorFormat(this, "Error loading asset from url: {0}\n{1}", url, "the URL has no known scheme or names a path outside the app's folders");
            return Observable.Return(AssetResponse.Empty(url));
        }
        var cache = Resolve(url, ProtocolType.PersistentAsset);
        var shipped = Resolve(url, ProtocolType.BundledAsset);
        var caching = _inspectorSettings.UseCache || forceUseCache;
        var requireCacheRefresh = IsCacheRefreshRequired(url, version, forceUseCache);
        if (!requireCacheRefresh && cache is not null) main = cache;

        StartProgress(main.Text);
        var mainLocation = main;
        var request = new PipelineRequest(this, url, version, main, cache, shipped, caching, requireCacheRefresh, _inspectorSettings.Limits.For(kind), check);
        // Listed only while the request runs: an answer after it ended or was cancelled added a size that nothing
        // removed, and every later download's total read too large.
        request.SizeRequest = RequestAssetSize(main.Text).Subscribe(size =>
        {
            if (size > 0 && !request.Ended) _requestsSize.TryAdd(mainLocation.Text, size);
        });
        return Observable.Create<AssetResponse>(observer => request.Run(observer));
    }

    private sealed class PipelineRequest(
        AssetsService service, string url, long version, AssetLocation main, AssetLocation? cache, AssetLocation? shipped,
        bool caching, bool requireCacheRefresh, long maxBytes, Func<byte[], string?>? check)
    {
        private bool _requireCacheRefresh = requireCacheRefresh;
        // The first body that failed the check: handed to the loader only when no source has a usable one, so the
        // loader reports what it got as before, and nothing of it was cached.
        private (AssetLocation From, byte[] Bytes)? _refused;

        /// <summary>The size question for the main location, answered while the request runs.</summary>
        public IDisposable? SizeRequest { get; set; }

        /// <summary>Finished or cancelled: its size is no longer pending.</summary>
        public bool Ended { get; private set; }

        private void End()
        {
            if (Ended) return;
            Ended = true;
            SizeRequest?.Dispose();
            service._requestsSize.Remove(main.Text);
        }

        public IDisposable Run(Observer<AssetResponse> observer)
        {
            var cancel = CancellationTokenSource.CreateLinkedTokenSource(service._lifetime.Token);
            // A shipped main copy is stored too: the tracking layer opens its data sets only from the data folder.
            var storeTo = _requireCacheRefresh && caching && cache is not null ? cache.FilePath : null;
            Fetch(main, storeTo, cancel, (bytes, error) =>
            {
                if (bytes is not null)
                {
                    Finish(observer, main, bytes);
                    return;
                }
                DebugZDL.LogErrorFormat(service, "Error loading asset from url: {0}\n{1}", main.Text, error);
                _requireCacheRefresh = false;
                service._requestsProgress.Remove(main.Text);
                if (caching && cache is not null) FromCache(observer, cancel);
                else FromShipped(observer, cancel);
            });
            return Disposable.Create(() =>
            {
                End();
                cancel.Cancel();
                cancel.Dispose();
            });
        }

        private void FromCache(Observer<AssetResponse> observer, CancellationTokenSource cancel)
        {
            service.StartProgress(cache!.Text);
            Fetch(cache, null, cancel, (bytes, error) =>
            {
                if (bytes is not null)
                {
                    Finish(observer, cache, bytes);
                    return;
                }
                DebugZDL.LogErrorFormat(service, "Error loading asset from cache: {0}\n{1}", cache.Text, error);
                service._requestsProgress.Remove(cache.Text);
                FromShipped(observer, cancel);
            });
        }

        private void FromShipped(Observer<AssetResponse> observer, CancellationTokenSource cancel)
        {
            if (shipped is null)
            {
                DebugZDL.LogErrorFormat(service, "Error loading bundled asset from: {0}\n{1}", url, "no shipped location for this URL");
                Finish(observer, null, null);
                return;
            }
            service.StartProgress(shipped.Text);
            Fetch(shipped, null, cancel, (bytes, error) =>
            {
                if (bytes is not null)
                {
                    Finish(observer, shipped, bytes);
                    return;
                }
                DebugZDL.LogErrorFormat(service, "Error loading bundled asset from: {0}\n{1}", shipped.Text, error);
                service._requestsProgress.Remove(shipped.Text);
                Finish(observer, null, null);
            });
        }

        private void Finish(Observer<AssetResponse> observer, AssetLocation? from, byte[]? bytes)
        {
            if (bytes is null && _refused is { } refused) (from, bytes) = refused;
            End();
            if (from is not null) service.SetProgress(from.Text, 1f);
            if (caching && bytes is null) DebugZDL.LogError(service, "Asset Service request is empty. There is nothing to cache");
            observer.OnNext(from is null ? AssetResponse.Empty(url) : new AssetResponse(url, from.Text, bytes));
            observer.OnCompleted();
        }

        // Reads one location off the main thread and hands the body (or the reason it failed) back on it. The
        // main body is stored in the cache before it is handed back, and only after a successful status and
        // once it passed the loader's check.
        private void Fetch(AssetLocation location, string? storeTo, CancellationTokenSource cancel, Action<byte[]?, string?> done)
        {
            var dispatcher = service._dispatcher;
            var token = cancel.Token;
            var timeouts = service._inspectorSettings.Timeouts;
            AssetsHttp.ConnectTimeout = timeouts.Connect;
            var relay = location.IsRemote ? new ProgressRelay(service, location.Text) : null;
            Task.Run(async () =>
            {
                byte[]? bytes = null;
                string? error = null;
                string? storeError = null;
                try
                {
                    bytes = location.IsRemote
                        ? await AssetsHttp.GetBytesAsync(location.Uri, timeouts, maxBytes, relay!.Report, token)
                        : ReadFile(location.FilePath!, maxBytes);
                    if (check?.Invoke(bytes) is { } refused)
                    {
                        var body = bytes;
                        dispatcher.Post(() => _refused ??= (location, body));
                        bytes = null;
                        error = refused;
                    }
                    else if (storeTo is not null) storeError = WriteCacheEntry(storeTo, bytes, version);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
                dispatcher.Post(() =>
                {
                    if (token.IsCancellationRequested) return;
                    if (storeError is not null) DebugZDL.LogError(service, storeError);
                    done(bytes, error);
                });
            }, CancellationToken.None);
        }
    }

    private static byte[] ReadFile(string path, long maxBytes)
    {
        var length = new FileInfo(path).Length;
        if (length > maxBytes) throw new IOException($"the file is {length} bytes, more than the limit of {maxBytes}");
        return File.ReadAllBytes(path);
    }

    // Hands the latest download progress to the main thread without queueing one action per received chunk.
    private sealed class ProgressRelay(AssetsService service, string location)
    {
        private float _latest;
        private int _posted;

        public void Report(float progress)
        {
            Volatile.Write(ref _latest, progress);
            if (Interlocked.Exchange(ref _posted, 1) != 0) return;
            service._dispatcher.Post(() =>
            {
                Volatile.Write(ref _posted, 0);
                service.SetProgress(location, Volatile.Read(ref _latest));
            });
        }
    }

    /// <summary>The download size of <paramref name="url"/> in megabytes, rounded to 2 decimals; 0 for anything not remote or on error.</summary>
    public Observable<float> RequestAssetSize(string url)
    {
        if (!TryGetProtocol(url, out var type) || type != ProtocolType.RemoteAsset || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return Observable.Return(0f);
        var timeouts = _inspectorSettings.Timeouts;
        AssetsHttp.ConnectTimeout = timeouts.Connect;
        return Observable.Create<float>(observer =>
        {
            var cancel = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
            var token = cancel.Token;
            Task.Run(async () =>
            {
                string? header = null;
                string? error = null;
                try
                {
                    header = await AssetsHttp.GetContentLengthAsync(uri, timeouts, token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
                _dispatcher.Post(() =>
                {
                    if (token.IsCancellationRequested) return;
                    if (error is not null)
                    {
                        DebugZDL.LogErrorFormat(this, "Error loading asset from url: {0}\n{1}", url, error);
                        observer.OnNext(0f);
                        observer.OnCompleted();
                        return;
                    }
                    if (header is null)
                    {
                        observer.OnNext(0f);
                        observer.OnCompleted();
                        return;
                    }
                    if (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                    {
                        DebugZDL.LogErrorFormat(this, "Error getting asset size: {0}\n{1}", url, "Content-Length is not a number: " + header);
                        observer.OnCompleted();
                        return;
                    }
                    observer.OnNext(MegabytesOf(length));
                    observer.OnCompleted();
                });
            }, CancellationToken.None);
            return Disposable.Create(() =>
            {
                cancel.Cancel();
                cancel.Dispose();
            });
        });
    }

    public Observable<float> RequestAssetSize(AssetModel asset) => RequestAssetSize(asset.url ?? "");

    internal static float MegabytesOf(long bytes) => (float)Math.Round(bytes / 1024.0 / 1024.0, 2, MidpointRounding.AwayFromZero);
}
