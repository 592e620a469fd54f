using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace KalveroLens.Platform;

/// <summary>
/// The single-instance channel: the running app listens on a Unix domain socket in its data folder, reachable only
/// by the same user, and a second launch with a link hands the link over and exits, as a phone hands a link to the
/// app that is already open; a second launch without a link sends an empty line, which asks the running app to
/// come forward. A connection carries one line of at most <see cref="MaxLineBytes"/> bytes of UTF-8, whole within
/// <see cref="LineDeadline"/>; anything else (longer, too slow, not text, another user) is dropped unread.
/// Connections are read side by side, so a silent or slow one holds up no other.
/// </summary>
public sealed class LinkChannel : IDisposable
{
    public const string FileName = "link.sock";
    public const int MaxLineBytes = UniversalLinkPolicy.MaxLength + 2;
    /// <summary>The time a connection has for its whole line, however it trickles in.</summary>
    public static readonly TimeSpan LineDeadline = TimeSpan.FromSeconds(2);
    /// <summary>Connections read at once; more are closed unread until one ends.</summary>
    public const int MaxOpenConnections = 16;
    /// <summary>The line a launch without a link sends.</summary>
    public const string ComeForwardLine = "";

    private int _open;

    private readonly Socket _listener;
    private readonly Action<string> _onLine;
    private readonly Thread _thread;
    private volatile bool _disposed;

    private LinkChannel(Socket listener, string path, Action<string> onLine)
    {
        _listener = listener;
        _onLine = onLine;
        SocketPath = path;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "link channel" };
        _thread.Start();
    }

    public string SocketPath { get; }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>What became of a link handed to a running instance.</summary>
    public enum SendResult
    {
        NoInstance,
        Handed,
        /// <summary>An instance listens, but the link is longer than a line may be.</summary>
        TooLong
    }

    /// <summary>Asks the instance listening in <paramref name="dataFolder"/>, if one does, to come forward.</summary>
    public static SendResult TryBringForward(string dataFolder) => TrySend(dataFolder, ComeForwardLine);

    /// <summary>Whether an instance listens in <paramref name="dataFolder"/> (it is running there).</summary>
    public static bool HasInstance(string dataFolder) => File.Exists(PathIn(dataFolder)) && IsListening(PathIn(dataFolder));

    /// <summary>Hands <paramref name="link"/> to the instance listening in <paramref name="dataFolder"/>, if one does.</summary>
    public static SendResult TrySend(string dataFolder, string link)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return SendResult.NoInstance;
        var bytes = Encoding.UTF8.GetBytes(link.Replace("\r", "").Replace("\n", "") + "\n");
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            // The running app would drop it unread; it is refused here, without a second app.
            if (bytes.Length > MaxLineBytes) return SendResult.TooLong;
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            return SendResult.Handed;
        }
        catch (SocketException)
        {
            return SendResult.NoInstance;
        }
    }

    /// <summary>
    /// Starts listening in <paramref name="dataFolder"/>; <paramref name="onLine"/> gets each received line (the
    /// empty <see cref="ComeForwardLine"/> included) on a worker thread, possibly on several at once. Null when another instance already listens there or the socket cannot be made.
    /// </summary>
    public static LinkChannel? Listen(string dataFolder, Action<string> onLine)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        Directory.CreateDirectory(dataFolder);
        var path = PathIn(dataFolder);
        if (File.Exists(path))
        {
            if (IsListening(path)) return null;
            // Left behind by an instance that did not end cleanly.
            File.Delete(path);
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            return new LinkChannel(listener, path, onLine);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Dispose();
        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsListening(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (Interlocked.Increment(ref _open) > MaxOpenConnections)
            {
                Interlocked.Decrement(ref _open);
                client.Dispose();
                continue;
            }
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.channel.Serve(state.client), (channel: this, client), preferLocal: false);
        }
    }

    private void Serve(Socket client)
    {
        try
        {
            using (client)
            {
                if (!_disposed && ReadLine(client) is { } line && !_disposed) _onLine(line);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    // One line only; the socket's mode already shuts other users out, the peer check also covers a loosened mode.
    private static string? ReadLine(Socket client)
    {
        if (!IsSameUser(client)) return null;
        var deadline = DateTime.UtcNow + LineDeadline;
        var buffer = new byte[MaxLineBytes];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                // The time left of the whole line, not a fresh timeout for every piece of it.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                client.ReceiveTimeout = Math.Max(1, (int)Math.Ceiling(left.TotalMilliseconds));
                var read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (read == 0) break;
                var end = Array.IndexOf(buffer, (byte)'\n', length, read);
                length += read;
                if (end < 0) continue;
                return Decode(buffer.AsSpan(0, end));
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        return null;
    }

    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes).TrimEnd('\r');
            foreach (var c in text)
                if (char.IsControl(c)) return null;
            return text;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool IsSameUser(Socket client)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } from SO_PEERCRED.
        const int solSocket = 1, soPeerCred = 17;
        var credentials = new byte[12];
        try
        {
            if (client.GetRawSocketOption(solSocket, soPeerCred, credentials) < 12) return false;
        }
        catch (SocketException)
        {
            return false;
        }
        return BitConverter.ToUInt32(credentials, 4) == geteuid();
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
