/*
 * Checks the borders of the asset cache: which paths under the data folder a download may fill,
 * and what may be read back as a cached copy. The tests plant files or symbolic links in the data
 * folder, serve a download whose path collides with them, and then compare both the response and
 * the disk. A refused cache path must not spoil the request, so the downloaded text is expected
 * even where nothing may be stored.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>What the asset cache may write and read under the data folder.</summary>
public sealed class CacheBoundaryTests(ContentServerFixture content) : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly AssetWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The last case differs from the first only in letter case, which matters on file systems
    /// where both spellings open the same file.
    /// </summary>
    [Theory]
    [InlineData("AppState.dat")]
    [InlineData("preferences.json")]
    [InlineData("analytics-events.jsonl")]
    [InlineData("Logs/engine.log")]
    [InlineData("Shared/picture.png")]
    [InlineData("appstate.DAT")]
    public void ADownloadNamedLikeTheAppsOwnFilesIsUsedButNotCached(string path)
    {
        // The file exists before the download, so an overwrite would show up as changed text.
        var own = _app.DataFile(path);
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, "the app's own");
        content.Serve(path, "downloaded");

        var response = _app.Run(_app.Service.LoadAssetRequest(content.Url(path), 1, false)).Single;

        Assert.Equal("downloaded", _app.Text(response));
        Assert.Equal("the app's own", File.ReadAllText(own));
        Assert.False(File.Exists(own + ".meta"));
        // Nor is the app's own file read back as the cached copy.
        Assert.Null(AssetsService.GetLocalPath(content.Url(path), AssetsService.ProtocolType.PersistentAsset));
    }

    [Fact]
    public void CacheWritesAndReadsDoNotFollowLinksOutOfTheDataFolder()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_app.OutsideDir, "elsewhere")).FullName;
        Directory.CreateSymbolicLink(_app.DataFile("linked"), outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "secret");
        // The folder link above tests writing, this file link tests reading. The recorded version
        // 9 is above the requested 1, so age alone gives no reason to download, and a followed
        // link would return "secret".
        File.CreateSymbolicLink(_app.DataFile("cached.json"), Path.Combine(outside, "secret.json"));
        File.WriteAllText(_app.DataFile("cached.json.meta"), "9");
        content.Serve("linked/new.json", "downloaded");
        content.Serve("cached.json", "downloaded");

        var written = _app.Run(_app.Service.LoadAssetRequest(content.Url("linked/new.json"), 1, false)).Single;
        var read = _app.Run(_app.Service.LoadAssetRequest(content.Url("cached.json"), 1, false)).Single;

        Assert.Equal("downloaded", _app.Text(written));
        Assert.False(File.Exists(Path.Combine(outside, "new.json")));
        Assert.Equal("downloaded", _app.Text(read));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.json")));
    }

    [Fact]
    public void ALinkThatStaysInsideTheDataFolderIsFollowed()
    {
        Directory.CreateDirectory(_app.DataFile("real"));
        // The target lies inside the data folder, so the write through `alias` is allowed and must
        // arrive in `real`.
        Directory.CreateSymbolicLink(_app.DataFile("alias"), _app.DataFile("real"));
        content.Serve("alias/a.json", "downloaded");

        _app.Run(_app.Service.LoadAssetRequest(content.Url("alias/a.json"), 1, false));

        Assert.Equal("downloaded", File.ReadAllText(_app.DataFile("real/a.json")));
    }
}
