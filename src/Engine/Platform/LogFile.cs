using System.Text;

namespace KalveroLens.Engine;

/// <summary>
/// The log file: each entry is written whole or not at all (a failed write is cut off again), and the file is moved
/// aside once it reaches its size limit. Write failures (a full disk) cost the entries, never the caller.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private bool _failureReported;

    private LogFile(string path, long maxBytes)
    {
        _path = path;
        _maxBytes = maxBytes;
    }

    /// <summary>Starts a new log at <paramref name="path"/>, replacing the previous run's.</summary>
    public static LogFile Open(string path, long maxBytes)
    {
        var file = new LogFile(path, maxBytes);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file._stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.ReportOnce(ex);
        }
        return file;
    }

    /// <summary>The file the log moves to when it is full.</summary>
    public static string RotatedPath(string path) => Path.ChangeExtension(path, ".1" + Path.GetExtension(path));

    public void Append(string entry)
    {
        if (_stream is null) return;
        var bytes = Utf8.GetBytes(entry);
        try
        {
            if (_stream.Position > 0 && _stream.Position + bytes.Length > _maxBytes) Rotate();
            if (_stream is null) return;
            var start = _stream.Position;
            try
            {
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (IOException)
            {
                // Leave no torn line for the next entry to be glued to.
                _stream.SetLength(start);
                _stream.Position = start;
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            ReportOnce(ex);
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            File.Move(_path, RotatedPath(_path), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not move it aside: start over in place rather than grow without bound.
            ReportOnce(ex);
        }
        _stream = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    private void ReportOnce(Exception ex)
    {
        if (_failureReported) return;
        _failureReported = true;
        try
        {
            Console.Error.WriteLine($"Warning: the log file {_path} cannot be written, entries are lost: {ex.Message}");
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Flushing the last bytes failed; they are lost with the disk space.
        }
        _stream = null;
    }
}
