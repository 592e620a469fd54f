using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>The asset a reference names, by its URL and version; none for a type or scheme this cannot load.</summary>
    public Observable<T?>? LoadAsset<T>(AssetModel asset) where T : class => LoadAssetWithProtocol<T>(asset.url ?? "", asset.version);

    /// <summary>
    /// Images (a texture type) go into the texture map "generic", texts through the text loader. "persistent" and
    /// "assetbundle" URLs and other types give none.
    /// </summary>
    public Observable<T?>? LoadAssetWithProtocol<T>(string url, long version) where T : class
    {
        if (TryGetProtocol(url, out var type) && type is ProtocolType.PersistentAsset or ProtocolType.AssetBundle) return null;
        if (typeof(Texture).IsAssignableFrom(typeof(T)) && typeof(T).IsAssignableFrom(typeof(Texture2D)))
            return LoadTextureAsset("generic", url, version, false).Select(texture => texture as T);
        if (typeof(T) == typeof(string)) return LoadTextAsset(url, version, false).Select(text => text as T);
        return null;
    }

    /// <summary>
    /// Loads every reference in order and emits all results in that order once each has completed. A reference
    /// that cannot be loaded gives null in its place, with an error line.
    /// </summary>
    public Observable<T?[]> LoadAssets<T>(AssetModel[] assets) where T : class
    {
        var streams = assets.Select(asset =>
        {
            var stream = LoadAsset<T>(asset);
            if (stream is null) DebugZDL.LogErrorFormat(this, "no loader for {0} as {1}", asset.url, typeof(T).Name);
            return stream ?? Observable.Return<T?>(null);
        }).ToArray();
        if (streams.Length == 0) return Observable.Return(Array.Empty<T?>());
        return Observable.Create<T?[]>(observer =>
        {
            var results = new T?[streams.Length];
            var left = streams.Length;
            var subscriptions = new CompositeDisposable();
            for (var i = 0; i < streams.Length; i++)
            {
                var index = i;
                subscriptions.Add(streams[i].Subscribe(value => results[index] = value, end =>
                {
                    if (end.IsFailure)
                    {
                        observer.OnCompleted(end);
                        subscriptions.Dispose();
                        return;
                    }
                    if (--left > 0) return;
                    observer.OnNext(results);
                    observer.OnCompleted();
                }));
            }
            return subscriptions;
        });
    }
}
