namespace KalveroLens.ContentServer;

/// <summary>One request as the server received it: method and decoded path, without the query.</summary>
public sealed record RequestLogEntry(string Method, string Path);

/// <summary>Every request the server has seen, in arrival order; safe to read while requests come in.</summary>
public sealed class RequestLog
{
    private readonly Lock gate = new();
    private readonly List<RequestLogEntry> entries = [];

    /// <summary>A copy of the entries so far.</summary>
    public IReadOnlyList<RequestLogEntry> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
                return entries.Count;
        }
    }

    /// <summary>How many requests had this method (case-insensitive) and exactly this path.</summary>
    public int CountOf(string method, string path)
    {
        lock (gate)
            return entries.Count(e => e.Method.Equals(method, StringComparison.OrdinalIgnoreCase) && e.Path == path);
    }

    public void Clear()
    {
        lock (gate)
            entries.Clear();
    }

    internal void Add(RequestLogEntry entry)
    {
        lock (gate)
            entries.Add(entry);
    }
}
