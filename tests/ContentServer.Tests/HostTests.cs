/*
 * Tests the content server host itself: its address, request log, start failures and shutdown. The
 * tests share one running server through the collection's fixture, and since xUnit creates the
 * class anew for each test, the constructor resets that fixture every time.
 */
using System.Net;

namespace KalveroLens.ContentServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class HostTests
{
    private readonly ServerFixture fixture;

    public HostTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
    }

    [Fact]
    public void Base_uri_is_loopback_with_the_bound_port()
    {
        var uri = fixture.Server.BaseUri;

        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal("/", uri.AbsolutePath);
    }

    [Fact]
    public async Task Request_log_records_method_and_path_of_every_request()
    {
        var client = fixture.Client;
        // The query is sent but not logged: the entry expected below is the bare path. Requests
        // for missing files are logged too, and CountOf ignores the case of the method.
        await client.GetStringAsync("settings.json?v=2");
        using var head = new HttpRequestMessage(HttpMethod.Head, "settings.json");
        (await client.SendAsync(head)).Dispose();
        (await client.GetAsync("missing.json")).Dispose();

        Assert.Equal(
            [new("GET", "/settings.json"), new("HEAD", "/settings.json"), new("GET", "/missing.json")],
            fixture.Server.Requests.Entries);
        Assert.Equal(1, fixture.Server.Requests.CountOf("get", "/settings.json"));

        fixture.Server.Requests.Clear();
        Assert.Equal(0, fixture.Server.Requests.Count);
    }

    [Fact]
    public async Task Starting_on_a_port_in_use_fails_with_an_io_error()
    {
        // The shared server already holds this port, so a second bind must fail. ThrowsAnyAsync
        // also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => ContentServerHost.StartAsync(fixture.ContentRoot, port: fixture.Server.BaseUri.Port));
    }

    [Fact]
    public async Task Starting_without_the_content_folder_fails()
    {
        var missing = Path.Combine(fixture.BaseFolder, "no-such-folder");

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(missing));
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections_and_stopping_again_is_harmless()
    {
        // Starts a server of its own, because stopping the shared one would break the other tests.
        // DisposeAsync after StopAsync is the second stop, and a fresh client makes the last
        // request so that no open connection is reused.
        var server = await ContentServerHost.StartAsync(fixture.ContentRoot);
        using var client = new HttpClient { BaseAddress = server.BaseUri };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("settings.json")).StatusCode);

        await server.StopAsync();
        await server.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => new HttpClient().GetAsync(new Uri(server.BaseUri, "settings.json")));
    }
}
