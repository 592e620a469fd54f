/*
 * Serves an HTML page where a settings document, an image or a bundle is expected, and checks that
 * the reply is turned away before it reaches the cache. Two routes are covered: the asset
 * service's streams and SceneBundleDownload, which is polled while the world is stepped. Where an
 * older cached copy exists it must stay in use with its old version number; where none exists, no
 * file may appear.
 */
using System.Text;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>A reply that is not what was asked for (a captive portal's page) is neither cached nor used.</summary>
public sealed class DownloadCheckTests(ContentServerFixture content) : IClassFixture<ContentServerFixture>, IDisposable
{
    private const string PortalPage = "<html><body>Please sign in to the hotel network</body></html>";
    private readonly AssetWorld _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void APortalPageInPlaceOfTheSettingsDocumentKeepsTheCachedCopy()
    {
        // The cached version 1 is older than the requested 2, which forces a download. The `.meta`
        // file must still say 1 afterwards, so the page does not count as a successful refresh.
        _app.Cache("portal/settings.json", """{"good":1}""", 1);
        content.Serve("portal/settings.json", PortalPage);

        var text = _app.Run(_app.Service.LoadTextAsset(content.Url("portal/settings.json"), 2, false)).Single;

        Assert.Equal("""{"good":1}""", text);
        Assert.Equal("""{"good":1}""", File.ReadAllText(_app.DataFile("portal/settings.json")));
        Assert.Equal("1", File.ReadAllText(_app.DataFile("portal/settings.json.meta")));
    }

    [Theory]
    [InlineData("portal/car.bundle")]
    [InlineData("portal/picture.png")]
    public void APortalPageInPlaceOfABundleOrImageIsNotCached(string path)
    {
        content.Serve(path, PortalPage);
        var url = content.Url(path);

        // OfType drops nulls, so the bundle case passes whether the stream yields a null or
        // nothing at all.
        if (path.EndsWith(".bundle")) Assert.Empty(_app.Run(_app.Service.LoadAssetBundle(url, 1, false)).Values.OfType<AssetBundle>());
        else Assert.Null(_app.Run(_app.Service.LoadTextureAsset("test", url, 1, false)).Single);

        Assert.False(File.Exists(_app.DataFile(path)));
        Assert.False(File.Exists(_app.DataFile(path + ".meta")));
    }

    [Fact]
    public void TheSceneDownloadStoresNoPortalPageAndTheNextAttemptGetsTheBundle()
    {
        var url = content.Url("portal/scene.bundle");
        content.Serve("portal/scene.bundle", PortalPage);
        var first = Download(url);
        Assert.Null(first.GetAssetBundle(out _));

        // The same URL now serves a real bundle. Had the page been stored by the first attempt, it
        // could be reopened here in place of the new download.
        content.Serve("portal/scene.bundle", BundlePacker.Pack([("texts/a.txt", Encoding.UTF8.GetBytes("a"))], "scene_ok").Bytes);
        var second = Download(url);

        Assert.NotNull(second.GetAssetBundle(out var error));
        Assert.Null(error);
    }

    private SceneBundleDownload Download(string url)
    {
        var download = SceneBundleDownload.Start(url, 1);
        // The world is stepped until the download reports its end; the short sleep gives the
        // network transfer real time between steps.
        Assert.True(_app.World.StepUntil(() =>
        {
            Thread.Sleep(1);
            return download.IsDone;
        }, 5000), "the download did not end");
        return download;
    }
}
