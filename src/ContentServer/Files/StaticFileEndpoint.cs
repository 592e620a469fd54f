using Microsoft.Net.Http.Headers;

namespace KalveroLens.ContentServer.Files;

/// <summary>GET and HEAD of the files under the content folder, with validators for conditional requests.</summary>
internal static class StaticFileEndpoint
{
    private const int CopyBufferSize = 64 * 1024;

    /// <summary>Maps the catch-all file route; routes with literal segments mapped beside it take precedence.</summary>
    public static void Map(IEndpointRouteBuilder routes, string contentRoot) =>
        routes.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], context => ServeAsync(context, contentRoot));

    private static async Task ServeAsync(HttpContext context, string contentRoot)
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
        var path = ContentPath.Resolve(contentRoot, requestPath);
        if (path is null)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, CopyBufferSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A folder fails to open as UnauthorizedAccessException; it is as absent as a missing file.
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using (file)
        {
            // The length is taken from the open file so the declared Content-Length matches what is sent.
            var length = file.Length;
            var written = File.GetLastWriteTimeUtc(path);
            var lastModified = new DateTimeOffset(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            var etag = new EntityTagHeaderValue($"\"{length:x}-{written.Ticks:x}\"");

            response.Headers.ETag = etag.ToString();
            response.Headers.LastModified = HeaderUtilities.FormatDate(lastModified);
            if (IsNotModified(request, etag, lastModified))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }

            response.ContentType = ContentTypes.For(path);
            response.ContentLength = length;
            if (HttpMethods.IsHead(request.Method))
                return;

            try
            {
                await CopyAsync(file, response.Body, length, context.RequestAborted);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing is left to answer.
            }
        }
    }

    private static bool IsNotModified(HttpRequest request, EntityTagHeaderValue etag, DateTimeOffset lastModified)
    {
        // If-None-Match wins over If-Modified-Since when both are sent.
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
        {
            return EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
                && tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(etag, useStrongComparison: false));
        }
        var ifModifiedSince = request.GetTypedHeaders().IfModifiedSince;
        return ifModifiedSince is { } since && lastModified <= since;
    }

    // Copies exactly the declared length, so a file that grows while it is sent cannot overrun Content-Length.
    private static async Task CopyAsync(Stream source, Stream destination, long length, CancellationToken cancel)
    {
        var buffer = new byte[(int)Math.Min(CopyBufferSize, Math.Max(length, 1))];
        var remaining = length;
        while (remaining > 0)
        {
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, remaining)), cancel);
            if (read == 0)
                throw new IOException($"File shrank while it was being sent ({remaining} bytes short).");
            await destination.WriteAsync(buffer.AsMemory(0, read), cancel);
            remaining -= read;
        }
    }
}
