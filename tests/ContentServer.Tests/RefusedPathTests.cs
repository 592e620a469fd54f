/*
 * Checks how the content server refuses path segments too long for a file name, and how the
 * request log stays within its limits. xUnit makes a new instance for each test case, so each has
 * its own temporary folder, server and client, set up in InitializeAsync and torn down in
 * DisposeAsync. The host gets CapturedLogs as its logger provider, which lets a test count the
 * lines a request caused.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace KalveroLens.ContentServer.Tests;

/// <summary>Paths no file can have are refused as absent or too long, each with one log line; the request log stays bounded.</summary>
public sealed class RefusedPathTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("content-server-refused-").FullName;
    private readonly CapturedLogs logs = new();
    private ContentServerHost server = null!;
    private HttpClient client = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(root, "settings.json"), "{}");
        server = await ContentServerHost.StartAsync(root, null, 0, logs);
        client = new HttpClient { BaseAddress = server.BaseUri };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, once nothing serves from it any more.
        client.Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    // A file name holds at most 255 bytes: 300 ASCII characters, or 90 characters of three bytes each, are more.
    [Theory]
    [InlineData(300, 'a', 1)]
    [InlineData(90, '日', 1)]
    [InlineData(255, 'a', 0)]
    [InlineData(120, 'ä', 0)]
    public async Task A_segment_longer_than_a_file_name_is_refused_with_one_line_and_no_server_error(int length, char character, int lines)
    {
        // 255 times 'a' just fits and 120 times 'ä' is 240 bytes, so those names are possible but
        // absent and log nothing.
        var segment = new string(character, length);
        foreach (var path in new[] { segment, "sub/" + segment, segment + "/settings.json" })
        {
            logs.Clear();
            // Escaping also turns the slash into %2F; it is put back so that the path keeps its
            // separate segments.
            using var response = await client.GetAsync(Uri.EscapeDataString(path).Replace("%2F", "/"));

            Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.RequestUriTooLong, $"{path.Length} characters: {response.StatusCode}");
            var written = logs.Lines;
            Assert.Equal(lines, written.Count);
            Assert.All(written, line => Assert.Null(line.Exception));
        }
        // The server must still serve a real file after the refusals.
        Assert.Equal("{}", await client.GetStringAsync("settings.json"));
    }

    [Fact]
    public void The_request_log_keeps_the_latest_entries_and_cuts_long_paths()
    {
        var log = new RequestLog();
        // Together with the long path below this adds Capacity + 4 entries, so "/0" to "/3" drop
        // out and "/4" becomes the oldest.
        for (var i = 0; i < RequestLog.Capacity + 3; i++)
            log.Add("GET", "/" + i);
        log.Add("GET", "/" + new string('x', RequestLog.MaxPathLength * 2));

        Assert.Equal(RequestLog.Capacity, log.Count);
        var entries = log.Entries;
        Assert.Equal("/4", entries[0].Path);
        Assert.Equal("/" + (RequestLog.Capacity + 2), entries[^2].Path);
        Assert.Equal(RequestLog.MaxPathLength, entries[^1].Path.Length);
        // The method is matched without regard to case.
        Assert.Equal(1, log.CountOf("get", "/5"));
        Assert.Equal(0, log.CountOf("GET", "/3"));
    }

    private sealed class CapturedLogs : ILoggerProvider
    {
        private readonly ConcurrentQueue<(string Message, Exception? Exception)> lines = new();

        /// <summary>
        /// Returns a copy, so lines logged later do not change a list under test.
        /// </summary>
        public IReadOnlyList<(string Message, Exception? Exception)> Lines => lines.ToArray();

        public void Clear() => lines.Clear();

        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<(string, Exception?)> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Leaves out anything below a warning, so routine messages do not upset the line
            /// counts.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                    lines.Enqueue((formatter(state, exception), exception));
            }
        }
    }
}
