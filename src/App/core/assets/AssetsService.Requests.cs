using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>
    /// The text of <paramref name="url"/>, memoised for the run: a URL loaded once is answered from memory whatever
    /// version is asked. Emits null for a body that is not text; ends with an error when no source answered.
    /// </summary>
    public Observable<string?> LoadTextAsset(string url, long version, bool forceUseCache) => LoadTextAsset(url, version, forceUseCache, null);

    /// <summary>As <see cref="LoadTextAsset(string, long, bool)"/> for the settings document: a reply of another shape is refused.</summary>
    public Observable<string?> LoadSettingsDocument(string url, long version) => LoadTextAsset(url, version, false, AssetChecks.SettingsDocument);

    private Observable<string?> LoadTextAsset(string url, long version, bool forceUseCache, Func<Newtonsoft.Json.Linq.JToken, string?>? shape)
    {
        if (_textMap.TryGetValue(url, out var known)) return Observable.Return<string?>(known);
        return Observable.Create<string?>(observer => LoadAssetRequest(url, version, forceUseCache, AssetKind.Document, AssetChecks.Text(url, shape)).Subscribe(response =>
        {
            using (response)
            {
                if (response.IsEmpty)
                {
                    observer.OnCompleted(Result.Failure(new AssetLoadException(url)));
                    return;
                }
                var text = response.Text;
                if (text is null)
                {
                    DebugZDL.LogError(this, "Asset Service trying to load a non supported asset!");
                    observer.OnNext(null);
                    observer.OnCompleted();
                    return;
                }
                _textMap.TryAdd(url, text);
                observer.OnNext(_textMap[url]);
                observer.OnCompleted();
            }
        }));
    }

    /// <summary>Fetches a text so that the cache is filled; true when one was obtained.</summary>
    public Observable<bool> RequestTextAsset(string url, long version, bool forceUseCache) =>
        PreCache(url, version, forceUseCache, AssetKind.Document, AssetChecks.Text(url), static response => response.Text is not null);

    /// <summary>Fetches bytes so that the cache is filled; true when any were obtained.</summary>
    public Observable<bool> RequestBinaryAsset(string url, long version, bool forceUseCache)
    {
        // A refused body is still handed on when no source had a good one; it does not count as obtained.
        var check = AssetChecks.Binary(url);
        return PreCache(url, version, forceUseCache, AssetKind.Other, check, response => response.Bytes is { } bytes && check(bytes) is null);
    }

    /// <summary>Fetches an image so that the cache is filled; true when it decodes. The map name is not used.</summary>
    public Observable<bool> RequestTextureAsset(string mapName, string url, long version, bool forceUseCache) =>
        PreCache(url, version, forceUseCache, AssetKind.Image, AssetChecks.Image, static response =>
        {
            var texture = response.Bytes is { } bytes ? Texture2D.FromImageBytes(bytes) : null;
            if (texture is null) return false;
            EngineObject.DestroyImmediate(texture);
            return true;
        });

    private Observable<bool> PreCache(string url, long version, bool forceUseCache, AssetKind kind, Func<byte[], string?>? check, Func<AssetResponse, bool> usable) =>
        LoadAssetRequest(url, version, forceUseCache, kind, check).Select(response =>
        {
            using (response)
            {
                if (response.IsEmpty)
                {
                    DebugZDL.LogError(this, "Asset Service request is empty!");
                    return false;
                }
                if (usable(response)) return true;
                DebugZDL.LogError(this, "Asset Service trying to request a non supported asset!");
                return false;
            }
        });
}

/// <summary>No source (remote, cache or shipped copy) could deliver the asset.</summary>
public sealed class AssetLoadException(string url) : Exception("No copy of the asset could be loaded: " + url)
{
    public string Url { get; } = url;
}
