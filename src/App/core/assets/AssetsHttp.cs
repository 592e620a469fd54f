using System.Net;
using System.Net.Sockets;

namespace Zandrel.ReactiveKit;

/// <summary>How long a request may take before it counts as failed, so a silent server cannot block the app.</summary>
public sealed record HttpTimeouts
{
    public static readonly HttpTimeouts Default = new();

    /// <summary>Time to open the connection.</summary>
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the response headers or for the next part of the body; a hanging server fails here.</summary>
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Upper bound on the whole request, body included; long enough for a car bundle on a slow line.</summary>
    public TimeSpan Overall { get; init; } = TimeSpan.FromMinutes(15);
}

/// <summary>What one download is for; each kind has its own size limit.</summary>
public enum AssetKind
{
    Other = 0,
    Document = 1,
    Image = 2,
    Bundle = 3,
}

/// <summary>
/// The largest body a download of each kind may have. The defaults leave room above the sample content (car
/// bundles of a few megabytes, documents of tens of kilobytes) without letting a reply fill the memory.
/// </summary>
public sealed record DownloadLimits
{
    public static readonly DownloadLimits Default = new();

    public long Bundle { get; init; } = 64L * 1024 * 1024;
    public long Document { get; init; } = 8L * 1024 * 1024;
    public long Image { get; init; } = 16L * 1024 * 1024;
    public long Other { get; init; } = 64L * 1024 * 1024;

    public long For(AssetKind kind) => kind switch
    {
        AssetKind.Bundle => Bundle,
        AssetKind.Document => Document,
        AssetKind.Image => Image,
        _ => Other,
    };
}

/// <summary>A failed HTTP exchange: transport error, time-out or a status other than 2xx.</summary>
public sealed class AssetHttpException(string message, HttpStatusCode? status = null, Exception? inner = null)
    : Exception(message, inner)
{
    public HttpStatusCode? Status { get; } = status;
}

/// <summary>
/// The app's one HTTP client. Calls run off the main thread and must be handed back to it by the caller.
/// Redirects are followed within the same security level only (the handler never follows https to http).
/// </summary>
public static class AssetsHttp
{
    private const int BufferSize = 64 * 1024;

    private static long _connectTimeoutTicks = HttpTimeouts.Default.Connect.Ticks;

    /// <summary>Time allowed to open a connection; connections are pooled, so this is one value for the client.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _connectTimeoutTicks));
        set => Interlocked.Exchange(ref _connectTimeoutTicks, value > TimeSpan.Zero ? value.Ticks : HttpTimeouts.Default.Connect.Ticks);
    }

    public static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(ConnectTimeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new AssetHttpException($"connecting to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} timed out");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// GETs <paramref name="uri"/> and returns the whole body. <paramref name="progress"/> gets 0 to 1 from the
    /// declared Content-Length as the body arrives (nothing when the length is unknown). A body shorter or longer
    /// than declared fails, and so does one that declares or brings more than <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<byte[]> GetBytesAsync(Uri uri, HttpTimeouts timeouts, long maxBytes, Action<float>? progress, CancellationToken cancel)
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        overall.CancelAfter(timeouts.Overall);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        try
        {
            stall.CancelAfter(timeouts.Stall);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
            EnsureSuccess(response);
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) throw TooLarge(declared.Value, maxBytes);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
            // Sized from the declared length only once it is known to be within the limit.
            using var buffer = declared is > 0 and <= int.MaxValue ? new MemoryStream((int)declared.Value) : new MemoryStream();
            var chunk = new byte[BufferSize];
            while (true)
            {
                stall.CancelAfter(timeouts.Stall);
                var read = await body.ReadAsync(chunk, stall.Token);
                if (read == 0) break;
                if (buffer.Length + read > maxBytes) throw TooLarge(buffer.Length + read, maxBytes);
                buffer.Write(chunk, 0, read);
                if (declared > 0) progress?.Invoke((float)Math.Min(1.0, (double)buffer.Length / declared.Value));
            }
            if (declared is { } length && buffer.Length != length)
                throw new AssetHttpException($"body of {buffer.Length} bytes where {length} were declared");
            return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AssetHttpException(overall.IsCancellationRequested ? "request timed out" : "server stopped answering");
        }
        catch (HttpRequestException e)
        {
            throw new AssetHttpException(e.Message, e.StatusCode, e);
        }
        catch (IOException e)
        {
            throw new AssetHttpException(e.Message, null, e);
        }
    }

    /// <summary>HEADs <paramref name="uri"/> and returns the raw Content-Length header (null when missing).</summary>
    public static async Task<string?> GetContentLengthAsync(Uri uri, HttpTimeouts timeouts, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeouts.Stall);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            EnsureSuccess(response);
            // Unvalidated, so a malformed value reaches the caller instead of vanishing.
            return response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values) ? values.ToString() : null;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AssetHttpException("request timed out");
        }
        catch (HttpRequestException e)
        {
            throw new AssetHttpException(e.Message, e.StatusCode, e);
        }
    }

    private static AssetHttpException TooLarge(long bytes, long maxBytes) =>
        new($"the body is {bytes} bytes or more, more than the limit of {maxBytes}");

    private static void EnsureSuccess(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return;
        throw new AssetHttpException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
    }

    internal static bool IsRemote(Uri uri) => uri.Scheme is "http" or "https";
}
