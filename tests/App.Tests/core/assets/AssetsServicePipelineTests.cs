/*
 * Checks where the asset service takes a file from: a cached copy that is new enough, then the
 * server, then an older cached copy, then the copy shipped with the app. Tests set up these
 * sources with content.Serve, _app.Cache and _app.Ship, run the returned stream through _app.Run,
 * and compare the text and the data file with its .meta version file. Arrange turns a failure name
 * into server state plus the address to request. The server is shared by the tests of the class,
 * so each test uses its own paths and Dispose resets the server's switches.
 */
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class AssetsServicePipelineTests(ContentServerFixture content) : IClassFixture<ContentServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this world is fresh every
    /// time while the content server stays the same.
    /// </summary>
    private readonly AssetWorld _app = new();

    public void Dispose()
    {
        // The server outlives this instance; a failing path, latency or bandwidth limit set by one
        // test would otherwise carry over into the next.
        content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    [Fact]
    public void RemoteCopyIsCachedWithItsVersionAndTheNextRequestReadsTheCache()
    {
        content.Serve("pipe/remote.json", "{\"a\":1}");
        var url = content.Url("pipe/remote.json");

        // The arguments are the address, the wanted version, and whether to store the file even
        // when UseCache is off.
        var first = _app.Run(_app.Service.LoadAssetRequest(url, 4, false)).Single;

        Assert.Equal("{\"a\":1}", _app.Text(first));
        Assert.Equal(url, first.Location);
        Assert.Equal("{\"a\":1}", File.ReadAllText(_app.DataFile("pipe/remote.json")));
        Assert.Equal("4", File.ReadAllText(_app.DataFile("pipe/remote.json.meta")));

        // Forgets the first download, so the count below covers the second request alone.
        content.Server.Requests.Clear();
        var second = _app.Run(_app.Service.LoadAssetRequest(url, 4, false)).Single;

        Assert.Equal("{\"a\":1}", _app.Text(second));
        Assert.StartsWith("file://", second.Location);
        Assert.Equal(0, content.Server.Requests.CountOf("GET", "/pipe/remote.json"));
    }

    [Fact]
    public void WithCachingOffNothingIsWrittenAndAFailureGoesStraightToTheShippedCopy()
    {
        var app = _app;
        app.Service.Settings.UseCache = false;
        // Version 9 is above the requested 1 and would win if the cache were consulted; with
        // UseCache off it must be passed over.
        app.Cache("pipe/off.json", "cached", 9);
        app.Ship("pipe/off.json", "shipped");

        // Nothing is served at this path, so the remote attempt fails and the next source is the
        // shipped copy.
        var response = app.Run(app.Service.LoadAssetRequest(content.Url("pipe/off.json"), 1, false)).Single;

        Assert.Equal("shipped", app.Text(response));
        Assert.True(app.Service.IsDownloadRequired(new AssetModel { url = content.Url("pipe/off.json"), version = 1 }));
    }

    /// <summary>
    /// The first value picks the case in Arrange and becomes part of the file name; the second only
    /// explains the case in the test's display name.
    /// </summary>
    public static TheoryData<string, string> RemoteFailures => new()
    {
        { "down", "server not listening" },
        { "missing", "404" },
        { "fail", "500" },
        { "hang", "no answer until the time-out" },
        { "truncate", "body cut short of its Content-Length" },
    };

    [Theory]
    [MemberData(nameof(RemoteFailures))]
    public void AFailedRemoteFallsBackToTheOlderCachedCopyAndKeepsItsVersion(string failure, string _)
    {
        // Must come before Arrange, because the "missing" case deletes this file again. The text
        // would show up in the response if the failure did not take effect.
        content.Serve($"pipe/{failure}.json", "fresh but unreachable");
        var url = Arrange(failure, $"pipe/{failure}.json");
        // Stored version 5 is below the requested 6, so the server is tried first and this copy
        // serves only after the failure. Its version file must stay at 5, or the next request for
        // 6 would take the old text as current.
        _app.Cache($"pipe/{failure}.json", "cached v5", 5);

        var response = _app.Run(_app.Service.LoadAssetRequest(url, 6, false)).Single;

        Assert.Equal("cached v5", _app.Text(response));
        Assert.Equal("5", File.ReadAllText(_app.DataFile($"pipe/{failure}.json.meta")));
        Assert.Equal("cached v5", File.ReadAllText(_app.DataFile($"pipe/{failure}.json")));
    }

    [Theory]
    [MemberData(nameof(RemoteFailures))]
    public void AFailedRemoteWithoutACacheFallsBackToTheShippedCopyAndCachesNothing(string failure, string _)
    {
        content.Serve($"pipe/ship-{failure}.json", "fresh but unreachable");
        var url = Arrange(failure, $"pipe/ship-{failure}.json");
        _app.Ship($"pipe/ship-{failure}.json", "shipped");

        var response = _app.Run(_app.Service.LoadAssetRequest(url, 1, false)).Single;

        Assert.Equal("shipped", _app.Text(response));
        // A shipped copy used as a fallback is not stored. With no version file, the next request
        // tries the server again.
        Assert.False(File.Exists(_app.DataFile($"pipe/ship-{failure}.json")));
        Assert.False(File.Exists(_app.DataFile($"pipe/ship-{failure}.json.meta")));
    }

    [Fact]
    public void WhenEverySourceFailsTheResponseIsEmpty()
    {
        // Nothing is served, cached or shipped here; the stream still delivers one response,
        // marked empty, with null bytes.
        var response = _app.Run(_app.Service.LoadAssetRequest(content.Url("pipe/nowhere.json"), 1, false)).Single;

        Assert.True(response.IsEmpty);
        Assert.Null(response.Bytes);
    }

    [Theory]
    [InlineData(5, 4, "cached")]
    [InlineData(5, 5, "cached")]
    [InlineData(5, 6, "remote")]
    public void ACachedCopyIsUsedWhileItsVersionIsAtLeastTheRequestedOne(long stored, long requested, string expected)
    {
        content.Serve("pipe/versioned.json", "remote");
        _app.Cache("pipe/versioned.json", "cached", stored);

        var response = _app.Run(_app.Service.LoadAssetRequest(content.Url("pipe/versioned.json"), requested, false)).Single;

        Assert.Equal(expected, _app.Text(response));
        // A cached answer leaves the stored 5 in place (requests for 4 and 5); a remote answer
        // overwrites it with the requested 6. Both cases equal the larger number.
        Assert.Equal(Math.Max(stored, requested).ToString(), File.ReadAllText(_app.DataFile("pipe/versioned.json.meta")));
    }

    [Theory]
    [InlineData("missing data file")]
    [InlineData("version file not a number")]
    public void ABrokenCacheEntryCountsAsNoCacheAndIsFetchedAgain(string damage)
    {
        content.Serve("pipe/broken.json", "remote");
        var url = content.Url("pipe/broken.json");
        // Version 9 is well above the requested 1, so only the damage can be the reason for a new
        // download.
        _app.Cache("pipe/broken.json", "cached", 9);
        if (damage == "missing data file") File.Delete(_app.DataFile("pipe/broken.json"));
        else File.WriteAllText(_app.DataFile("pipe/broken.json.meta"), "nine");

        Assert.True(_app.Service.IsCacheRefreshRequired(url, 1, false));
        var response = _app.Run(_app.Service.LoadAssetRequest(url, 1, false)).Single;

        Assert.Equal("remote", _app.Text(response));
        // The version file now holds the requested 1, though it is lower than the damaged entry's
        // 9.
        Assert.Equal("1", File.ReadAllText(_app.DataFile("pipe/broken.json.meta")));
    }

    [Fact]
    public void ForcingTheCacheStoresTheCopyEvenWithCachingOff()
    {
        _app.Service.Settings.UseCache = false;
        content.Serve("pipe/tracking.xml", "<db/>");

        _app.Run(_app.Service.LoadAssetRequest(content.Url("pipe/tracking.xml"), 2, true));

        Assert.Equal("2", File.ReadAllText(_app.DataFile("pipe/tracking.xml.meta")));
        // The same entry gives two answers: with forcing, the cache is consulted and version 2 is
        // found; without it, UseCache is off and the stored copy does not count.
        Assert.False(_app.Service.IsCacheRefreshRequired(content.Url("pipe/tracking.xml"), 2, true));
        Assert.True(_app.Service.IsCacheRefreshRequired(content.Url("pipe/tracking.xml"), 2, false));
    }

    [Fact]
    public void AShippedCopyReadAsTheMainLocationIsStoredInTheCacheWhenForced()
    {
        _app.Service.Settings.UseCache = false;
        _app.Ship("pipe/shipped-set.xml", "<db/>");

        // Here the shipped copy is the address asked for, not a fallback, so forcing stores it
        // under the requested version.
        var response = _app.Run(_app.Service.LoadAssetRequest("bundled://pipe/shipped-set.xml", 3, true)).Single;

        Assert.Equal("<db/>", _app.Text(response));
        Assert.Equal("<db/>", File.ReadAllText(_app.DataFile("pipe/shipped-set.xml")));
        Assert.Equal("3", File.ReadAllText(_app.DataFile("pipe/shipped-set.xml.meta")));
    }

    [Fact]
    public void DeletingRemovesTheEntryOnlyWhenItHasAVersionFile()
    {
        _app.Cache("pipe/cached.bin", "x", 1);
        // Without a .meta file beside it, this file is not a cache entry, and deleting by its
        // address must leave it alone.
        File.WriteAllText(_app.DataFile("pipe/loose.bin"), "y");

        _app.Service.DeleteCachedAsset(content.Url("pipe/cached.bin"));
        _app.Service.DeleteCachedAsset(content.Url("pipe/loose.bin"));

        Assert.False(File.Exists(_app.DataFile("pipe/cached.bin")));
        Assert.False(File.Exists(_app.DataFile("pipe/cached.bin.meta")));
        Assert.True(File.Exists(_app.DataFile("pipe/loose.bin")));
    }

    [Fact]
    public void ProgressFollowsTheDownloadAndReachesOne()
    {
        content.Serve("pipe/big.bin", new byte[256 * 1024]);
        // 256 KiB at 1 MiB per second takes about a quarter of a second, which spans enough frames
        // to catch a value between 0 and 1.
        content.Server.Options.BandwidthBytesPerSecond = 1024 * 1024;
        var url = content.Url("pipe/big.bin");
        var seen = new List<float>();
        var stream = _app.Service.LoadAssetRequest(url, 1, false);
        _app.World.FrameStarted += () => seen.Add(_app.Service.PendingRequestsProgressByName("big.bin"));

        _app.Run(stream);
        _app.World.Step(1f / 60);

        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(1f, _app.Service.PendingRequestsProgress());
        Assert.True(_app.Service.HasRequestProgressByName("big.bin", out var count));
        Assert.Equal(1, count);
        // A finished request keeps counting as 1 until this call drops it; only then does the
        // total return to 0.
        _app.Service.CheckFinishedProgress();
        Assert.Equal(0f, _app.Service.PendingRequestsProgress());
    }

    [Fact]
    public void TheSizeOfARunningDownloadIsListedUntilItEnds()
    {
        content.Serve("pipe/sized.bin", new byte[1_234_567]);
        // At 4 MiB per second the body takes about 0.3 seconds, long enough for the size to be
        // listed while the download runs.
        content.Server.Options.BandwidthBytesPerSecond = 4 * 1024 * 1024;
        var sizes = new List<float>();
        _app.World.FrameStarted += () => sizes.Add(_app.Service.PendingRequestsSizeByName("sized.bin"));

        _app.Run(_app.Service.LoadAssetRequest(content.Url("pipe/sized.bin"), 1, false));

        // 1,234,567 / 1,048,576 is 1.177, listed as 1.18 after rounding to two decimals.
        Assert.Contains(1.18f, sizes);
        Assert.Equal(0f, _app.Service.PendingRequestsSize());
    }

    [Fact]
    public void ASizeAnswerAfterTheDownloadWasCancelledIsNotListed()
    {
        content.Serve("pipe/cancelled.bin", new byte[1_234_567]);
        // Holds the server's answers back for 300 ms, so the subscription is disposed after a
        // single frame, before the size is known. A late answer that was still listed would show
        // as 1.18 at the end.
        content.Server.Options.LatencyMs = 300;
        var subscription = _app.Service.LoadAssetRequest(content.Url("pipe/cancelled.bin"), 1, false).Subscribe(_ => { });
        _app.World.Step(1f / 60);
        subscription.Dispose();

        // Long enough for the size question's answer to come back.
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until)
        {
            _app.World.Step(1f / 60);
            Thread.Sleep(10);
        }
        Assert.Equal(0f, _app.Service.PendingRequestsSize());
    }

    [Theory]
    [InlineData(5_242_880, 5.0f)]
    [InlineData(1_234_567, 1.18f)]
    public void SizeRequestReadsContentLengthInMegabytes(int bytes, float megabytes)
    {
        content.Serve($"pipe/size-{bytes}.bin", new byte[bytes]);

        var size = _app.Run(_app.Service.RequestAssetSize(content.Url($"pipe/size-{bytes}.bin"))).Single;

        Assert.Equal(megabytes, size);
        // The size is asked for with one HEAD request, which transfers no body.
        Assert.Equal(1, content.Server.Requests.CountOf("HEAD", $"/pipe/size-{bytes}.bin"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("bundled")]
    [InlineData("unknown scheme")]
    public void SizeRequestAnswersZeroWhenThereIsNoRemoteSize(string kind)
    {
        // One address on the server without a file, one shipped file and one scheme the service
        // does not download from; each must answer 0 instead of failing the stream.
        var url = kind switch
        {
            "missing" => content.Url("pipe/no-such.bin"),
            "bundled" => "bundled:pipe/a.bin",
            _ => "file:///etc/hosts",
        };

        Assert.Equal(0f, _app.Run(_app.Service.RequestAssetSize(url)).Single);
    }

    /// <summary>
    /// Prepares one failure and returns the address to request. "down" returns an address where no
    /// server listens; the other cases keep the normal address and change the file or the server's
    /// options. The file must already be served, since "missing" deletes it.
    /// </summary>
    private string Arrange(string failure, string path)
    {
        var options = content.Server.Options;
        switch (failure)
        {
            case "down":
                return ContentServerFixture.DownUrl(path);
            case "missing":
                File.Delete(Path.Combine(content.ContentRoot, path));
                break;
            case "fail":
                options.FailPath = path;
                break;
            case "hang":
                options.HangPath = path;
                // A hanging request ends only through the stall time-out, so half a second keeps
                // the test short.
                _app.Service.Settings.StallTimeoutSeconds = 0.5f;
                break;
            case "truncate":
                options.TruncatePath = path;
                break;
        }
        return content.Url(path);
    }
}
