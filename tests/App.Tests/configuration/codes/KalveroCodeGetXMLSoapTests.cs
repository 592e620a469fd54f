/*
 * Runs the SOAP client for codes against a real local content server, and checks its request text,
 * settings and reply parser directly. A request goes from EvaluateKalveroCode to a worker, and its
 * answer reaches the callback only while the test world is stepped, which is why Request and
 * StepInRealTime drive frames until an outcome arrives. One fixture server is shared by the tests
 * of the class, and its option switches simulate corrupt, hanging or slow answers. Tests that
 * depend on those switches reset them first, and those that hang or slow the server also reset
 * them in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using static KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap;

namespace KalveroLens.App.Tests.Configuration.Codes;

/// <summary>The content server over a copy of the sample code table.</summary>
public sealed class SoapServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Made when the fixture is constructed and deleted in DisposeAsync, so files that tests add
    /// here last as long as the server does.
    /// </summary>
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("kl-soap-").FullName;
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before the first test, so tests
    /// may use it freely, but a constructor of the fixture could not.
    /// </summary>
    public ContentServerHost Server { get; private set; } = null!;
    /// <summary>
    /// Built on each read because the base address is known only once the server has started.
    /// </summary>
    public string EndPoint => new Uri(Server.BaseUri, "soap/KalveroCodeService").AbsoluteUri;

    /// <summary>Serves a settings document at <paramref name="path"/> and makes this server the app's, as an event set-up needs.</summary>
    public void ServeEventSetup(string path)
    {
        var full = Path.Combine(ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, """{ "appsettings": {} }""");
        // The trailing slash is cut because settings write the placeholder as "%server/soap/...",
        // which would otherwise expand to a double slash. The expansion is static and is not
        // undone here; SettingsService.ClearUrlExpansions removes it.
        Zandrel.ReactiveKit.SettingsService.SetUrlExpansion(Zandrel.ReactiveKit.SettingsService.UrlServerIndex, Server.BaseUri.AbsoluteUri.TrimEnd('/'));
    }

    public async Task InitializeAsync()
    {
        var table = Path.Combine(FindRepoRoot(), "content", "soap", "kalvero-codes.json");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "soap"));
        // The server works on a copy, so nothing a test does under ContentRoot reaches the table
        // in the repository.
        File.Copy(table, Path.Combine(ContentRoot, "soap", "kalvero-codes.json"));
        // Gives Server_failures_are_classified an address that exists on this server but is not
        // the code service.
        File.WriteAllText(Path.Combine(ContentRoot, "plain.txt"), "not a service");
        Server = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });
    }

    public async Task DisposeAsync()
    {
        // The server must stop before its folder is deleted, since it may still be serving files
        // from there.
        await Server.StopAsync();
        Directory.Delete(ContentRoot, true);
    }

    /// <summary>
    /// Returns an address that refuses connections: port 0 lets the system pick a free port, and
    /// stopping the listener leaves nobody listening on it. The loader tests use it as well.
    /// </summary>
    public static string DownUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/soap/KalveroCodeService";
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file. Past the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KalveroLens.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }
}

/// <summary>
/// The class fixture starts one server for the whole class. xUnit runs the tests of a class one
/// after another, so they can change the server's switches without disturbing each other, provided
/// each puts them back.
/// </summary>
public class KalveroCodeGetXMLSoapTests(SoapServerFixture fixture) : IClassFixture<SoapServerFixture>
{
    /// <summary>
    /// OnMainThread is read inside the callback itself, because after the call returns nothing
    /// would tell which thread delivered the answer.
    /// </summary>
    private sealed record Outcome(CodeResponse Result, CodeConfiguration? Configuration, bool OnMainThread);

    /// <summary>
    /// Configures the world's own client instance, so the world must exist before this is called.
    /// The time-out is in milliseconds and also sets the watchdog's limit.
    /// </summary>
    private static KalveroCodeGetXMLSoap Client(string endPoint, int timeoutMs = 10000)
    {
        var client = KalveroCodeGetXMLSoap.Instance!;
        client.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = endPoint, Timeout = timeoutMs });
        return client;
    }

    /// <summary>
    /// Returns a list so that a repeated callback shows up: three further frames run after the
    /// first outcome, and Assert.Single in the callers fails on a second one. It fails as well on
    /// the empty list left when no answer comes within 20 seconds.
    /// </summary>
    private static List<Outcome> Request(CodeTestWorld world, KalveroCodeGetXMLSoap client, string code)
    {
        var outcomes = new List<Outcome>();
        client.EvaluateKalveroCode(code, (r, c) => outcomes.Add(new Outcome(r, c, World.Current.Dispatcher.IsMainThread)));
        StepInRealTime(world, () => outcomes.Count > 0);
        world.Step(3);
        return outcomes;
    }

    // Frame time follows the wall clock, as in the app, so the watchdog does not outrun the worker.
    private static void StepInRealTime(CodeTestWorld world, Func<bool> until, double maxSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        // The condition is tested before each step and the wait gives up silently at maxSeconds,
        // so callers must check the result themselves. Passing a condition that is always false
        // turns this into a plain wait with running frames.
        while (!until() && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Thread.Sleep(5);
            var now = clock.Elapsed.TotalSeconds;
            world.World.Step((float)(now - last));
            last = now;
        }
    }

    /// <summary>
    /// The options belong to the shared server, so a switch left on would spoil whichever test runs
    /// next.
    /// </summary>
    private void Reset() => fixture.Server.Options.ResetSwitches();

    /// <summary>
    /// The first reply has no length and ends only when the connection closes; the second announces
    /// its 8388608 bytes, which is 8 * 1024 * 1024. The limit has to hold in both cases.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nConnection: close")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: 8388608")]
    public void A_reply_far_larger_than_any_answer_is_cut_off_and_only_its_start_is_logged(string headers)
    {
        using var server = new KalveroLens.App.Tests.core.assets.LyingHttpServer(headers, 8L * 1024 * 1024, (byte)'<');
        using var world = new CodeTestWorld();

        var outcome = Assert.Single(Request(world, Client(server.Url + "soap"), "KS7Q4N2R"));

        Assert.Equal(CodeResponse.KCodeGarbage, outcome.Result);
        Assert.True(world.Logged("more than the limit"));
        // The lock keeps the list from changing while it is walked. With a body of 8 MiB, lines
        // below 4096 characters show that only a small part of it was written out.
        lock (world.Lines) Assert.All(world.Lines, l => Assert.True(l.Length < 4096, $"a line of {l.Length} characters"));
    }

    [Fact]
    public void A_known_code_resolves_into_its_configuration_on_the_main_thread()
    {
        Reset();
        using var world = new CodeTestWorld();
        var outcome = Assert.Single(Request(world, Client(fixture.EndPoint), "KS7Q4N2R"));
        Assert.Equal(CodeResponse.KCodeSuccessful, outcome.Result);
        Assert.True(outcome.OnMainThread);
        var c = outcome.Configuration!;
        Assert.Equal(("Q47S20A0", "L5L5", "FZ", "KS7Q4N2R", "de", "DE"), (c.orderType, c.color, c.interieur, c.pcKalveroCode, c.pcLang, c.pcUserID));
        Assert.Equal("\u20AC", c.currency);
        Assert.Equal(["C4M", "Q47_Battery"], c.equipment.Select(e => e.code));
        Assert.Equal(["RIM", "OPT"], c.equipment.Select(e => e.type));
        Assert.True(world.Logged("k-code: parsed code succesfully! KS7Q4N2R"));
    }

    /// <summary>
    /// Both failures hand over a null configuration, so a callback must look at the result before
    /// it touches the configuration.
    /// </summary>
    [Theory]
    [InlineData("KZZZZZZZ", CodeResponse.KCodeNotFound)]
    [InlineData("KX0M0DEL", CodeResponse.KCodeNoModel)]
    public void Unknown_codes_and_codes_of_cars_outside_the_catalogue_fail(string code, CodeResponse expected)
    {
        Reset();
        using var world = new CodeTestWorld();
        var outcome = Assert.Single(Request(world, Client(fixture.EndPoint), code));
        Assert.Equal(expected, outcome.Result);
        Assert.Null(outcome.Configuration);
    }

    [Fact]
    public void Server_failures_are_classified()
    {
        Reset();
        using var world = new CodeTestWorld();
        // The server does answer here, but with unreadable content, which has to be told apart
        // from a server that cannot be reached and from one that refuses the request.
        fixture.Server.Options.CorruptPath = "/soap/KalveroCodeService";
        Assert.Equal(CodeResponse.KCodeGarbage, Assert.Single(Request(world, Client(fixture.EndPoint), "KS7Q4N2R")).Result);
        Reset();

        Assert.Equal(CodeResponse.ServerNotReachable, Assert.Single(Request(world, Client(SoapServerFixture.DownUrl()), "KS7Q4N2R")).Result);

        // The file route answers no POST.
        var plain = new Uri(fixture.Server.BaseUri, "plain.txt").AbsoluteUri;
        Assert.Equal(CodeResponse.ServerResponeNotOK, Assert.Single(Request(world, Client(plain), "KS7Q4N2R")).Result);
        Assert.True(world.Logged("couldn't reach server!"));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_with_the_request_time_out()
    {
        Reset();
        using var world = new CodeTestWorld();
        fixture.Server.Options.HangPath = "/soap/KalveroCodeService";
        try
        {
            var started = DateTime.UtcNow;
            // With 400 ms the watchdog would need 1.4 seconds of frame time, so the request's own
            // time-out comes first. The log line tells which of the two ended it.
            var outcome = Assert.Single(Request(world, Client(fixture.EndPoint, timeoutMs: 400), "KS7Q4N2R"));
            Assert.Equal(CodeResponse.ServerTimeout, outcome.Result);
            Assert.True(world.Logged("server timed out!"));
            // Staying below ten seconds shows that the 400 ms from the settings were used and not
            // the default of 10000 ms.
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        }
        finally
        {
            Reset();
        }
    }

    [Fact]
    public void The_watchdog_ends_a_request_after_the_time_out_plus_one_second_of_frame_time()
    {
        Reset();
        using var world = new CodeTestWorld();
        fixture.Server.Options.HangPath = "/soap/KalveroCodeService";
        try
        {
            var outcomes = new List<CodeResponse>();
            // A request time-out far beyond the frame time stepped here: only the watchdog can end it.
            var client = Client(fixture.EndPoint, timeoutMs: 60_000);
            // Called directly and not through Request, because Request ties frame time to the wall
            // clock and the test would then last a minute.
            client.EvaluateKalveroCode("KS7Q4N2R", (r, _) => outcomes.Add(r));
            // The limit is 60 + 1 seconds of frame time. Sixty steps of one second stay below it,
            // and the two further steps reach 62 and pass it.
            world.World.StepFrames(60, 1f);
            Assert.Empty(outcomes);
            world.World.StepFrames(2, 1f);
            Assert.Equal([CodeResponse.ServerTimeout], outcomes);
            Assert.True(world.Logged("k-code: still processing. time out!"));
        }
        finally
        {
            Reset();
        }
    }

    [Fact]
    public void Only_the_second_of_two_quick_requests_calls_back()
    {
        Reset();
        using var world = new CodeTestWorld();
        // The routine checks for a reply before its first yield; a slowed server keeps the first reply from
        // landing inside the first call when this thread is held up between the two requests.
        fixture.Server.Options.LatencyMs = 1000;
        try
        {
            var client = Client(fixture.EndPoint);
            var first = new List<CodeResponse>();
            var second = new List<CodeResponse>();
            // The first code is unknown and the second known, so an answer delivered to the wrong
            // callback would show as a wrong result and not only as a wrong count.
            client.EvaluateKalveroCode("KZZZZZZZ", (r, _) => first.Add(r));
            client.EvaluateKalveroCode("KS7Q4N2R", (r, _) => second.Add(r));
            StepInRealTime(world, () => second.Count > 0);
            // Keeps frames running for another 0.3 seconds, so that a late answer to the first
            // request has a chance to appear before its list is checked.
            StepInRealTime(world, () => false, 0.3);
            Assert.Empty(first);
            Assert.Equal([CodeResponse.KCodeSuccessful], second);
        }
        finally
        {
            Reset();
        }
    }

    [Fact]
    public void A_code_cannot_add_markup_to_the_request()
    {
        using var world = new CodeTestWorld();
        // Tries a closing tag, an extra element, an ampersand, both quotes and the control
        // character U+0001. XML 1.0 does not allow that last one, so it must be dropped for
        // LoadXml to succeed; the others must return as plain text.
        var message = KalveroCodeGetXMLSoap.Instance!.GenerateMessage("A</ser:kalveroCode><x>&\"'\u0001");
        var document = new System.Xml.XmlDocument();
        document.LoadXml(message);
        var ns = new System.Xml.XmlNamespaceManager(document.NameTable);
        // XPath resolves prefixes through this manager and not through the document, so the query
        // needs ser registered here.
        ns.AddNamespace("ser", KalveroCodeGetXMLSoap.ServiceNamespace);
        var code = document.SelectSingleNode("//ser:kalveroCode", ns)!;
        Assert.Equal("A</ser:kalveroCode><x>&\"'", code.InnerText);
        // Just one element may carry either name: the real kalveroCode. An injected x or a second
        // kalveroCode would make it two.
        Assert.Single(document.GetElementsByTagName("*").Cast<System.Xml.XmlNode>(), n => n.LocalName == "x" || n.LocalName == "kalveroCode");
    }

    [Fact]
    public void Settings_replace_only_what_they_carry()
    {
        using var world = new CodeTestWorld();
        var client = KalveroCodeGetXMLSoap.Instance!;
        // A missing address, a time-out of 0 and an empty body all count as not given, so the
        // defaults stay.
        client.SetupService(new KalveroCodeServiceXMLSoap { Timeout = 0, Body = "" });
        Assert.Equal((DefaultEndPoint, 10000, DefaultBody), (client.UrlEndPoint, client.TimeoutMs, client.Body));
        // The code replaces %KCODE% in escaped form: K&1 is sent as K&amp;1.
        client.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = "http://x/", Timeout = 500, Body = "<a>%KCODE%</a>" });
        Assert.Equal(("http://x/", 500, "<a>K&amp;1</a>"), (client.UrlEndPoint, client.TimeoutMs, client.GenerateMessage("K&1")));
    }

    [Theory]
    [InlineData("%server/soap/KalveroCodeService", "http://127.0.0.1:5000/soap/KalveroCodeService")]
    // Without "%server" the endpoint is used exactly as written, other placeholders included.
    [InlineData("https://k.example/%version/KalveroCodeService?wsdl", "https://k.example/%version/KalveroCodeService?wsdl")]
    public void The_endpoint_names_the_apps_server_through_its_placeholder(string written, string used)
    {
        using var world = new CodeTestWorld();
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "http://127.0.0.1:5000");
        // Set although the second row expects %version to stay as written; without a value here
        // that row could pass merely because there was nothing to insert.
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        try
        {
            var client = KalveroCodeGetXMLSoap.Instance!;
            client.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = written });
            Assert.Equal(used, client.UrlEndPoint);
        }
        finally
        {
            // The expansions are static and would otherwise carry over into later tests.
            SettingsService.ClearUrlExpansions();
        }
    }

    private const string M = "http://model.kalverocode.kalvero.example/xsd";

    /// <summary>
    /// Builds a reply in which each argument varies one part; an empty string for code or quantity
    /// leaves that element out altogether. In the default, kalveroCode contains an element of the
    /// same name, and the language and user carry spaces, so the parser has to cope with both.
    /// </summary>
    private static string Reply(string orderType = "Q47S20A0X", string currency = "EUR", string code = "<ax21:kalveroCode><ax21:kalveroCode>K1</ax21:kalveroCode><ax21:confId/><ax21:countrySpecific/><ax21:lang> de </ax21:lang><ax21:userId> DE</ax21:userId><ax21:lastAccess/><ax21:pcDirectLink/></ax21:kalveroCode>", string quantity = "<ax21:quantity>1</ax21:quantity>") =>
        $"<r xmlns:ax21=\"{M}\"><ax21:orderType>{orderType}</ax21:orderType><ax21:color>A2A2</ax21:color><ax21:colorCategory/><ax21:configurationId>1</ax21:configurationId>" +
        "<ax21:countryNumber/><ax21:creationId/><ax21:creationTime/>" + $"<ax21:currency>{currency}</ax21:currency>" +
        "<ax21:dealerId/><ax21:interieur>FZ</ax21:interieur><ax21:kbaseTime/><ax21:listPrice/><ax21:modelYear/><ax21:modificationId/><ax21:modificationTime/>" + code +
        "<ax21:carequipment><ax21:carequipmentId>7</ax21:carequipmentId><ax21:configurationId>1</ax21:configurationId><ax21:dealerId/>" +
        "<ax21:equipmentcode>C3P</ax21:equipmentcode><ax21:equipmenttype>RIM</ax21:equipmenttype>" + quantity + "</ax21:carequipment></r>";

    [Fact]
    public void Replies_are_read_by_containment_with_every_element_required()
    {
        using var world = new CodeTestWorld();
        Assert.Equal(CodeResponse.KCodeSuccessful, ParseXMLSoapResponse(Reply(), out var c, out _));
        // The reply holds " de " and " DE", so the values have to be trimmed.
        Assert.Equal(("de", "DE", "EUR", "C3P"), (c!.pcLang, c.pcUserID, c.currency, c.equipment[0].code));
        // The currency is escaped twice. The XML parser turns &amp;#8364; into the text &#8364;,
        // which the client must decode once more to get the euro sign.
        Assert.Equal(CodeResponse.KCodeSuccessful, ParseXMLSoapResponse(Reply(currency: "&amp;#8364;"), out c, out _));
        Assert.Equal("\u20AC", c!.currency);

        // An order type of only five characters is reported as a result, with a message and no
        // configuration, and does not throw.
        Assert.Equal(CodeResponse.KCodeNoModel, ParseXMLSoapResponse(Reply(orderType: "Q47S2"), out c, out var message));
        Assert.Null(c);
        Assert.Equal("car not found in database!", message);

        // A missing element throws and returns no result code, so callers of ParseXMLSoapResponse
        // have to catch. The same holds for a missing quantity and for a currency reference in
        // hexadecimal form.
        Assert.ThrowsAny<Exception>(() => ParseXMLSoapResponse(Reply(code: ""), out _, out _));
        Assert.ThrowsAny<Exception>(() => ParseXMLSoapResponse(Reply(quantity: ""), out _, out _));
        Assert.ThrowsAny<Exception>(() => ParseXMLSoapResponse(Reply(currency: "&amp;#x20AC;"), out _, out _));
        Assert.ThrowsAny<Exception>(() => ParseXMLSoapResponse("<!DOCTYPE r [<!ENTITY e 'x'>]><r>&e;</r>", out _, out _));
    }
}
