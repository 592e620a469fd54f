using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    public enum ProtocolType
    {
        RemoteAsset = 0,
        BundledAsset = 1,
        PersistentAsset = 2,
        AssetBundle = 3,
    }

    /// <summary>Scheme names, compared exactly (lower case).</summary>
    public static readonly IReadOnlyDictionary<string, ProtocolType> ProtocolsMap = new Dictionary<string, ProtocolType>(StringComparer.Ordinal)
    {
        ["http"] = ProtocolType.RemoteAsset,
        ["https"] = ProtocolType.RemoteAsset,
        ["bundled"] = ProtocolType.BundledAsset,
        ["persistent"] = ProtocolType.PersistentAsset,
        ["assetbundle"] = ProtocolType.AssetBundle,
    };

    /// <summary>The scheme type of <paramref name="url"/>; false for a scheme the service does not know.</summary>
    public static bool TryGetProtocol(string? url, out ProtocolType type)
    {
        type = default;
        return !string.IsNullOrEmpty(url) && ProtocolsMap.TryGetValue(url.GetURLScheme(), out type);
    }

    /// <summary>
    /// The path of <paramref name="url"/> below the data and shipped folders: the text after the scheme, or for a
    /// remote URL its decoded path without host, port, query and fragment. Null when the URL cannot be resolved or
    /// its path could leave those folders.
    /// </summary>
    public static string? GetRelativePath(string? url)
    {
        if (!TryGetProtocol(url, out var type)) return null;
        if (type != ProtocolType.RemoteAsset) return AssetPath.Sanitize(url!.RemoveURLScheme());
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        return AssetPath.Sanitize(path.StartsWith('/') ? path[1..] : path);
    }

    /// <summary>The location of <paramref name="url"/> by its own scheme.</summary>
    public static Uri? GetUriFromAssetProtocol(string? url) =>
        TryGetProtocol(url, out var type) ? GetUriFromAssetProtocol(url, type) : null;

    /// <summary>The location of <paramref name="url"/> as if its scheme were <paramref name="forced"/>: the data-folder copy, the shipped copy or the URL itself.</summary>
    public static Uri? GetUriFromAssetProtocol(string? url, ProtocolType forced) => Resolve(url, forced)?.Uri;

    /// <summary>The file under the data folder (persistent) or the shipped folder (bundled) for <paramref name="url"/>; null when it has none.</summary>
    public static string? GetLocalPath(string? url, ProtocolType forced) => Resolve(url, forced)?.FilePath;

    internal static AssetLocation? Resolve(string? url, ProtocolType forced)
    {
        if (!TryGetProtocol(url, out var own)) return null;
        switch (forced)
        {
            case ProtocolType.PersistentAsset:
                // The app's own files share the data folder with the cache; no URL may stand for them.
                var relative = GetRelativePath(url);
                if (relative is not null && AssetPath.IsAppOwned(relative)) return null;
                return AssetLocation.ForFile(AssetPath.Combine(Application.PersistentDataPath, relative));
            case ProtocolType.BundledAsset:
                return AssetLocation.ForFile(AssetPath.Combine(Application.StreamingAssetsPath, GetRelativePath(url)));
            case ProtocolType.RemoteAsset:
                if (own != ProtocolType.RemoteAsset)
                {
                    DebugZDL.LogWarning(typeof(AssetsService), "Trying to foce a remote asset protocol without rules defined for it. Currently not implemented");
                    return null;
                }
                return Uri.TryCreate(url, UriKind.Absolute, out var remote) ? new AssetLocation(remote.AbsoluteUri, null, remote) : null;
            default:
                return null;
        }
    }
}

/// <summary>One place a request can be answered from: a remote URL or a contained file.</summary>
internal sealed record AssetLocation(string Text, string? FilePath, Uri Uri)
{
    public static AssetLocation? ForFile(string? fullPath)
    {
        if (fullPath is null) return null;
        var uri = new Uri(fullPath);
        return new AssetLocation(uri.AbsoluteUri, fullPath, uri);
    }

    public bool IsRemote => FilePath is null;
}
