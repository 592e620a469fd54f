using System.Text;

namespace KalveroLens.Engine;

/// <summary>
/// Reads the app's own files (preferences, flags, cache records) so that whatever stands in their place costs at
/// most an error: a folder, a file past its size limit, or a named pipe or device that would never answer.
/// </summary>
public static class AppFile
{
    /// <summary>How long a read may take before the file counts as unusable; a regular file of the limit's size takes milliseconds.</summary>
    public static readonly TimeSpan ReadDeadline = TimeSpan.FromSeconds(2);

    /// <summary>The file's text (UTF-8, a byte order mark honoured); throws <see cref="IOException"/> when it is unusable.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's bytes; throws <see cref="IOException"/> when it is a folder, too large or does not answer in time.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path} does not exist", path);
        if (info.Length > maxBytes) throw new IOException($"{path} is {info.Length} bytes, more than the limit of {maxBytes}");
        // Opening a named pipe waits for a writer that may never come; the read runs on a thread of its own so the
        // caller can give up on it.
        var read = Task.Factory.StartNew(() => ReadBounded(path, maxBytes), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!read.Wait(ReadDeadline) && !read.IsCompleted)
            throw new IOException($"{path} did not answer within {ReadDeadline.TotalSeconds:0} s; it is not a regular file");
        return read.GetAwaiter().GetResult();
    }

    private static byte[] ReadBounded(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int count;
        while ((count = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, count);
            // The length checked before may have grown since, or a device may have none.
            if (buffer.Length > maxBytes) throw new IOException($"{path} holds more than the limit of {maxBytes} bytes");
        }
        return buffer.ToArray();
    }
}
