/*
 * Checks how asset URLs map to files in the data and shipped folders, and that no URL reaches a
 * file outside them. The first tests call the static path functions of AssetsService with ordinary
 * and then hostile URLs. The later ones run real load and delete requests in an AssetWorld, with
 * files or counts in the folder around the data folder as evidence.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class AssetPathTests(ContentServerFixture content) : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly AssetWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The host plays no part in the path, so the same file on two servers shares one location.
    /// Percent escapes are decoded, which turns %C3%A9t%C3%A9 into "été", and query and fragment
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData("persistent://models/car.bundle", "models/car.bundle")]
    [InlineData("persistent:ui/flag.png", "ui/flag.png")]
    [InlineData("bundled:tables/rims.json", "tables/rims.json")]
    [InlineData("https://h:8443/data/%C3%A9t%C3%A9.json?x=1#top", "data/été.json")]
    [InlineData("http://other/data/%C3%A9t%C3%A9.json", "data/été.json")]
    // Encoded dot segments are resolved by the URL itself and cannot climb above its root.
    [InlineData("http://h/a/%2E%2E/%2e%2e/outside.txt", "outside.txt")]
    public void RelativePathDropsSchemeHostAndQuery(string url, string relative)
    {
        Assert.Equal(relative, AssetsService.GetRelativePath(url));
        Assert.Equal(Path.Combine(_app.DataDir, relative), AssetsService.GetLocalPath(url, AssetsService.ProtocolType.PersistentAsset));
        Assert.Equal(Path.Combine(_app.ShippedDir, relative), AssetsService.GetLocalPath(url, AssetsService.ProtocolType.BundledAsset));
    }

    /// <summary>
    /// A URL whose own scheme does not fit the requested type gives null, as does an unsupported
    /// scheme or none.
    /// </summary>
    [Theory]
    [InlineData("http://h/data/x.json", AssetsService.ProtocolType.RemoteAsset, "http://h/data/x.json")]
    [InlineData("persistent:data/x.json", AssetsService.ProtocolType.RemoteAsset, null)]
    [InlineData("assetbundle://car/Scene", AssetsService.ProtocolType.AssetBundle, null)]
    [InlineData("file:///etc/hosts", AssetsService.ProtocolType.PersistentAsset, null)]
    [InlineData("no scheme", AssetsService.ProtocolType.PersistentAsset, null)]
    public void OnlyKnownSchemesResolve(string url, AssetsService.ProtocolType forced, string? expected)
    {
        Assert.Equal(expected, AssetsService.GetUriFromAssetProtocol(url, forced)?.AbsoluteUri);
    }

    /// <summary>
    /// Covers plain and escaped parent steps, backslashes, absolute paths, drive letters and NUL
    /// characters. "%252e%252e" still holds "%2e%2e" after one decoding and is refused as well. The
    /// last two entries name a folder, not a file.
    /// </summary>
    public static TheoryData<string> HostileUrls => new()
    {
        "persistent:../outside.txt",
        "persistent://../outside.txt",
        "persistent:a/../../outside.txt",
        "persistent:/etc/passwd",
        "persistent:..\\outside.txt",
        "persistent:C:/Windows/win.ini",
        "persistent:a/%2e%2e/../outside.txt",
        "persistent:a\0/x.txt",
        "bundled:../outside.txt",
        "http://h/..%2Foutside.txt",
        "http://h/..%5Coutside.txt",
        "http://h/%2Fetc%2Fpasswd",
        "http://h/C%3A/outside.txt",
        "http://h/a%00/outside.txt",
        "http://h/a/%252e%252e/outside.txt",
        "http://h/",
        "http://h/folder/",
    };

    [Theory]
    [MemberData(nameof(HostileUrls))]
    public void UrlsWhosePathCouldLeaveTheFoldersGetNoFileLocation(string url)
    {
        Assert.Null(AssetsService.GetRelativePath(url));
        Assert.Null(AssetsService.GetLocalPath(url, AssetsService.ProtocolType.PersistentAsset));
        Assert.Null(AssetsService.GetLocalPath(url, AssetsService.ProtocolType.BundledAsset));
        // With no file location there can be no cached copy, so a refresh is required even for
        // version 0 with the cache forced.
        Assert.True(_app.Service.IsCacheRefreshRequired(url, 0, true));
    }

    [Theory]
    [InlineData("persistent:../outside.txt")]
    [InlineData("bundled:../outside.txt")]
    [InlineData("persistent:../../outside.txt")]
    public void HostileFileUrlsNeitherReadNorDeleteOutsideTheFolders(string url)
    {
        var outside = Path.Combine(_app.OutsideDir, "outside.txt");
        File.WriteAllText(outside, "secret");
        // The version file makes the bait look like a real cache entry. Deletion skips files
        // without one, so the test would otherwise pass without proving anything.
        File.WriteAllText(outside + ".meta", "1");

        var response = _app.Run(_app.Service.LoadAssetRequest(url, 0, true)).Single;
        _app.Service.DeleteCachedAsset(url);

        Assert.True(response.IsEmpty);
        Assert.Equal("secret", File.ReadAllText(outside));
        Assert.True(File.Exists(outside + ".meta"));
    }

    [Fact]
    public void AHostileRemotePathIsNeverWrittenToTheCache()
    {
        // Counts files and folders at any depth, the data folder included, so even an empty
        // directory left by the request would show.
        var before = Directory.GetFileSystemEntries(_app.OutsideDir, "*", SearchOption.AllDirectories).Length;

        _app.Run(_app.Service.LoadAssetRequest(content.Url("a/%2e%2e/%2e%2e/%2e%2e/outside.txt"), 1, true));

        Assert.Equal(before, Directory.GetFileSystemEntries(_app.OutsideDir, "*", SearchOption.AllDirectories).Length);
    }
}
