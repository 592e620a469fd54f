using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KalveroLens.App.Tests.core.assets;

/// <summary>
/// An HTTP server on loopback that answers every request with the same raw reply: a status line and headers as
/// written (a Content-Length may lie), then <c>bodyBytes</c> bytes of filler, then the connection closes.
/// </summary>
public sealed class LyingHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LyingHttpServer(string headers, long bodyBytes, byte filler = (byte)'x')
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client, headers, bodyBytes, filler));
            }
        });
    }

    public string Url { get; }

    private async Task Answer(TcpClient client, string headers, long bodyBytes, byte filler)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[8192];
                var seen = new StringBuilder();
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(request, _stop.Token);
                    if (read == 0) return;
                    seen.Append(Encoding.ASCII.GetString(request, 0, read));
                }
                // Never reused: a reply after a HEAD would otherwise be read as the start of the next answer.
                var close = headers.Contains("Connection:", StringComparison.OrdinalIgnoreCase) ? "" : "\r\nConnection: close";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers.TrimEnd() + close + "\r\n\r\n"), _stop.Token);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, filler);
                for (long sent = 0; sent < bodyBytes; sent += chunk.Length)
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, bodyBytes - sent)), _stop.Token);
                // Half-close and wait for the client to hang up, so the reply is not cut by a reset.
                client.Client.Shutdown(SocketShutdown.Send);
                using var linger = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                linger.CancelAfter(TimeSpan.FromSeconds(10));
                while (await stream.ReadAsync(request, linger.Token) > 0)
                {
                }
            }
            catch (Exception)
            {
                // The client hung up, as it should once the reply is too large.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
