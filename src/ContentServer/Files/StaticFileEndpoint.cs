using Microsoft.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;

namespace KalveroLens.ContentServer.Files;

/// <summary>GET and HEAD of the files under the content folder, with validators for conditional requests.</summary>
internal static class StaticFileEndpoint
{
    // Read straight into the response's own buffers, this much at a time, so a large file is sent without a copy of
    // its own and without holding more than one piece of it.
    private const int ChunkSize = 256 * 1024;

    /// <summary>Maps the catch-all file route; routes with literal segments mapped beside it take precedence.</summary>
    public static void Map(IEndpointRouteBuilder routes, string contentRoot, ILogger log)
    {
        // The folder's own links are resolved once; each request checks only where its file really lies.
        var realRoot = ContentPath.RealPath(contentRoot);
        var cache = new SmallFileCache();
        routes.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], context => ServeAsync(context, contentRoot, realRoot, cache, log));
    }

    private static async Task ServeAsync(HttpContext context, string contentRoot, string? realRoot, SmallFileCache cache, ILogger log)
    {
        var request = context.Request;
        var response = context.Response;
        var requestPath = request.Path.Value ?? "/";

        // Folders are not listed.
        if (requestPath.EndsWith('/'))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // A small file sent before and unchanged since (same length and time) is answered from memory.
        if (cache.Find(requestPath) is { } cached)
        {
            await AnswerAsync(context, cached.Etag, cached.LastModified, cached.ContentType, cached.Bytes.Length,
                (body, cancel) => body.WriteAsync(cached.Bytes, cancel).AsTask());
            return;
        }
        var path = ContentPath.Lexical(contentRoot, requestPath);
        if (path is null)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A folder fails to open as UnauthorizedAccessException; it is as absent as a missing file.
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        catch (IOException e)
        {
            // Any other refusal of the file system (a name it cannot hold, say) is one line, not a server error.
            log.LogWarning("Could not open the file for {Method} of a path of {Length} characters: {Reason}", request.Method, requestPath.Length, e.Message);
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        using (file)
        {
            if (!IsInside(realRoot, file, path))
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // The length is taken from the open file so the declared Content-Length matches what is sent.
            var length = RandomAccess.GetLength(file);
            var written = File.GetLastWriteTimeUtc(file);
            var lastModified = new DateTimeOffset(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            var etag = $"\"{length:x}-{written.Ticks:x}\"";
            var contentType = ContentTypes.For(path);
            if (length <= SmallFileCache.MaxFileBytes)
            {
                // Read from the file already checked, so what the cache holds never came from outside the folder.
                var bytes = new byte[length];
                if (RandomAccess.Read(file, bytes, 0) == length)
                {
                    cache.Add(requestPath, new SmallFileCache.Entry(path, length, written.Ticks, etag, lastModified, contentType, bytes));
                    await AnswerAsync(context, etag, lastModified, contentType, length, (body, cancel) => body.WriteAsync(bytes, cancel).AsTask());
                    return;
                }
            }
            await AnswerAsync(context, etag, lastModified, contentType, length, (body, cancel) => SendAsync(file, body, length, cancel));
        }
    }

    private static async Task AnswerAsync(HttpContext context, string etag, DateTimeOffset lastModified, string contentType, long length,
        Func<System.IO.Pipelines.PipeWriter, CancellationToken, Task> send)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.ETag = etag;
        response.Headers.LastModified = HeaderUtilities.FormatDate(lastModified);
        if (IsNotModified(request, etag, lastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        response.ContentType = contentType;
        response.ContentLength = length;
        if (HttpMethods.IsHead(request.Method))
            return;

        try
        {
            await send(response.BodyWriter, context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing is left to answer.
        }
    }

    /// <summary>
    /// A symbolic link inside the folder may point anywhere; what counts is where the opened file really lies. On
    /// Linux the kernel names it (no race between the check and the open); elsewhere the path's links are followed.
    /// </summary>
    private static bool IsInside(string? realRoot, SafeFileHandle file, string path)
    {
        if (realRoot is null)
            return false;
        if (OperatingSystem.IsLinux() && new FileInfo($"/proc/self/fd/{file.DangerousGetHandle()}").LinkTarget is { } opened)
            return ContentPath.IsUnder(realRoot, opened);
        return ContentPath.IsReallyInside(realRoot, path);
    }

    private static bool IsNotModified(HttpRequest request, string etag, DateTimeOffset lastModified)
    {
        // If-None-Match wins over If-Modified-Since when both are sent.
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
        {
            var current = new EntityTagHeaderValue(etag);
            return EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
                && tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(current, useStrongComparison: false));
        }
        if (request.Headers.IfModifiedSince.Count == 0)
            return false;
        var ifModifiedSince = request.GetTypedHeaders().IfModifiedSince;
        return ifModifiedSince is { } since && lastModified <= since;
    }

    // Sends exactly the declared length, so a file that grows while it is sent cannot overrun Content-Length.
    private static async Task SendAsync(SafeFileHandle file, System.IO.Pipelines.PipeWriter body, long length, CancellationToken cancel)
    {
        var offset = 0L;
        while (offset < length)
        {
            var want = (int)Math.Min(ChunkSize, length - offset);
            var memory = body.GetMemory(want);
            var read = RandomAccess.Read(file, memory.Span[..Math.Min(memory.Length, want)], offset);
            if (read == 0)
                throw new IOException($"File shrank while it was being sent ({length - offset} bytes short).");
            body.Advance(read);
            offset += read;
            var flushed = await body.FlushAsync(cancel);
            if (flushed.IsCanceled)
                throw new OperationCanceledException(cancel);
            if (flushed.IsCompleted)
                return;
        }
    }
}
