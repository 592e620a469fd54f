/*
 * Runs downloads against a server that declares a false length or none, and expects them to end
 * with an error instead of filling memory or waiting forever. A declared length can be refused as
 * soon as the headers arrive, while a body without one has to be counted as it comes in. Both the
 * asset service and SceneBundleDownload are checked.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>Every download is bounded by the limit for its kind, whatever length the server declares.</summary>
public sealed class DownloadLimitTests : IDisposable
{
    /// <summary>
    /// The declared length is int.MaxValue, one byte short of 2 GiB, while the tests give the
    /// server a body of just 1024 bytes.
    /// </summary>
    private const string HugeDeclared = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 2147483647";
    private readonly AssetWorld _app = new(useCache: false);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void ABundleDeclaringTwoGigabytesFailsAtOnceWithItsReason()
    {
        using var server = new LyingHttpServer(HugeDeclared, 1024);
        var lines = new List<string>();
        // Kept in a variable because the same delegate is needed again to detach it from the
        // static log event.
        Action<string, string, KalveroLens.Engine.LogType> record = (text, _, _) => lines.Add(text);
        Zandrel.UtilityKit.DebugZDL.ResetToDefaults();
        Zandrel.UtilityKit.DebugZDL.LogLevel = 1;
        KalveroLens.Engine.Log.MessageReceived += record;

        var result = _app.Run(_app.Service.LoadAssetBundle(server.Url + "car.bundle", 1, false), seconds: 10);
        KalveroLens.Engine.Log.MessageReceived -= record;
        Zandrel.UtilityKit.DebugZDL.ResetToDefaults();

        Assert.IsType<AssetLoadException>(result.Error);
        Assert.True(lines.Any(l => l.Contains("more than the limit", StringComparison.Ordinal)), string.Join("\n", lines));
    }

    [Fact]
    public void TheSceneDownloadEndsWithAnErrorForALyingLength()
    {
        using var server = new LyingHttpServer(HugeDeclared, 1024);

        var download = SceneBundleDownload.Start(server.Url + "scene.bundle", 1);
        Assert.True(_app.World.StepUntil(() =>
        {
            Thread.Sleep(1);
            return download.IsDone;
        }, 5000), "the download never ended");

        // If a bundle did come back, the expression yields an empty string and the assertion
        // fails, so this line checks both the missing bundle and the reason.
        Assert.Contains("more than the limit", download.GetAssetBundle(out var error) is null ? error : "");
    }

    [Fact]
    public void ABodyWithoutALengthIsCountedAsItArrives()
    {
        // No Content-Length: the body runs until the connection closes.
        using var server = new LyingHttpServer("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close", 4L * 1024 * 1024);
        // The limit of 1 megabyte is a quarter of the 4 megabytes offered, so the count must pass
        // it well before the body ends.
        _app.Service.Settings.MaxDocumentMegabytes = 1;

        var result = _app.Run(_app.Service.LoadTextAsset(server.Url + "settings.json", 1, false), seconds: 10);

        Assert.IsType<AssetLoadException>(result.Error);
    }
}
