/*
 * Covers the typed loaders and pre-cache requests that sit on top of the general asset request.
 * Each test serves bodies from the shared content server, runs the service stream in its own
 * AssetWorld, and checks the value, the error or the cache files. The world is new for each test,
 * while the server and its folder last for the whole class.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class AssetsServiceLoaderTests(ContentServerFixture content) : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly AssetWorld _app = new();

    public void Dispose()
    {
        // The server is shared by the class, so switches left on would affect the next test.
        content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    [Fact]
    public void TextIsMemoisedForTheRunWhateverVersionIsAsked()
    {
        content.Serve("text/settings.json", "{\"v\":1}");
        var url = content.Url("text/settings.json");

        Assert.Equal("{\"v\":1}", _app.Run(_app.Service.LoadTextAsset(url, 1, false)).Single);
        content.Serve("text/settings.json", "{\"v\":2}");
        // Cleared after the first load, so the count of zero below speaks for the second load
        // alone, although version 99 is asked for and the served text has changed.
        content.Server.Requests.Clear();

        Assert.Equal("{\"v\":1}", _app.Run(_app.Service.LoadTextAsset(url, 99, false)).Single);
        Assert.Equal(0, content.Server.Requests.Count);
    }

    /// <summary>
    /// A missing file ends the stream with an error and no value, whereas a body that is not text,
    /// in the next test, gives one null value and no error.
    /// </summary>
    [Fact]
    public void TextLoaderEndsWithAnErrorWhenNoCopyCanBeRead()
    {
        var result = _app.Run(_app.Service.LoadTextAsset(content.Url("text/none.json"), 1, false));

        Assert.Empty(result.Values);
        Assert.IsType<AssetLoadException>(result.Error);
    }

    [Fact]
    public void TextLoaderEmitsNullForABodyThatIsNotText()
    {
        content.Serve("text/binary.bin", [0xFF, 0xFE, 0xC3, 0x28]);

        var result = _app.Run(_app.Service.LoadTextAsset(content.Url("text/binary.bin"), 1, false));

        Assert.Null(result.Single);
        Assert.Null(result.Error);
    }

    [Theory]
    [InlineData("text", "text/pre.json", true)]
    [InlineData("binary", "text/pre.bin", true)]
    [InlineData("texture", "text/pre.png", true)]
    [InlineData("texture", "text/pre.json", false)]
    [InlineData("text", "text/pre.bin", false)]
    [InlineData("binary", "text/absent.bin", false)]
    public void PreCacheRequestsReportWhetherTheKindWasObtainedAndFillTheCache(string kind, string path, bool expected)
    {
        // All three bodies are served in every case, so only the pairing of kind and path decides
        // the outcome; text/absent.bin is never served.
        content.Serve("text/pre.json", "{}");
        content.Serve("text/pre.bin", [0xFF, 0x00, 0xFE]);
        content.Serve("text/pre.png", OnePixelPng);
        var url = content.Url(path);
        var stream = kind switch
        {
            "text" => _app.Service.RequestTextAsset(url, 3, false),
            "binary" => _app.Service.RequestBinaryAsset(url, 3, false),
            _ => _app.Service.RequestTextureAsset("generic", url, 3, false),
        };

        Assert.Equal(expected, _app.Run(stream).Single);
        // Only a body of the kind asked for is cached.
        Assert.Equal(expected, File.Exists(_app.DataFile(path + ".meta")));
    }

    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
