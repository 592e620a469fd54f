using KalveroLens.ContentServer.TestSwitches;

namespace KalveroLens.ContentServer;

/// <summary>
/// Fault and slowness switches for tests. They take effect only when <see cref="TestSwitches"/> was set before
/// the server started; the rest can be changed at any time and apply from the next request on.
/// </summary>
/// <remarks>
/// A path switch names one request path ("/settings.json"; the leading slash may be left out) or, ending in "*",
/// every path that starts with the text before it ("/bundles/*"). The query string is never part of the match.
/// </remarks>
public sealed class ContentServerOptions
{
    private volatile int latencyMs;
    private long bandwidthBytesPerSecond;
    private volatile string? failPath;
    private volatile string? hangPath;
    private volatile string? corruptPath;
    private volatile string? truncatePath;

    /// <summary>Turns the switches on; fixed at start so a normal server never carries the fault code.</summary>
    public bool TestSwitches { get; init; }

    /// <summary>Delay added before every request is answered, in milliseconds; 0 for none.</summary>
    public int LatencyMs
    {
        get => latencyMs;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            latencyMs = value;
        }
    }

    /// <summary>Highest rate at which response bodies are sent, in bytes per second; 0 for unlimited.</summary>
    public long BandwidthBytesPerSecond
    {
        get => Volatile.Read(ref bandwidthBytesPerSecond);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref bandwidthBytesPerSecond, value);
        }
    }

    /// <summary>Path answered with 500.</summary>
    public string? FailPath { get => failPath; set => failPath = SwitchPath.Normalize(value); }

    /// <summary>Path never answered: the request waits until the client gives up or the server stops.</summary>
    public string? HangPath { get => hangPath; set => hangPath = SwitchPath.Normalize(value); }

    /// <summary>Path whose body is sent at full length with every byte inverted.</summary>
    public string? CorruptPath { get => corruptPath; set => corruptPath = SwitchPath.Normalize(value); }

    /// <summary>Path whose response declares the full Content-Length but the connection closes after half the body.</summary>
    public string? TruncatePath { get => truncatePath; set => truncatePath = SwitchPath.Normalize(value); }

    /// <summary>Clears every switch except <see cref="TestSwitches"/> itself.</summary>
    public void ResetSwitches()
    {
        LatencyMs = 0;
        BandwidthBytesPerSecond = 0;
        FailPath = HangPath = CorruptPath = TruncatePath = null;
    }
}
