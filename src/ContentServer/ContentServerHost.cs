using System.Net;
using KalveroLens.ContentServer.Files;
using KalveroLens.ContentServer.TestSwitches;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace KalveroLens.ContentServer;

/// <summary>The content server running on a loopback port, for the standalone tool, the desktop app and tests.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    // Stopping cuts hanging test requests at once; this bounds only requests that are still being answered.
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Longest request path, and most segments in one, that can name content.</summary>
    private const int MaxPathLength = RequestLog.MaxPathLength;
    private const int MaxPathSegments = 64;
    /// <summary>Longest name a file system gives one folder entry, in UTF-8 bytes; a longer segment names nothing.</summary>
    private const int MaxSegmentBytes = 255;

    private readonly WebApplication app;
    private int stopped;

    private ContentServerHost(WebApplication app, Uri baseUri, string contentRoot, ContentServerOptions options, RequestLog requests)
    {
        this.app = app;
        BaseUri = baseUri;
        ContentRoot = contentRoot;
        Options = options;
        Requests = requests;
    }

    /// <summary>The server's address, ending in "/", e.g. "http://127.0.0.1:12345/".</summary>
    public Uri BaseUri { get; }

    /// <summary>The served folder as a full path.</summary>
    public string ContentRoot { get; }

    /// <summary>The test switches; changes apply from the next request on.</summary>
    public ContentServerOptions Options { get; }

    /// <summary>Every request received since start or the last <see cref="RequestLog.Clear"/>.</summary>
    public RequestLog Requests { get; }

    /// <summary>Starts serving <paramref name="contentRoot"/> on 127.0.0.1.</summary>
    /// <param name="port">The port to listen on; 0 picks a free one.</param>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound (for example, it is in use).</exception>
    public static Task<ContentServerHost> StartAsync(string contentRoot, ContentServerOptions? options = null, int port = 0) =>
        StartAsync(contentRoot, options, port, logs: null);

    /// <param name="logs">Where the server's log lines go besides the console (tests read them).</param>
    internal static async Task<ContentServerHost> StartAsync(string contentRoot, ContentServerOptions? options, int port, ILoggerProvider? logs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"Content folder not found: {root}");
        options ??= new ContentServerOptions();
        var requests = new RequestLog();

        // The empty builder reads no configuration files or environment, so the host behaves the same everywhere.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            ContentRootPath = root,
        });
        // Request handlers wait on nothing but short file reads (small files, or large ones a piece at a time), so
        // their continuations may run on the socket threads instead of hopping to the thread pool for each read and write.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Room for a few pieces of a large file in flight, so sending waits on the socket less often.
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(options);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = ShutdownTimeout);
        // One line per message: a refused request is one line in the log, not a block.
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning)
            // A failed start reaches the caller as the exception; the host's own report of it would be a second copy.
            .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        if (logs is not null)
            builder.Logging.AddProvider(logs);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("KalveroLens.ContentServer");
        app.Use((context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            requests.Add(context.Request.Method, path);
            // No content lies this deep or under so long a name; the router or the file system would fail on such a
            // path with a server error.
            if (path.Length > MaxPathLength || path.AsSpan().Count('/') > MaxPathSegments || LongestSegmentBytes(path) > MaxSegmentBytes)
            {
                log.LogWarning("Refused {Method} of a path of {Length} characters: too long or too deep to name content", context.Request.Method, path.Length);
                context.Response.StatusCode = StatusCodes.Status414RequestUriTooLong;
                return Task.CompletedTask;
            }
            return next(context);
        });
        if (options.TestSwitches)
            app.UseMiddleware<TestSwitchMiddleware>();
        MapEndpoints(app, root, log);

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new ContentServerHost(app, new Uri($"http://127.0.0.1:{BoundPort(app)}/"), root, options, requests);
    }

    /// <summary>Stops listening and ends requests in flight; safe to call more than once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    // Every route of the server is mapped here; the file route is a catch-all, so any later service route
    // with a literal path wins over it without further ordering.
    private static void MapEndpoints(WebApplication app, string contentRoot, ILogger log)
    {
        StaticFileEndpoint.Map(app, contentRoot, log);
        Soap.KalveroCodeSoapEndpoint.Map(app, contentRoot);
    }

    private static int LongestSegmentBytes(string path)
    {
        var longest = 0;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            // A character is at most three UTF-8 bytes (four for a surrogate pair, which is two characters).
            var bytes = segment.Length * 3 <= MaxSegmentBytes ? segment.Length : System.Text.Encoding.UTF8.GetByteCount(segment);
            longest = Math.Max(longest, bytes);
        }
        return longest;
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        return new Uri(addresses.Single()).Port;
    }
}
