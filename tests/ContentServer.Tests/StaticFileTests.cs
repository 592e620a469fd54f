/*
 * Checks over HTTP how the content server answers requests for static files: bodies and headers,
 * refusals, conditional requests, and paths or links that lead out of the content folder. The
 * tests share one ServerFixture through the collection, and the constructor resets it before each
 * of them. Most requests go through the fixture's HttpClient with relative paths, but the
 * traversal theory uses RawHttp so that its targets arrive as written. Tests about changes write
 * into the fixture's content root between two requests and compare the answers.
 */
using System.Net;
using System.Net.Http.Headers;

namespace KalveroLens.ContentServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class StaticFileTests
{
    private readonly ServerFixture fixture;
    private readonly HttpClient client;

    /// <summary>
    /// xUnit builds a new instance for each test case, so Reset runs before each fact and each
    /// InlineData row. The client belongs to the fixture and outlives the test, so tests dispose
    /// their requests and responses but not the client.
    /// </summary>
    public StaticFileTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        client = fixture.Client;
    }

    [Fact]
    public async Task Get_sends_the_file_with_its_exact_length_not_chunked()
    {
        using var response = await client.GetAsync("sub/car.bundle");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // TransferEncodingChunked is a nullable bool, null when the header is absent, so comparing
        // with true accepts both null and false. The check matters beside the next one: GetAsync
        // buffers the body, and ContentLength can then be worked out from the buffer when no
        // length was sent.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.Equal(fixture.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(fixture.Bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_and_validators_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "sub/car.bundle");
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(fixture.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        // HTTP allows no body in an answer to HEAD, so the length above is that of the file a GET
        // would send, not of what arrived.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Encoded_names_reach_their_file()
    {
        // The server has to decode %20 before it looks for the file, which is named "with
        // space.txt" on disk.
        Assert.Equal("spaced", await client.GetStringAsync("with%20space.txt"));
    }

    /// <summary>
    /// A folder is answered like a missing file, with or without its trailing slash, and so is the
    /// root, which the empty path stands for. The POST and PUT rows name a file that exists, so
    /// their 405 comes from the method and not from the path.
    /// </summary>
    [Theory]
    [InlineData("GET", "missing.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "sub/missing.bundle", HttpStatusCode.NotFound)]
    [InlineData("GET", "nofolder/a.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "sub", HttpStatusCode.NotFound)]
    [InlineData("GET", "sub/", HttpStatusCode.NotFound)]
    [InlineData("GET", "", HttpStatusCode.NotFound)]
    [InlineData("HEAD", "missing.json", HttpStatusCode.NotFound)]
    [InlineData("POST", "settings.json", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "settings.json", HttpStatusCode.MethodNotAllowed)]
    public async Task Requests_that_name_no_servable_file_are_refused(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_path_of_thousands_of_segments_is_answered_without_a_server_error()
    {
        // 3000 segments and their separators make 5999 characters, 6006 with "/x.json". Refusing
        // the length (414) and looking in vain (404) are both accepted; the last argument of the
        // assertion prints the status if it is neither.
        using var response = await client.GetAsync(string.Join("/", Enumerable.Repeat("a", 3000)) + "/x.json");

        Assert.True(response.StatusCode is HttpStatusCode.RequestUriTooLong or HttpStatusCode.NotFound, response.StatusCode.ToString());
    }

    [Fact]
    public async Task Links_that_lead_out_of_the_content_folder_are_not_followed()
    {
        // Both targets lie in BaseFolder, outside the content root. Creating a link fails when its
        // path is taken, so each one is made only if it isn't there yet.
        var fileLink = Path.Combine(fixture.ContentRoot, "linked-secret.txt");
        var folderLink = Path.Combine(fixture.ContentRoot, "linked-folder");
        if (!File.Exists(fileLink)) File.CreateSymbolicLink(fileLink, Path.Combine(fixture.BaseFolder, "secret.txt"));
        if (!Directory.Exists(folderLink)) Directory.CreateSymbolicLink(folderLink, Path.Combine(fixture.BaseFolder, "content-secret"));
        // This link ends inside the content root and must still be served, so a server that
        // refused links altogether would fail here.
        var inside = Path.Combine(fixture.ContentRoot, "linked-inside.txt");
        if (!File.Exists(inside)) File.CreateSymbolicLink(inside, Path.Combine(fixture.ContentRoot, "with space.txt"));

        foreach (var path in new[] { "linked-secret.txt", "linked-folder/secret.txt" })
        {
            using var response = await client.GetAsync(path);
            Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
            // The body is checked as well as the status, since an error page could also carry the
            // secret.
            Assert.DoesNotContain(ServerFixture.Secret, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal("spaced", await client.GetStringAsync("linked-inside.txt"));
    }

    /// <summary>
    /// The extension is matched without regard to case (b.JSON), and unlisted or absent extensions
    /// fall back to application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("a.json", "application/json")]
    [InlineData("b.JSON", "application/json")]
    [InlineData("a.xml", "application/xml")]
    [InlineData("a.png", "image/png")]
    [InlineData("a.jpg", "image/jpeg")]
    [InlineData("a.jpeg", "image/jpeg")]
    [InlineData("a.txt", "text/plain")]
    [InlineData("car.bundle", "application/octet-stream")]
    [InlineData("targets.dat", "application/octet-stream")]
    [InlineData("car.manifest", "application/octet-stream")]
    [InlineData("noextension", "application/octet-stream")]
    public async Task Content_type_follows_the_extension(string file, string mediaType)
    {
        using var response = await client.GetAsync("types/" + file);

        // MediaType leaves out parameters, so "text/plain; charset=utf-8" would pass as
        // text/plain.
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {etag} marks where the tag learned at run time
    /// goes. The rows cover an exact match, the weak form, a list with one match, the wildcard, and
    /// a tag that doesn't match.
    /// </summary>
    [Theory]
    [InlineData("{etag}", HttpStatusCode.NotModified)]
    [InlineData("W/{etag}", HttpStatusCode.NotModified)]
    [InlineData("\"other\", {etag}", HttpStatusCode.NotModified)]
    [InlineData("*", HttpStatusCode.NotModified)]
    [InlineData("\"other\"", HttpStatusCode.OK)]
    public async Task If_none_match_answers_304_only_for_the_current_etag(string ifNoneMatch, HttpStatusCode expected)
    {
        using var first = await client.GetAsync("settings.json");
        var etag = first.Headers.ETag!.ToString();

        using var request = new HttpRequestMessage(HttpMethod.Get, "settings.json");
        // Added without validation so that the header goes out as the row spells it. With the tag
        // "abc", quotes included, the second row becomes W/"abc".
        request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch.Replace("{etag}", etag));
        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The tag is expected on the 304 as well as on the 200.
        Assert.Equal(etag, response.Headers.ETag?.ToString());
        if (expected == HttpStatusCode.NotModified)
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task If_modified_since_answers_304_until_the_file_is_newer()
    {
        using var first = await client.GetAsync("settings.json");
        var lastModified = first.Content.Headers.LastModified!.Value;

        Assert.Equal(HttpStatusCode.NotModified, await StatusSinceAsync(lastModified));
        // HTTP dates count whole seconds, so one second is the smallest step back that makes the
        // file newer than the date sent.
        Assert.Equal(HttpStatusCode.OK, await StatusSinceAsync(lastModified.AddSeconds(-1)));

        async Task<HttpStatusCode> StatusSinceAsync(DateTimeOffset since)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "settings.json");
            request.Headers.IfModifiedSince = since;
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_etag_and_is_sent_again()
    {
        fixture.Write("changing.txt", "first"u8.ToArray());
        using var first = await client.GetAsync("changing.txt");
        var oldEtag = first.Headers.ETag!;

        // "first" has 5 bytes and "second" 6, so the two versions differ in length even if both
        // writes get the same time.
        fixture.Write("changing.txt", "second"u8.ToArray());
        using var request = new HttpRequestMessage(HttpMethod.Get, "changing.txt");
        request.Headers.IfNoneMatch.Add(oldEtag);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEqual(oldEtag, response.Headers.ETag);
        Assert.Equal("second", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_small_file_sent_before_is_answered_afresh_once_it_changed_or_went()
    {
        fixture.Write("kept.json", "{\"v\":1}"u8.ToArray());
        Assert.Equal("{\"v\":1}", await client.GetStringAsync("kept.json"));
        // Asked a second time so that a copy the server may have kept is in use before the file
        // changes.
        Assert.Equal("{\"v\":1}", await client.GetStringAsync("kept.json"));

        // Same length, later time: the bytes are read again.
        var path = Path.Combine(fixture.ContentRoot, "kept.json");
        File.WriteAllText(path, "{\"v\":2}");
        // Both versions are 7 bytes long, and a quick rewrite could land on the old timestamp.
        // Moving the time 5 seconds ahead makes sure there is a difference to see.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal("{\"v\":2}", await client.GetStringAsync("kept.json"));

        File.Delete(path);
        using var gone = await client.GetAsync("kept.json");
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    /// <summary>
    /// The rows climb with plain and percent-encoded dots, encoded slashes and backslashes, or try
    /// an absolute path, a drive letter and a null byte before a harmless extension.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/sub/..%2F..%2Fsecret.txt")]
    [InlineData("/..%2Fcontent-secret%2Fsecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/sub%5C..%5C..%5Csecret.txt")]
    [InlineData("//{base}/secret.txt")]
    [InlineData("/%2F{encoded-base}%2Fsecret.txt")]
    [InlineData("/C:%5Csecret.txt")]
    [InlineData("/secret.txt%00.json")]
    public async Task Paths_cannot_leave_the_content_folder(string target)
    {
        // The targets bring their own slashes, so the folder's outer ones are trimmed. With
        // /tmp/kl the two placeholder rows become //tmp/kl/secret.txt and
        // /%2Ftmp%2Fkl%2Fsecret.txt.
        var baseFolder = fixture.BaseFolder.Replace('\\', '/').Trim('/');
        target = target.Replace("{encoded-base}", baseFolder.Replace("/", "%2F")).Replace("{base}", baseFolder);
        // HttpClient would fold "/sub/../../secret.txt" into "/secret.txt" before sending it, and
        // the server would never see the dots.
        var (status, response) = await RawHttp.GetAsync(fixture.Server.BaseUri, target);

        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(ServerFixture.Secret, response);
    }
}
