using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>Bytes are not memoised: a car bundle's download is large and the loaded bundle is kept anyway.</summary>
    private static readonly bool _binaryCaching = false;

    private readonly Dictionary<string, AssetBundle> _bundlesMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _binaryMap = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset bundle at <paramref name="url"/>, kept by URL and registered by its own name so that "assetbundle"
    /// URLs can name its scenes. Emits null when the body is not a bundle; ends with an error when no source answered.
    /// </summary>
    public Observable<AssetBundle?> LoadAssetBundle(string url, long version, bool forceUseCache)
    {
        if (TryGetLoadedBundle(url, out var known)) return Observable.Return<AssetBundle?>(known);
        return Observable.Create<AssetBundle?>(observer => LoadAssetRequest(url, version, forceUseCache, AssetKind.Bundle, AssetChecks.PlainBundle).Subscribe(response =>
        {
            byte[]? bytes;
            bool fromCache;
            using (response)
            {
                if (response.IsEmpty)
                {
                    observer.OnCompleted(Result.Failure(new AssetLoadException(url)));
                    return;
                }
                bytes = response.Bytes;
                fromCache = response.Location == Resolve(url, ProtocolType.PersistentAsset)?.Text;
            }
            var bundle = BundleFromBytes(url, version, bytes, plain => LoadPlainBundle(plain));
            // A cached copy that is refused would be read instead of downloading at every start; it goes.
            if (bundle is null && fromCache) DeleteCachedAsset(url);
            observer.OnNext(bundle);
            observer.OnCompleted();
        }));
    }

    /// <summary>
    /// As <see cref="LoadAssetBundle"/> for a bundle that may be stored enciphered: the bytes are deciphered with
    /// the key built from the bundle's file name and the pass phrase when they do not start with a plain bundle's
    /// signature.
    /// </summary>
    public Observable<AssetBundle?> LoadAssetBundleWithEncryption(string url, long version, bool forceUseCache)
    {
        if (TryGetLoadedBundle(url, out var known)) return Observable.Return<AssetBundle?>(known);
        var fileName = BundleFileName(url);
        return LoadBinaryAsset(url, version, forceUseCache, AssetKind.Bundle, AssetChecks.MaybeEncipheredBundle(fileName, PassPhrase)).Select(bytes =>
            BundleFromBytes(url, version, bytes, data => EncipheredBundles.LoadAssetBundle(data, fileName, PassPhrase, this)));
    }

    /// <summary>The bytes of <paramref name="url"/> through the pipeline; ends with an error when no source answered.</summary>
    public Observable<byte[]> LoadBinaryAsset(string url, long version, bool forceUseCache) => LoadBinaryAsset(url, version, forceUseCache, AssetKind.Other, null);

    private Observable<byte[]> LoadBinaryAsset(string url, long version, bool forceUseCache, AssetKind kind, Func<byte[], string?>? check)
    {
        if (_binaryCaching && _binaryMap.TryGetValue(url, out var known)) return Observable.Return(known);
        return Observable.Create<byte[]>(observer => LoadAssetRequest(url, version, forceUseCache, kind, check).Subscribe(response =>
        {
            using (response)
            {
                if (response.Bytes is not { } bytes)
                {
                    DebugZDL.LogError(this, "Asset Service trying to load a non supported asset!");
                    observer.OnCompleted(Result.Failure(new AssetLoadException(url)));
                    return;
                }
                if (_binaryCaching) _binaryMap.TryAdd(url, bytes);
                observer.OnNext(bytes);
                observer.OnCompleted();
            }
        }));
    }

    /// <summary>True when the bytes do not start with a plain bundle's signature.</summary>
    public bool UsesEncriptedAssetBundle(byte[] bytes) => EncipheredBundles.UsesEncriptedAssetBundle(bytes);

    /// <summary>The plain bundle inside the enciphered file loaded from <paramref name="url"/>; null with an error line when it cannot be deciphered.</summary>
    public byte[]? DecryptAssetBundle(byte[] bytes, string url)
    {
        var plain = EncipheredBundles.DecryptAssetBundle(bytes, BundleFileName(url), out var error, PassPhrase);
        if (plain is null) DebugZDL.LogError(this, "Asset Service trying to load a non supported asset! " + error);
        return plain;
    }

    private string PassPhrase => string.IsNullOrEmpty(_inspectorSettings.PassPhrase) ? EncipheredBundles.PassPhrase : _inspectorSettings.PassPhrase;

    // The key is built from the name the file has in the cache, which is the same whichever source answered.
    private static string BundleFileName(string url) => Path.GetFileName(GetLocalPath(url, ProtocolType.PersistentAsset) ?? "");

    // A bundle someone else unloaded (a scene loader releasing its scene's bundle) must not be handed out again.
    private bool TryGetLoadedBundle(string url, out AssetBundle bundle)
    {
        if (_bundlesMap.TryGetValue(url, out bundle!) && !bundle.IsUnloaded) return true;
        _bundlesMap.Remove(url);
        return false;
    }

    private AssetBundle? BundleFromBytes(string url, long version, byte[]? bytes, Func<byte[], AssetBundle?> load)
    {
        // Two requests for one URL can both download; the second must not load a bundle whose name is taken.
        if (TryGetLoadedBundle(url, out var known)) return known;
        // The loader logs why a body is not a bundle.
        var bundle = bytes is null ? null : load(bytes);
        GC.Collect();
        if (bundle is null) return null;
        _bundlesMap[url] = bundle;
        var reference = new AssetModel { id = url, url = url, version = (int)Math.Clamp(version, int.MinValue, int.MaxValue) };
        _availableBundlesMap.TryAdd(Path.GetFileNameWithoutExtension(bundle.Name), reference);
        return bundle;
    }

    private AssetBundle? LoadPlainBundle(byte[] bytes)
    {
        if (AssetBundle.TryLoadFromMemory(bytes, BundleLimits.Default, out var bundle, out var error, ContentSceneTypes.Registry)) return bundle;
        DebugZDL.LogError(this, "Asset Service trying to load a non supported asset!");
        DebugZDL.LogError(this, error);
        return null;
    }
}
