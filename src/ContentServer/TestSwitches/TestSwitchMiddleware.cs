/*
 * Stands in front of the next handler and, as the options ask, delays a request, hangs it, fails
 * it or reshapes its body. Latency comes first, then a hanging path wins over a failing one, and
 * neither of those two reaches the next handler. Corruption, truncation and bandwidth can combine,
 * as one ShapedResponseStream applies them all.
 */
namespace KalveroLens.ContentServer.TestSwitches;

/// <summary>Applies the test switches of <see cref="ContentServerOptions"/> to every route, read afresh per request.</summary>
internal sealed class TestSwitchMiddleware(RequestDelegate next, ContentServerOptions options, IHostApplicationLifetime lifetime)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Waits end when the client gives up or when the server stops, so a hanging request never holds up shutdown.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        try
        {
            // Held in a local so that the check and the delay use the same value even if the
            // option changes between them.
            var latency = options.LatencyMs;
            if (latency > 0)
                await Task.Delay(latency, cancel.Token);

            if (SwitchPath.Matches(options.HangPath, path))
                await Task.Delay(Timeout.Infinite, cancel.Token);

            if (SwitchPath.Matches(options.FailPath, path))
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("Failure set by test switch.", cancel.Token);
                return;
            }

            var corrupt = SwitchPath.Matches(options.CorruptPath, path);
            var truncate = SwitchPath.Matches(options.TruncatePath, path);
            var bandwidth = options.BandwidthBytesPerSecond;
            if (!corrupt && !truncate && bandwidth == 0)
            {
                await next(context);
                return;
            }

            var original = context.Response.Body;
            context.Response.Body = new ShapedResponseStream(original, context, corrupt, truncate, bandwidth, cancel.Token);
            try
            {
                await next(context);
            }
            finally
            {
                // Put back even when the handler throws, so that code further out writes to the
                // unshaped stream.
                context.Response.Body = original;
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Reached only when this request's own token was cancelled; other cancellations pass
            // through the filter to the caller.
            context.Abort();
        }
    }
}
