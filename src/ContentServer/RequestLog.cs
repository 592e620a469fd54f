namespace KalveroLens.ContentServer;

/// <summary>One request as the server received it: method and decoded path, without the query.</summary>
public sealed record RequestLogEntry(string Method, string Path);

/// <summary>
/// The most recent requests the server has seen (at most <see cref="Capacity"/>), in arrival order; safe to read while
/// requests come in. A server under load for hours keeps the same few megabytes: older entries make room.
/// </summary>
public sealed class RequestLog
{
    /// <summary>How many entries are kept; the oldest is dropped for each one beyond.</summary>
    public const int Capacity = 10_000;

    /// <summary>Longest path an entry keeps; longer ones are cut, as no content lies that deep.</summary>
    public const int MaxPathLength = 2048;

    private readonly Lock gate = new();
    private readonly RequestLogEntry[] ring = new RequestLogEntry[Capacity];
    private int start;
    private int count;

    /// <summary>A copy of the entries kept, oldest first.</summary>
    public IReadOnlyList<RequestLogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                var copy = new RequestLogEntry[count];
                for (var i = 0; i < count; i++)
                    copy[i] = ring[(start + i) % Capacity];
                return copy;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
                return count;
        }
    }

    /// <summary>How many kept requests had this method (case-insensitive) and exactly this path.</summary>
    public int CountOf(string method, string path)
    {
        lock (gate)
        {
            var found = 0;
            for (var i = 0; i < count; i++)
            {
                var entry = ring[(start + i) % Capacity];
                if (entry.Method.Equals(method, StringComparison.OrdinalIgnoreCase) && entry.Path == path)
                    found++;
            }
            return found;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(ring);
            start = 0;
            count = 0;
        }
    }

    internal void Add(string method, string path)
    {
        var entry = new RequestLogEntry(method, path.Length > MaxPathLength ? path[..MaxPathLength] : path);
        lock (gate)
        {
            if (count < Capacity)
            {
                ring[(start + count++) % Capacity] = entry;
                return;
            }
            ring[start] = entry;
            start = (start + 1) % Capacity;
        }
    }
}
