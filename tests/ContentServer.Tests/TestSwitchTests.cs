/*
 * Checks the switches that make the content server fail, hang, slow down or damage its answers.
 * Most tests set a property on the shared server's live Options and then send requests, so a
 * switch takes effect without a restart; the constructor resets them before each test. Two tests
 * start a server of their own: one because it has to stop it, the other because it needs a server
 * started without the switches enabled.
 */
using System.Diagnostics;
using System.Net;

namespace KalveroLens.ContentServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class TestSwitchTests
{
    private readonly ServerFixture fixture;
    private readonly HttpClient client;
    private ContentServerOptions Options => fixture.Server.Options;

    public TestSwitchTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        client = fixture.Client;
    }

    [Fact]
    public async Task Fail_answers_500_for_its_path_or_prefix_and_can_be_flipped_between_requests()
    {
        Options.FailPath = "settings.json";
        Assert.Equal(HttpStatusCode.InternalServerError, await StatusAsync("settings.json"));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("sub/car.bundle"));

        // A trailing * matches by prefix, and the leading slash is optional, as the value without
        // one above shows. The missing file under sub also gives 500, so the switch wins over the
        // 404.
        Options.FailPath = "/sub/*";
        Assert.Equal(HttpStatusCode.InternalServerError, await StatusAsync("sub/car.bundle"));
        Assert.Equal(HttpStatusCode.InternalServerError, await StatusAsync("sub/missing.bundle"));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("settings.json"));

        Options.FailPath = null;
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("sub/car.bundle"));
    }

    [Fact]
    public async Task Hang_never_answers_so_the_client_times_out_while_other_paths_still_answer()
    {
        Options.HangPath = "/settings.json";
        // A separate client keeps the short time-out away from the shared one. HttpClient reports
        // its time-out as TaskCanceledException, which is what the assertion below expects.
        using var impatient = new HttpClient { BaseAddress = fixture.Server.BaseUri, Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync("settings.json"));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("types/a.txt"));
    }

    [Fact]
    public async Task A_hanging_request_is_cut_when_the_server_stops()
    {
        var folder = Directory.CreateTempSubdirectory("content-server-hang-");
        try
        {
            var server = await ContentServerHost.StartAsync(folder.FullName, new ContentServerOptions { TestSwitches = true, HangPath = "/x" });
            using var patient = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
            // Not awaited, because the request must still be open when the server stops.
            var hanging = patient.GetAsync("x");
            // Waits until the server has logged the request. Stopping earlier could refuse the
            // connection instead, and the test would pass without ever cutting a hanging answer.
            await WaitUntilAsync(() => server.Requests.Count > 0);

            await server.StopAsync();

            // Well inside both the client's time-out and the server's shutdown grace period.
            var ended = await Task.WhenAny(hanging, Task.Delay(TimeSpan.FromSeconds(3)));
            Assert.Same(hanging, ended);
            // The exception type tells a cut connection from the client's own 30 second time-out,
            // which would be a TaskCanceledException.
            await Assert.ThrowsAsync<HttpRequestException>(() => hanging);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Latency_delays_every_answer_by_at_least_the_set_time()
    {
        Options.LatencyMs = 300;

        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync("missing.json"));

        // The bound is 20 ms below the set 300 ms to allow for coarse timers. The request names a
        // missing file, so error answers must be delayed too.
        Assert.True(clock.ElapsedMilliseconds >= 280, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Bandwidth_slows_the_body_to_at_most_the_set_rate_and_keeps_it_intact()
    {
        // 200 000 bytes at 400 000 bytes/s cannot arrive in less than half a second, give or take the last slice.
        Options.BandwidthBytesPerSecond = 400_000;

        var clock = Stopwatch.StartNew();
        var body = await client.GetByteArrayAsync("sub/car.bundle");

        // The full body takes 500 ms at this rate; the 100 ms of slack corresponds to 40,000
        // bytes.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"received after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(fixture.Bundle, body);
    }

    [Fact]
    public async Task Corrupt_sends_the_full_length_with_altered_bytes()
    {
        Options.CorruptPath = "/sub/car.bundle";

        using var response = await client.GetAsync("sub/car.bundle");
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(fixture.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(fixture.Bundle.Length, body.Length);
        Assert.NotEqual(fixture.Bundle, body);
        // A second path is read while the switch is on, to show that only the named file is
        // altered.
        Assert.Equal("""{"name":"sample"}""", await client.GetStringAsync("settings.json"));
    }

    [Fact]
    public async Task Truncate_declares_the_full_length_but_ends_the_body_early()
    {
        Options.TruncatePath = "/sub/car.bundle";

        // With the default option GetAsync would buffer the whole body and throw on the early end,
        // before the declared length could be checked.
        using var response = await client.GetAsync("sub/car.bundle", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(fixture.Bundle.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the HTTP stack raises.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.True(received.Length < fixture.Bundle.Length);
        // What did arrive must be an unaltered start of the file, so truncation is not mixed up
        // with corruption.
        Assert.Equal(fixture.Bundle[..(int)received.Length], received.ToArray());
    }

    [Fact]
    public async Task Switches_do_nothing_unless_the_server_started_with_them()
    {
        var server = await ContentServerHost.StartAsync(fixture.ContentRoot);
        await using var _ = server;
        server.Options.FailPath = "/settings.json";
        server.Options.CorruptPath = "/sub/car.bundle";
        // Longer than the client's 2 second time-out below, so a latency that took effect would
        // fail the test instead of only slowing it.
        server.Options.LatencyMs = 5_000;
        using var plain = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(2) };

        Assert.Equal("""{"name":"sample"}""", await plain.GetStringAsync("settings.json"));
        Assert.Equal(fixture.Bundle, await plain.GetByteArrayAsync("sub/car.bundle"));
    }

    private async Task<HttpStatusCode> StatusAsync(string path)
    {
        using var response = await client.GetAsync(path);
        return response.StatusCode;
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The assertion sits inside the loop so that a condition that stays false fails after
            // 5 seconds instead of waiting for ever.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "condition not met in time");
            await Task.Delay(10);
        }
    }
}
