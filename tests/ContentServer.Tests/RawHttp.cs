using System.Net.Sockets;
using System.Text;

namespace KalveroLens.ContentServer.Tests;

/// <summary>Sends a request target byte for byte; HttpClient would clean up the dot segments the tests need to send.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(Uri baseUri, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseUri.Host, baseUri.Port);
        await using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {baseUri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var response = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // "HTTP/1.1 404 Not Found"
        var status = int.Parse(response.Split(' ', 3)[1]);
        return (status, response);
    }
}
