/*
 * Answers a SOAP POST by looking up a code in a JSON table and writing the entry back as XML.
 * AnswerAsync drives each request: it reads a bounded body, extracts the code, finds the entry and
 * writes either the configuration or a fault. Both kinds of answer go through WriteAsync, which
 * adds the envelope and sends the result as one buffer. No state is kept between requests; the
 * table is read again for each lookup, so an edit to it takes effect with the next request.
 */
using System.Text;
using System.Text.Json;
using System.Xml;

namespace KalveroLens.ContentServer.Soap;

/// <summary>
/// A stand-in for the configuration-code service: answers "loadConfigurationByKalveroCodeZeo" from the sample
/// table "soap/kalvero-codes.json" under the content folder. A code the table does not hold is answered with a
/// SOAP fault and status 500, as the real service does.
/// </summary>
internal static class KalveroCodeSoapEndpoint
{
    public const string Path = "/soap/KalveroCodeService";
    public const string TableFile = "soap/kalvero-codes.json";
    public const string SoapEnvelopeNamespace = "http://schemas.xmlsoap.org/soap/envelope/";
    public const string ServiceNamespace = "http://service.kalverocode.kalvero.example";
    public const string ModelNamespace = "http://model.kalverocode.kalvero.example/xsd";
    private const string Operation = "loadConfigurationByKalveroCodeZeo";
    /// <summary>
    /// Compared with the bytes actually read, so the limit also holds for a body sent without a
    /// Content-Length.
    /// </summary>
    private const int MaxRequestBytes = 64 * 1024;

    // Top-level fields of a configuration, in the order the service writes them.
    private static readonly string[] ConfigurationFields =
        ["color", "colorCategory", "configurationId", "countryNumber", "creationId", "creationTime", "currency", "dealerId", "interieur", "kbaseTime"];
    /// <summary>
    /// Kept apart from ConfigurationFields because the nested kalveroCode element is written
    /// between the two groups.
    /// </summary>
    private static readonly string[] TrailingFields = ["listPrice", "modelYear", "modificationId", "modificationTime", "orderType"];
    private static readonly string[] CodeFields = ["confId", "countrySpecific", "kalveroCode", "lang", "lastAccess", "pcDirectLink", "userId"];
    /// <summary>
    /// Element names of the answer; equipmentcode and equipmenttype are read from the table keys
    /// "code" and "type".
    /// </summary>
    private static readonly string[] EquipmentFields = ["carequipmentId", "configurationId", "dealerId", "equipmentcode", "equipmenttype", "quantity"];

    public static void Map(IEndpointRouteBuilder routes, string contentRoot) =>
        routes.MapPost(Path, context => AnswerAsync(context, contentRoot));

