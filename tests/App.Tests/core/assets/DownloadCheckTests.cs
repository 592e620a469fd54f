/*
 * Serves a sign-in page or unrelated JSON where settings, tracking data, bundles or images are
 * expected, and runs the matching load method of the asset service. The download itself succeeds,
 * so only a check of the content can reject it. Where a cached copy exists it has version 1 and
 * the request asks for 2, which makes the service try the server first. The tests then compare the
 * result with the files left in the data folder. The last test does the same for
 * SceneBundleDownload, with the Download helper stepping the world until it ends.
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

    /// <summary>
    /// These tests leave the server's options untouched, so only the world has to be closed.
    /// </summary>
    public void Dispose() => _app.Dispose();

    [Fact]
    public void APortalPageInPlaceOfTheSettingsDocumentKeepsTheCachedCopy()
    {
        _app.Cache("portal/settings.json", """{"good":1}""", 1);
        content.Serve("portal/settings.json", PortalPage);

        var text = _app.Run(_app.Service.LoadTextAsset(content.Url("portal/settings.json"), 2, false)).Single;

        Assert.Equal("""{"good":1}""", text);
        Assert.Equal("""{"good":1}""", File.ReadAllText(_app.DataFile("portal/settings.json")));
        // The version must not move to 2 with the rejected reply, or the old copy would pass as
        // the new one and version 2 would not be fetched later.
        Assert.Equal("1", File.ReadAllText(_app.DataFile("portal/settings.json.meta")));
    }

    [Fact]
    public void APortalPageInPlaceOfATrackingDataSetKeepsTheCachedCopy()
    {
        // The sample begins with KLTD and carries the set's name, neither of which the portal page
        // has.
        var good = "KLTD\u0001\u0000\u0000\u0000solenne\u0000data";
        _app.Cache("portal/tracking/solenne.dat", good, 1);
        _app.Cache("portal/tracking/solenne.xml", "<TrackingDatabase name=\"solenne\" kind=\"model\"/>", 1);
        content.Serve("portal/tracking/solenne.dat", PortalPage);
        // This page is also well-formed XML, so parsing alone would let it through; the content
        // has to be a tracking database.
        content.Serve("portal/tracking/solenne.xml", "<!DOCTYPE html>" + PortalPage);

        // True means that a usable copy is at hand, here the older cached one, not that version 2
        // arrived. With nothing cached the same call answers false, as the next test shows.
        Assert.True(_app.Run(_app.Service.RequestBinaryAsset(content.Url("portal/tracking/solenne.dat"), 2, true)).Single);
        Assert.True(_app.Run(_app.Service.RequestTextAsset(content.Url("portal/tracking/solenne.xml"), 2, true)).Single);

        Assert.Equal(good, File.ReadAllText(_app.DataFile("portal/tracking/solenne.dat")));
        Assert.StartsWith("<TrackingDatabase", File.ReadAllText(_app.DataFile("portal/tracking/solenne.xml")));
        Assert.Equal("1", File.ReadAllText(_app.DataFile("portal/tracking/solenne.dat.meta")));
    }

    [Fact]
    public void APortalPageInPlaceOfATrackingDataSetWithNothingCachedIsNotObtained()
    {
        content.Serve("portal/tracking/none.dat", PortalPage);

        Assert.False(_app.Run(_app.Service.RequestBinaryAsset(content.Url("portal/tracking/none.dat"), 1, true)).Single);
        Assert.False(File.Exists(_app.DataFile("portal/tracking/none.dat")));
    }

    /// <summary>
    /// All three replies are valid JSON. The first has no "appsettings", the second is an array,
    /// and the third has "appsettings" as a string instead of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"login required","redirect":"http://portal.example/"}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("""{"appsettings":"none","kalvero":{}}""")]
    public void AJsonReplyThatIsNotASettingsDocumentKeepsTheCachedSettings(string reply)
    {
        const string kept = """{"appsettings":{},"kalvero":{"models":[]}}""";
        _app.Cache("portal/v1/settings.json", kept, 1);
        content.Serve("portal/v1/settings.json", reply);

        var text = _app.Run(_app.Service.LoadSettingsDocument(content.Url("portal/v1/settings.json"), 2)).Single;

        Assert.Equal(kept, text);
        Assert.Equal(kept, File.ReadAllText(_app.DataFile("portal/v1/settings.json")));
    }

    [Fact]
    public void ASettingsDocumentReplacesTheCachedOne()
    {
        _app.Cache("portal/v2/settings.json", """{"appsettings":{}}""", 1);
        // An "appsettings" object is enough to be accepted; this reply has no "kalvero" part.
        content.Serve("portal/v2/settings.json", """{"appsettings":{"x":1},"hotspots":[]}""");

        Assert.Equal("""{"appsettings":{"x":1},"hotspots":[]}""", _app.Run(_app.Service.LoadSettingsDocument(content.Url("portal/v2/settings.json"), 2)).Single);
        Assert.Equal("2", File.ReadAllText(_app.DataFile("portal/v2/settings.json.meta")));
    }

    [Theory]
    [InlineData("portal/car.bundle")]
    [InlineData("portal/picture.png")]
    public void APortalPageInPlaceOfABundleOrImageIsNotCached(string path)
    {
        content.Serve(path, PortalPage);
        var url = content.Url(path);

        // OfType drops null values, so a bundle request passes whether it delivers null or
        // nothing, while the texture request must deliver exactly one null.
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

        // The address and the version stay the same as in the first attempt. Had the page been
        // stored, the second attempt would read it back instead of fetching this bundle.
        content.Serve("portal/scene.bundle", BundlePacker.Pack([("texts/a.txt", Encoding.UTF8.GetBytes("a"))], "scene_ok").Bytes);
        var second = Download(url);

        Assert.NotNull(second.GetAssetBundle(out var error));
        Assert.Null(error);
    }

    private SceneBundleDownload Download(string url)
    {
        var download = SceneBundleDownload.Start(url, 1);
        // The download moves on only while the world is stepped; the 1 ms sleep gives the server
        // real time to answer between frames.
        Assert.True(_app.World.StepUntil(() =>
        {
            Thread.Sleep(1);
            return download.IsDone;
        }, 5000), "the download did not end");
        return download;
    }
}
