/*
 * Tests the SOAP endpoint that looks up a configuration by its code. The constructor resets the
 * shared server and writes a small code table into its content; each test then posts an envelope
 * or a malformed body and reads the XML reply by XPath. Failures come back as SOAP faults with
 * status 500, where the fault code tells an unknown code (Server) from an unusable request
 * (Client).
 */
using System.Net;
using System.Text;
using System.Xml;
using KalveroLens.ContentServer.Soap;

namespace KalveroLens.ContentServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class KalveroCodeSoapTests
{
    /// <summary>
    /// The first equipment item has no quantity, to show that it is answered as 1. The currency and
    /// "X&lt;1&gt;" hold characters that XML treats specially, so they test the escaping of the
    /// reply.
    /// </summary>
    private const string Table = """
        { "codes": { "KS7Q4N2R": { "orderType": "Q47S20A0", "color": "L5L5", "currency": "&#8364;",
          "equipment": [ { "type": "RIM", "code": "C4M" }, { "type": "OPT", "code": "X<1>", "quantity": "2" } ] } } }
        """;

    private readonly ServerFixture fixture;

    public KalveroCodeSoapTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
        fixture.Write(KalveroCodeSoapEndpoint.TableFile, Encoding.UTF8.GetBytes(Table));
    }

    /// <summary>
    /// The code is inserted as it is, so a caller passing markup characters must escape them first.
    /// </summary>
    private static string Request(string code) =>
        "<soapenv:Envelope xmlns:soapenv=\"" + KalveroCodeSoapEndpoint.SoapEnvelopeNamespace + "\" xmlns:ser=\"" + KalveroCodeSoapEndpoint.ServiceNamespace + "\">" +
        "<soapenv:Header/><soapenv:Body><ser:loadConfigurationByKalveroCodeZeo><!--Optional:--><ser:kalveroCode>" + code +
        "</ser:kalveroCode></ser:loadConfigurationByKalveroCodeZeo></soapenv:Body></soapenv:Envelope>";

    /// <summary>
    /// The status is returned instead of enforced, since faults arrive with 500. LoadXml throws if
    /// a reply is not well-formed XML, so each call checks that as well.
    /// </summary>
    private async Task<(HttpStatusCode Status, XmlDocument Reply)> PostAsync(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "text/xml");
        using var response = await fixture.Client.PostAsync(KalveroCodeSoapEndpoint.Path, content);
        var reply = new XmlDocument();
        reply.LoadXml(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, reply);
    }

    private static XmlNamespaceManager Names(XmlDocument document)
    {
        var ns = new XmlNamespaceManager(document.NameTable);
        ns.AddNamespace("ax21", KalveroCodeSoapEndpoint.ModelNamespace);
        ns.AddNamespace("soapenv", KalveroCodeSoapEndpoint.SoapEnvelopeNamespace);
        return ns;
    }

    [Fact]
    public async Task A_known_code_is_answered_with_its_configuration()
    {
        var (status, reply) = await PostAsync(Request("KS7Q4N2R"));
        Assert.Equal(HttpStatusCode.OK, status);
        var ns = Names(reply);
        Assert.Equal("Q47S20A0", reply.SelectSingleNode("//ax21:orderType", ns)!.InnerText);
        // InnerText is already decoded once. Reading the literal "&#8364;" here means its
        // ampersand was escaped in the reply; otherwise the parser would have turned it into the
        // euro sign.
        Assert.Equal("&#8364;", reply.SelectSingleNode("//ax21:currency", ns)!.InnerText);
        Assert.Equal("KS7Q4N2R", reply.SelectSingleNode("//ax21:kalveroCode/ax21:kalveroCode", ns)!.InnerText);
        var items = reply.SelectNodes("//ax21:carequipment", ns)!.Cast<XmlNode>().ToList();
        Assert.Equal(["C4M", "X<1>"], items.Select(i => i.SelectSingleNode("ax21:equipmentcode", ns)!.InnerText));
        Assert.Equal(["1", "2"], items.Select(i => i.SelectSingleNode("ax21:quantity", ns)!.InnerText));
    }

    [Theory]
    [InlineData("KZZZZZZZ", "soapenv:Server")]
    [InlineData("<x/>", "soapenv:Server")]
    public async Task Unknown_codes_get_a_fault_with_status_500(string code, string faultCode)
    {
        // Escaping makes "<x/>" arrive as plain text, so the request stays valid and only the
        // lookup fails, which gives a Server fault.
        var (status, reply) = await PostAsync(Request(System.Security.SecurityElement.Escape(code)));
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal(faultCode, reply.SelectSingleNode("//faultcode")!.InnerText);
    }

    /// <summary>
    /// The second body carries a known code but in a foreign namespace, and the third declares a
    /// document type with an external entity. Both are refused like text that is no XML at all,
    /// with a Client fault.
    /// </summary>
    [Theory]
    [InlineData("not xml")]
    [InlineData("<a xmlns=\"urn:other\"><kalveroCode>KS7Q4N2R</kalveroCode></a>")]
    [InlineData("<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><a>&e;</a>")]
    public async Task Bodies_that_are_no_code_request_are_refused(string body)
    {
        var (status, reply) = await PostAsync(body);
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal("soapenv:Client", reply.SelectSingleNode("//faultcode")!.InnerText);
    }
}
