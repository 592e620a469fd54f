/*
 * Wraps a response body so that what an endpoint writes reaches the client slowed down,
 * bit-inverted or cut off. WriteAsync decides how much of a buffer may pass; SendAsync cuts that
 * into slices, inverts them if asked, sends them and waits to hold the rate. The count of sent
 * bytes runs across all writes, so the cut-off point and the pace apply to the body as a whole. An
 * instance therefore serves a single response.
 */
using System.Buffers;
using System.Diagnostics;

namespace KalveroLens.ContentServer.TestSwitches;

/// <summary>
/// A response body that throttles, corrupts or cuts short what the endpoint writes, leaving its headers
/// (Content-Length, ETag) as the endpoint set them.
/// </summary>
internal sealed class ShapedResponseStream(
    Stream inner, HttpContext context, bool corrupt, bool truncate, long bytesPerSecond, CancellationToken cancel) : Stream
{
    // Small slices keep the rate even and the wait after the last slice short.
    private const int MaxSlice = 16 * 1024;
    /// <summary>
    /// At 100000 bytes per second a slice is 5000 bytes; from 327680 upwards MaxSlice caps it.
    /// </summary>
    private const int SlicesPerSecond = 20;

    /// <summary>
    /// Starts with the first send, so time the endpoint spends before writing earns no credit
    /// against the rate.
    /// </summary>
    private readonly Stopwatch clock = new();
    private long sent;
    /// <summary>
    /// Once set, later writes and flushes do nothing, so the endpoint can run to its end without an
    /// error.
    /// </summary>
    private bool cutOff;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cutOff)
            return;
        if (truncate)
        {
            // Half of the declared body, then the connection closes; without a declared length nothing is sent.
            var room = (context.Response.ContentLength ?? 0) / 2 - sent;
            // For a declared length of 1000, room starts at 500. A first write of 300 passes and
            // leaves 200; a second of 300 sends 200 and cuts off. A write that ends exactly at the
            // middle cuts off at once.
            if (buffer.Length >= room)
            {
                await SendAsync(buffer[..(int)Math.Max(room, 0)]);
                // Aborting can discard buffered bytes, so the first half is pushed out before it.
                await inner.FlushAsync(cancel);
                cutOff = true;
                context.Abort();
                return;
            }
        }
        await SendAsync(buffer);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new InvalidOperationException("Response bodies are written asynchronously.");

    public override Task FlushAsync(CancellationToken cancellationToken) => cutOff ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => throw new InvalidOperationException("Response bodies are flushed asynchronously.");

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private async Task SendAsync(ReadOnlyMemory<byte> data)
    {
        if (!clock.IsRunning)
            clock.Start();
        // The lower bound of 1 keeps the loop moving for rates under 20, where the division gives
        // 0. Without a rate the whole buffer is one slice.
        var slice = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / SlicesPerSecond, 1, MaxSlice) : Math.Max(data.Length, 1);
        // The rented array may be longer than asked for, so the code below uses only its first
        // part.Length bytes.
        var scratch = corrupt ? ArrayPool<byte>.Shared.Rent(Math.Min(slice, data.Length)) : null;
        try
        {
            for (var offset = 0; offset < data.Length; offset += slice)
            {
                var part = data.Slice(offset, Math.Min(slice, data.Length - offset));
                if (scratch is not null)
                {
                    // The caller's buffer is not ours to change.
                    part.Span.CopyTo(scratch);
                    var flipped = scratch.AsSpan(0, part.Length);
                    for (var i = 0; i < flipped.Length; i++)
                        flipped[i] = (byte)~flipped[i];
                    part = scratch.AsMemory(0, part.Length);
                }
                await inner.WriteAsync(part, cancel);
                sent += part.Length;
                if (bytesPerSecond > 0)
                {
                    // Measured from the total sent, so timer errors do not add up. At 100000 bytes
                    // per second, 50000 bytes are due at 0.5 s; if 0.42 s have passed, it waits
                    // 0.08 s.
                    var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                        await Task.Delay(due, cancel);
                }
            }
        }
        finally
        {
            if (scratch is not null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