    private static async Task AnswerAsync(HttpContext context, string contentRoot)
    {
        var body = await ReadBodyAsync(context.Request, context.RequestAborted);
        if (body is null)
        {
            await FaultAsync(context.Response, StatusCodes.Status413PayloadTooLarge, "soapenv:Client", "request too large");
            return;
        }
        // Malformed XML and well-formed XML without the operation get the same fault.
        if (!TryReadCode(body, out var code))
        {
            await FaultAsync(context.Response, StatusCodes.Status500InternalServerError, "soapenv:Client", "not a " + Operation + " request");
            return;
        }
        var entry = FindCode(contentRoot, code);
        if (entry is null)
        {
            await FaultAsync(context.Response, StatusCodes.Status500InternalServerError, "soapenv:Server", "kalvero code not found");
            return;
        }
        await WriteAsync(context.Response, StatusCodes.Status200OK, writer => WriteConfiguration(writer, code, entry.Value));
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before the copy, so the buffer never grows past the limit. With 57344 bytes
            // held, another 8192 make exactly 65536 and still fit; one byte more returns null.
            if (buffer.Length + read > MaxRequestBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The text of the operation's "kalveroCode" element; false when the body is no such request.</summary>
    internal static bool TryReadCode(byte[] body, out string code)
    {
        code = "";
        // A document type declaration raises XmlException, which is caught below, so such a body
        // counts as no request.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(body), settings);
            var inOperation = false;
            while (reader.Read())
            {
                // Compares the namespace, not the prefix, so clients may choose any prefix; the
                // envelope elements around the operation are simply passed over.
                if (reader.NodeType != XmlNodeType.Element || reader.NamespaceURI != ServiceNamespace) continue;
                if (reader.LocalName == Operation) inOperation = true;
                else if (inOperation && reader.LocalName == "kalveroCode")
                {
                    // An empty element still returns true with an empty code, which then goes to
                    // the lookup. Child elements inside it raise XmlException and end as false.
                    code = reader.ReadElementContentAsString().Trim();
                    return true;
                }
            }
        }
        catch (XmlException)
        {
        }
        return false;
    }

    /// <summary>
    /// Returns null when the file, the "codes" object or the code is missing, or when the entry is
    /// not an object; the caller answers all of these with one fault. The code must match its key
    /// in exact case.
    /// </summary>
    private static JsonElement? FindCode(string contentRoot, string code)
    {
        var file = System.IO.Path.Combine(contentRoot, TableFile);
        if (!File.Exists(file)) return null;
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        if (!document.RootElement.TryGetProperty("codes", out var codes) || codes.ValueKind != JsonValueKind.Object) return null;
        // The clone stays valid after the document is disposed on return; the bare element would
        // not.
        return codes.TryGetProperty(code, out var entry) && entry.ValueKind == JsonValueKind.Object ? entry.Clone() : null;
    }

    private static void WriteConfiguration(XmlWriter writer, string code, JsonElement entry)
    {
        writer.WriteStartElement("ns", Operation + "Response", ServiceNamespace);
        writer.WriteStartElement("ns", "return", ServiceNamespace);
        // Declares the prefix once on the enclosing element; otherwise the writer would repeat the
        // declaration on each child.
        writer.WriteAttributeString("xmlns", "ax21", null, ModelNamespace);
        foreach (var field in ConfigurationFields) WriteField(writer, field, Text(entry, field));

        writer.WriteStartElement("ax21", "kalveroCode", ModelNamespace);
        // The code is echoed from the request, since in the table it is the entry's key and not
        // one of its fields.
        foreach (var field in CodeFields) WriteField(writer, field, field == "kalveroCode" ? code : Text(entry, field));
        writer.WriteEndElement();

        foreach (var field in TrailingFields) WriteField(writer, field, Text(entry, field));

        if (entry.TryGetProperty("equipment", out var equipment) && equipment.ValueKind == JsonValueKind.Array)
        {
            var number = 0;
            foreach (var item in equipment.EnumerateArray())
            {
                number++;
                writer.WriteStartElement("ax21", "carequipment", ModelNamespace);
                foreach (var field in EquipmentFields)
                {
                    // An item's own value comes first. A missing carequipmentId becomes the item's
                    // position counted from 1, a missing quantity becomes 1, and configurationId
                    // and dealerId are taken from the entry. A second item holding only "code":
                    // "X1" is written with id 2, code X1, an empty type and quantity 1.
                    var value = field switch
                    {
                        "carequipmentId" => Text(item, field, number.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        "equipmentcode" => Text(item, "code"),
                        "equipmenttype" => Text(item, "type"),
                        "quantity" => Text(item, field, "1"),
                        _ => Text(item, field, Text(entry, field)),
                    };
                    WriteField(writer, field, value);
                }
                writer.WriteEndElement();
            }
        }
        writer.WriteEndElement();
        writer.WriteEndElement();
    }

    private static void WriteField(XmlWriter writer, string name, string value) =>
        writer.WriteElementString("ax21", name, ModelNamespace, value);

    /// <summary>
    /// Only JSON strings count: a quantity written as "3" is used, while a bare 3 yields the
    /// fallback just as a missing field does.
    /// </summary>
    private static string Text(JsonElement at, string name, string fallback = "") =>
        at.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;

    /// <summary>
    /// The fault codes passed in start with "soapenv:", so they depend on WriteAsync declaring that
    /// prefix on the envelope.
    /// </summary>
    private static Task FaultAsync(HttpResponse response, int status, string faultCode, string reason) =>
        WriteAsync(response, status, writer =>
        {
            writer.WriteStartElement("soapenv", "Fault", SoapEnvelopeNamespace);
            writer.WriteElementString("faultcode", faultCode);
            writer.WriteElementString("faultstring", reason);
            writer.WriteEndElement();
        });

    private static async Task WriteAsync(HttpResponse response, int status, Action<XmlWriter> writeBody)
    {
        var text = new StringBuilder();
        // A writer over a StringBuilder would declare utf-16, so its declaration is left out and a
        // utf-8 one is put in front by hand. Disposing the writer flushes it, which must happen
        // before the text is read.
        using (var writer = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            writer.WriteStartElement("soapenv", "Envelope", SoapEnvelopeNamespace);
            writer.WriteStartElement("soapenv", "Body", SoapEnvelopeNamespace);
            writeBody(writer);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
        var bytes = Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>" + text);
        response.StatusCode = status;
        response.ContentType = "text/xml; charset=utf-8";
        // Counts encoded bytes, not characters, and must be set before the first write.
        // ShapedResponseStream also needs it to find the middle of the body.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes);
    }
}
