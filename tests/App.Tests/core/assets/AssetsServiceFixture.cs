/*
 * Supplies the shared set-up for the asset tests: a real HTTP content server on a temporary
 * folder, and a world with the asset service running in it. A test puts files on the server with
 * Serve, or directly into the shipped or cache folder with Ship and Cache, and then passes a
 * service stream to AssetWorld.Run. Run steps frames until the stream ends and returns a
 * StreamResult with the values, the error and the thread check.
 */
using System.Net;
using System.Net.Sockets;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>A content server with test switches on a temporary folder, shared by one test class.</summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("kl-served-").FullName;
    public ContentServerHost Server { get; private set; } = null!;

    /// <summary>
    /// TestSwitches enables the options with which tests make the server fail, hang, cut short or
    /// slow down.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });

    public async Task DisposeAsync()
    {
        // Stopped first, so the server no longer uses the folder when it is deleted.
        await Server.StopAsync();
        Directory.Delete(ContentRoot, recursive: true);
    }

    /// <summary>
    /// Going through Uri normalises the path: dot segments are resolved before the request is made.
    /// </summary>
    public string Url(string path) => new Uri(Server.BaseUri, path).AbsoluteUri;

    public void Serve(string path, string text) => Serve(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Serve(string path, byte[] bytes)
    {
        var full = Path.Combine(ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string DownUrl(string path)
    {
        // Port 0 lets the system pick a free port. Once the listener stops, the port is closed
        // again and a connection to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/{path}";
    }
}

/// <summary>One world with its own data and shipped folders, and the asset service in it.</summary>
public sealed class AssetWorld : AppTestWorld
{
    public AssetWorld(bool useCache = true) : base("kl-assets-", logLevel: null)
    {
        // The service instance is read only after a first frame has run.
        World.Step(1f / 60);
        Service = AssetsService.Instance!;
        Service.Settings.UseCache = useCache;
    }

    public AssetsService Service { get; }
    /// <summary>The folder that holds the data folder, where nothing may be written or read through a URL.</summary>
    public string OutsideDir => Root;

    public string DataFile(string relative) => Path.Combine(DataDir, relative);

    public void Ship(string relative, string text)
    {
        var full = Path.Combine(ShippedDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Writes a cache entry behind the service's back, as a data file plus a ".meta" file with the
    /// version as plain digits. The version may therefore be older or newer than anything the
    /// server offers.
    /// </summary>
    public void Cache(string relative, string text, long version)
    {
        var full = DataFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        File.WriteAllText(full + ".meta", version.ToString());
    }

    /// <summary>Steps frames until the stream ends (or <paramref name="seconds"/> of wall time pass) and returns what it did.</summary>
    public StreamResult<T> Run<T>(Observable<T> stream, double seconds = 15)
    {
        var result = new StreamResult<T>();
        // Run is called on the thread that steps the world, so its id serves as the main thread
        // for the checks in both callbacks.
        var mainThread = Environment.CurrentManagedThreadId;
        stream.Subscribe(
            value =>
            {
                result.OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
                result.Values.Add(value);
            },
            end =>
            {
                result.OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
                result.Error = end.Exception;
                result.Ended = true;
            });
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // Reaching the deadline also ends the loop; the assertion on Ended then tells a time-out
        // from a finished stream. The short sleep leaves time to network threads, and wall time is
        // the only practical limit.
        World.StepUntil(() =>
        {
            if (result.Ended || DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue);
        Assert.True(result.Ended, "the stream did not end in time");
        Assert.False(result.OffMainThread, "a result arrived off the main thread");
        return result;
    }

    /// <summary>
    /// Gives a readable marker in a failed comparison when the body is not text.
    /// </summary>
    public string Text(AssetResponse response) => response.Text ?? "<not text>";
}

public sealed class StreamResult<T>
{
    public List<T> Values { get; } = new();
    public bool Ended { get; set; }
    public Exception? Error { get; set; }
    public bool OffMainThread { get; set; }
    /// <summary>
    /// Fails unless exactly one value arrived, so reading it is itself an assertion.
    /// </summary>
    public T Single => Assert.Single(Values);
}
