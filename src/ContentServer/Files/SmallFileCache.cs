using System.Collections.Concurrent;

namespace KalveroLens.ContentServer.Files;

/// <summary>
/// The bytes of small files already sent, by request path: a settings document or a table is asked for again and
/// again, and answering it from memory spares opening, locking and reading it each time. An entry holds while the
/// file has the same length and write time (one stat of its path); the bytes were read from the checked file, so a
/// path that meanwhile leads elsewhere can at most get the old bytes, never another file's. Bounded in bytes.
/// </summary>
internal sealed class SmallFileCache
{
    public const int MaxFileBytes = 64 * 1024;
    public const long MaxTotalBytes = 32L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long totalBytes;

    public sealed record Entry(string FullPath, long Length, long WriteTicks, string Etag, DateTimeOffset LastModified, string ContentType, byte[] Bytes);

    /// <summary>The entry for the path while its file is unchanged; a changed or vanished file drops it.</summary>
    public Entry? Find(string requestPath)
    {
        if (!entries.TryGetValue(requestPath, out var entry))
            return null;
        var file = new FileInfo(entry.FullPath);
        if (file.Exists && file.Length == entry.Length && file.LastWriteTimeUtc.Ticks == entry.WriteTicks)
            return entry;
        if (entries.TryRemove(new KeyValuePair<string, Entry>(requestPath, entry)))
            Interlocked.Add(ref totalBytes, -entry.Length);
        return null;
    }

    public void Add(string requestPath, Entry entry)
    {
        // Full: start again rather than keep track of which entries are used least; the files are re-read once.
        if (Interlocked.Add(ref totalBytes, entry.Length) > MaxTotalBytes)
        {
            entries.Clear();
            Interlocked.Exchange(ref totalBytes, entry.Length);
        }
        if (entries.TryGetValue(requestPath, out var old) && entries.TryUpdate(requestPath, entry, old))
            Interlocked.Add(ref totalBytes, -old.Length);
        else if (!entries.TryAdd(requestPath, entry))
            Interlocked.Add(ref totalBytes, -entry.Length);
    }
}
