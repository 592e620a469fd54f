/*
 * Asks a SOAP service for the configuration behind a code and turns the reply into a
 * CodeConfiguration and a CodeResponse. EvaluateKalveroCode starts the LoadXmlSoap routine, which
 * copies the settings, starts a worker and polls a shared CodeRequest once per frame. The worker
 * runs Post, which builds the body, sends it, reads the reply within a size limit and passes it to
 * ParseXMLSoapResponse. Failures in the worker become response values with a message, which the
 * routine logs before it invokes the callback. SetupService affects requests started after it, not
 * one already running.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Security;
using System.Text;
using System.Xml;
using System.Xml.XPath;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The client of the car maker's configuration-code service (SOAP 1.1). Each request runs on a new worker thread
/// and is watched once per frame with a time-out of its own; the callback always comes on the main thread.
/// </summary>
public class KalveroCodeGetXMLSoap : SingletonBehaviour<KalveroCodeGetXMLSoap>
{
    public const string SoapEnvelopeNamespace = "http://schemas.xmlsoap.org/soap/envelope/";
    public const string ServiceNamespace = "http://service.kalverocode.kalvero.example";
    public const string ModelNamespace = "http://model.kalverocode.kalvero.example/xsd";
    /// <summary>
    /// A body taken over by SetupService must contain this text, or the code does not reach the
    /// service.
    /// </summary>
    public const string CodePlaceholder = "%KCODE%";
    public const string ContentType = "text/xml; encoding='utf-8'";
    public const string DefaultEndPoint = "https://configurator.kalvero.example/KalveroCodeService/services/KalveroCodeService?wsdl";
    public const int DefaultTimeoutMs = 10000;
    public const string ServerPlaceholder = "%server";

    public const string DefaultBody =
        "<soapenv:Envelope xmlns:soapenv=\"" + SoapEnvelopeNamespace + "\" xmlns:ser=\"" + ServiceNamespace + "\">" +
        "<soapenv:Header/><soapenv:Body><ser:loadConfigurationByKalveroCodeZeo><!--Optional:-->" +
        "<ser:kalveroCode>" + CodePlaceholder + "</ser:kalveroCode>" +
        "</ser:loadConfigurationByKalveroCodeZeo></soapenv:Body></soapenv:Envelope>";

    /// <summary>
    /// Processing is no outcome: it is the start value of a CodeRequest, and LoadXmlSoap turns it
    /// into ServerTimeout before the callback. The numbers count outside this class, since CodeRoad
    /// hands a value to the dialog as an int.
    /// </summary>
    public enum CodeResponse
    {
        KCodeInvalid = 0,
        KCodeNotFound = 1,
        KCodeNoModel = 2,
        KCodeGarbage = 3,
        KCodeSuccessful = 4,
        Processing = 5,
        NoConnection = 6,
        ServerNotReachable = 7,
        ServerTimeout = 8,
        ServerResponeNotOK = 9,
        Exception = 10
    }

    /// <summary>The configuration behind a code, as the service describes it.</summary>
    public class CodeConfiguration
    {
        /// <summary>
        /// CodeRoad.IsConfigurationOf searches this text for the derivative's id, so it is kept as
        /// the service sent it.
        /// </summary>
        public string orderType = "";
        /// <summary>
        /// The pc fields are read from inside the reply's kalveroCode element; the plain fields
        /// below come from the first element of their name anywhere in the reply.
        /// </summary>
        public string pcKalveroCode = "";
        public string pcConfId = "";
        public string pcCountrySpecific = "";
        public string pcLang = "";
        public string pcUserID = "";
        public string pcLastAccess = "";
        public string pcDirectLink = "";
        public string color = "";
        public string colorCategory = "";
        public string configurationId = "";
        public string countryNumber = "";
        public string creationId = "";
        public string creationTime = "";
        public string currency = "";
        public string dealerId = "";
        public string interieur = "";
        public string kbaseTime = "";
        public string listPrice = "";
        public string modelYear = "";
        public string modificationId = "";
        public string modificationTime = "";
        /// <summary>
        /// One entry per carequipment element, in the reply's order. A reply without any is still a
        /// success and leaves the list empty.
        /// </summary>
        public List<CodeEquipment> equipment = new();

        public class CodeEquipment
        {
            public string type = "";
            public string code = "";
            public string carequipmentId = "";
            public string configurationId = "";
            public string dealerId = "";
            public string quantity = "";

            public override string ToString() => type + " " + code + " (" + dealerId + "|" + carequipmentId + ")";
        }

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append("model year: ").Append(modelYear).Append('\n');
            text.Append("reponse kcode: ").Append(pcKalveroCode).Append('\n');
            text.Append("   ").Append(currency).Append(' ').Append(listPrice).Append("   ").Append(pcDirectLink).Append("\n\n");
            foreach (var e in equipment)
                text.Append("  ").Append(e.type).Append('.').Append(e.code).Append(" > ").Append(e.dealerId).Append('|')
                    .Append(e.configurationId).Append(" #").Append(e.carequipmentId).Append(" (#").Append(e.quantity).Append(")\n");
            return text.ToString();
        }
    }

    /// <summary>
    /// The configuration is non-null exactly when the result is KCodeSuccessful.
    /// </summary>
    public delegate void Response(CodeResponse result, CodeConfiguration? configuration);

    [SerializeField] private string _urlEndPoint = DefaultEndPoint;
    /// <summary>
    /// Milliseconds for sending the request and reading the reply together; the watchdog in
    /// LoadXmlSoap is derived from it too.
    /// </summary>
    [SerializeField] private int _timeoutms = DefaultTimeoutMs;
    [SerializeField] private string _bodyType = "text/xml";
    [SerializeField] private string _body = DefaultBody;

    public string UrlEndPoint => _urlEndPoint;
    public int TimeoutMs => _timeoutms;
    public string BodyType => _bodyType;
    public string Body => _body;

    /// <summary>Starts a request; an earlier request's callback never comes (its worker runs on and is ignored).</summary>
    public void EvaluateKalveroCode(string? code, Response? response)
    {
        // Stops all routines of this component, not just the last request, so a further routine
        // added to this class would end with each new code.
        StopAllRoutines();
        StartRoutine(LoadXmlSoap(code ?? "", response));
    }

    public void SetupService(KalveroCodeServiceXMLSoap? settings)
    {
        // Zero and empty texts mean "not given" and keep the current value, so a settings document
        // can override a single entry.
        if (settings is null) return;
        // "%server" lets a document name the service on the app's own server; other texts stay as written.
        if (!string.IsNullOrEmpty(settings.UrlEndPoint)) _urlEndPoint = ExpandServer(settings.UrlEndPoint);
        if (settings.Timeout != 0) _timeoutms = settings.Timeout;
        if (!string.IsNullOrEmpty(settings.BodyType)) _bodyType = settings.BodyType;
        if (!string.IsNullOrEmpty(settings.Body)) _body = settings.Body;
    }

    /// <summary>
    /// An expansion that is null is replaced by empty text instead of throwing: "%server/codes"
    /// then becomes "/codes".
    /// </summary>
    private static string ExpandServer(string endPoint) =>
        endPoint.Contains(ServerPlaceholder, StringComparison.Ordinal)
            ? endPoint.Replace(ServerPlaceholder, SettingsService.GetUrlExpansion(SettingsService.UrlServerIndex) ?? "", StringComparison.Ordinal)
            : endPoint;

    /// <summary>The request body with the code in place of every placeholder, escaped so it stays text.</summary>
    public string GenerateMessage(string? code) => BuildMessage(_body, code);

    /// <summary>The request; blocks until the reply or the time-out, so it runs on a worker.</summary>
    public CodeResponse PostViaWebRequest(string? code, out CodeConfiguration? configuration, out string message) =>
        Post(new RequestSettings(_urlEndPoint, _body, _timeoutms), code ?? "", out configuration, out message);

    /// <summary>Reads a reply; throws when it is not XML or a required element is missing.</summary>
    public static CodeResponse ParseXMLSoapResponse(string reply, out CodeConfiguration? configuration, out string message)
    {
        // Set to null first and filled at the very end, so neither an unknown car nor a throw
        // hands out a half-read configuration.
        configuration = null;
        // A reply with a DOCTYPE makes the reader throw an XmlException, which Post reports as
        // KCodeGarbage, and without a resolver no external resource is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var text = new StringReader(reply);
        using var reader = XmlReader.Create(text, settings);
        var root = new XPathDocument(reader).CreateNavigator();
        var ns = new XmlNamespaceManager(root.NameTable);
        // XPath compares namespaces, not prefixes: "ax21" is bound here for the paths below, and
        // the reply may use another prefix for the same namespace.
        ns.AddNamespace("ax21", ModelNamespace);

        // Tested before the other elements, so a car the app does not have ends in KCodeNoModel
        // even when the rest of the reply is incomplete. In a request this lookup runs on the
        // worker thread.
        var orderType = Required(root, "//ax21:orderType", ns);
        if (!AppState.ExistsInDBDerivativeByModelId(orderType))
        {
            message = "car not found in database!";
            return CodeResponse.KCodeNoModel;
        }

        // A path starting with "//" takes the first match in document order, at any depth.
        // Required throws on a missing element, while an empty one passes as "".
        var result = new CodeConfiguration
        {
            orderType = orderType,
            color = Required(root, "//ax21:color", ns),
            colorCategory = Required(root, "//ax21:colorCategory", ns),
            configurationId = Required(root, "//ax21:configurationId", ns),
            countryNumber = Required(root, "//ax21:countryNumber", ns),
            creationId = Required(root, "//ax21:creationId", ns),
            creationTime = Required(root, "//ax21:creationTime", ns),
            currency = Required(root, "//ax21:currency", ns),
            dealerId = Required(root, "//ax21:dealerId", ns),
            interieur = Required(root, "//ax21:interieur", ns),
            kbaseTime = Required(root, "//ax21:kbaseTime", ns),
            listPrice = Required(root, "//ax21:listPrice", ns),
            modelYear = Required(root, "//ax21:modelYear", ns),
            modificationId = Required(root, "//ax21:modificationId", ns),
            modificationTime = Required(root, "//ax21:modificationTime", ns),
        };

        // The reply uses the name kalveroCode twice: for an element that holds the details and for
        // its child with the code text. A parent precedes its children in document order, so this
        // finds the outer one, and the relative paths below stay inside it.
        var code = root.SelectSingleNode("//ax21:kalveroCode", ns) ?? throw new FormatException("element kalveroCode missing");
        result.pcKalveroCode = Required(code, "ax21:kalveroCode", ns);
        result.pcConfId = Required(code, "ax21:confId", ns);
        result.pcCountrySpecific = Required(code, "ax21:countrySpecific", ns);
        result.pcLang = Required(code, "ax21:lang", ns).Trim();
        result.pcUserID = Required(code, "ax21:userId", ns).Trim();
        result.pcLastAccess = Required(code, "ax21:lastAccess", ns);
        result.pcDirectLink = Required(code, "ax21:pcDirectLink", ns);

        // The service sends some currency signs as a numeric entity in text form ("&#8364;").
        if (result.currency.StartsWith("&#", StringComparison.Ordinal))
        {
            // For "&#8364;" the range drops the first two characters and the last one, leaving
            // 8364, which becomes the euro sign. NumberStyles.None accepts digits alone, so a
            // hexadecimal entity throws a FormatException; a number too large for an int or
            // outside Unicode throws as well. Post catches these exceptions and reports
            // KCodeGarbage.
            if (result.currency.Length < 4) throw new FormatException("currency entity without a number: " + result.currency);
            var number = int.Parse(result.currency[2..^1], NumberStyles.None, CultureInfo.InvariantCulture);
            result.currency = char.ConvertFromUtf32(number);
        }

        // The paths inside the loop are relative to the current item. One item with a missing
        // element throws and so fails the whole reply.
        var items = root.Select("//ax21:carequipment", ns);
        while (items.MoveNext())
        {
            var item = items.Current!;
            result.equipment.Add(new CodeConfiguration.CodeEquipment
            {
                carequipmentId = Required(item, "ax21:carequipmentId", ns),
                configurationId = Required(item, "ax21:configurationId", ns),
                dealerId = Required(item, "ax21:dealerId", ns),
                code = Required(item, "ax21:equipmentcode", ns),
                type = Required(item, "ax21:equipmenttype", ns),
                quantity = Required(item, "ax21:quantity", ns),
            });
        }

        configuration = result;
        // The leading "!" marks a success message: LoadXmlSoap strips it and logs the rest as a
        // plain line, while messages without it are logged as errors.
        message = "!parsed code succesfully! " + result.pcKalveroCode;
        return CodeResponse.KCodeSuccessful;
    }

    private IEnumerator LoadXmlSoap(string code, Response? response)
    {
        var request = new CodeRequest();
        // Copied on the main thread before the worker starts, so the worker reads no fields of
        // this component and a SetupService call in between cannot mix old and new values within
        // one request.
        var settings = new RequestSettings(_urlEndPoint, _body, _timeoutms);
        var worker = new Thread(() =>
        {
            CodeResponse result;
            CodeConfiguration? configuration;
            string message;
            try
            {
                result = Post(settings, code, out configuration, out message);
            }
            catch (Exception ex)
            {
                // Catches whatever Post lets through. An exception leaving a thread's method would
                // end the process, and without a published result the routine would wait until its
                // limit.
                result = CodeResponse.ServerResponeNotOK;
                configuration = null;
                message = "couldn't reach server!\n" + ex.Message;
            }
            request.Publish(result, configuration, message);
        })
        {
            // A background thread does not keep the process alive when the app quits during a
            // blocked request.
            IsBackground = true,
            Name = "k-code request",
        };
        worker.Start();

        var timer = 0f;
        // One second longer than the request's own time-out, so the worker normally reports first:
        // 10000 ms gives 10 + 1 = 11 seconds. The watchdog covers a worker that the cancellation
        // does not bring back in time.
        var limit = settings.TimeoutMs / 1000f + 1f;
        while (request.Result == CodeResponse.Processing && timer <= limit)
        {
            yield return null;
            // Unscaled, so a paused or slowed game clock cannot hold the watchdog back.
            timer += Time.UnscaledDeltaTime;
        }

        // Read once, and before Configuration and Message, because Publish stores the result after
        // them. A worker that publishes later than this read no longer changes the outcome, so a
        // time-out stays a time-out.
        var outcome = request.Result;
        CodeConfiguration? resolved = null;
        if (outcome == CodeResponse.Processing)
        {
            DebugZDL.LogError(this, "k-code: still processing. time out!");
            outcome = CodeResponse.ServerTimeout;
        }
        else
        {
            resolved = request.Configuration;
            var message = request.Message;
            // Log lines can carry tags such as the colour tags used by KalveroCodeAuthority, so
            // angle brackets in an error, which may quote part of the reply, are turned into
            // square ones and show as text.
            if (message.StartsWith('!')) DebugZDL.Log(this, "k-code: " + message[1..]);
            else DebugZDL.LogError(this, "k-code: " + message.Replace('<', '[').Replace('>', ']'));
        }
        response?.Invoke(outcome, resolved);
    }

    /// <summary>
    /// Runs on the worker and blocks. The expected failures of address, transport and content are
    /// turned into a response here; other exceptions go to the caller, which in LoadXmlSoap is the
    /// worker's catch-all.
    /// </summary>
    private static CodeResponse Post(RequestSettings settings, string code, out CodeConfiguration? configuration, out string message)
    {
        configuration = null;
        var body = Encoding.UTF8.GetBytes(BuildMessage(settings.Body, code));
        // One source limits both the sending and the reading of the reply. The lower bound of 1
        // matters because zero would cancel at once, -1 would mean no time-out and smaller values
        // would throw.
        using var cancel = new CancellationTokenSource(Math.Max(1, settings.TimeoutMs));
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(settings.EndPoint, UriKind.Absolute));
            request.Content = new ByteArrayContent(body);
            // Added without validation, so the constant goes out as it is written.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            request.Content.Headers.ContentLength = body.Length;
            // The app's client validates the server certificate (chain and host name) and nothing relaxes it.
            // Headers first: the reply is read below within its limit, never buffered whole by the client.
            response = AssetsHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            message = "server timed out!\nthe request timed out after " + settings.TimeoutMs + " ms";
            return CodeResponse.ServerTimeout;
        }
        catch (HttpRequestException e) when (IsConnectFailure(e))
        {
            message = "server not reachable! " + ErrorText(e);
            return CodeResponse.ServerNotReachable;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A configured end point that is not an absolute address ends up here, so a wrong
            // setting is reported like an unreachable server.
            message = "server not reachable! " + e.Message;
            return CodeResponse.ServerNotReachable;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // The transport failed in some way other than connecting, so the error's text decides
            // the response.
            return Classify(ErrorText(e), out message);
        }

        // With ResponseHeadersRead the response holds on to its connection until it is disposed,
        // so this block has to enclose the reading of the body.
        using (response)
        {
            // Just status 200 is parsed. Another success status such as 204 gives
            // ServerResponeNotOK below, and the remaining ones go through Classify, where 500 has
            // a meaning of its own.
            if (response.StatusCode == HttpStatusCode.OK)
            {
                string reply;
                try
                {
                    reply = ReadReply(response, cancel.Token);
                }
                catch (InvalidDataException e)
                {
                    message = "could't parse xml!\n" + e.Message;
                    return CodeResponse.KCodeGarbage;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
                {
                    // The literal must keep the words "timed out": Classify searches for them and
                    // would otherwise return ServerResponeNotOK for a reply that stopped midway.
                    return Classify(cancel.IsCancellationRequested ? "reading the reply timed out" : ErrorText(e), out message);
                }
                try
                {
                    var parsed = ParseXMLSoapResponse(reply, out configuration, out message);
                    // The start of the reply is added to the log message when the car is unknown;
                    // a success message stays as it is, with its leading "!".
                    if (parsed != CodeResponse.KCodeSuccessful) message += "\n" + Prefix(reply);
                    return parsed;
                }
                catch (Exception e) when (e is XmlException or XPathException or FormatException or OverflowException or ArgumentException)
                {
                    configuration = null;
                    message = "could't parse xml!\n" + e.Message + "\n" + Prefix(reply);
                    return CodeResponse.KCodeGarbage;
                }
            }
            if (response.IsSuccessStatusCode)
            {
                message = "server response was " + response.StatusCode;
                return CodeResponse.ServerResponeNotOK;
            }
            return Classify($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", out message);
        }
    }

    /// <summary>A code service answer is a few kilobytes; anything near this is not one.</summary>
    private const int MaxReplyBytes = 1024 * 1024;
    /// <summary>How much of a reply that is not understood goes into the log.</summary>
    private const int LoggedReplyCharacters = 500;

    // The reply as UTF-8 text, refused with InvalidDataException once it declares or brings more than the limit.
    private static string ReadReply(HttpResponseMessage response, CancellationToken cancel)
    {
        // Null when the server declares no length, as with a chunked reply. The comparison below
        // is then false, and the count in the loop enforces the limit.
        var declared = response.Content.Headers.ContentLength;
        if (declared > MaxReplyBytes) throw new InvalidDataException($"the reply is {declared} bytes, more than the limit of {MaxReplyBytes}");
        using var stream = response.Content.ReadAsStream(cancel);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        // Read with the request's time-out, so a server that stops mid-reply cannot hold the worker.
        while ((read = stream.ReadAsync(chunk, cancel).AsTask().GetAwaiter().GetResult()) > 0)
        {
            // Checked before the chunk is stored, so the buffer does not grow past the limit; a
            // reply of exactly 1048576 bytes still passes.
            if (buffer.Length + read > MaxReplyBytes) throw new InvalidDataException($"the reply is more than the limit of {MaxReplyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        // Decoded in one go at the end, because a chunk may stop in the middle of a multi-byte
        // character. GetBuffer returns the whole internal array, which can be longer than the
        // data, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// A reply of 500 characters is returned whole; one of 501 is cut after 500 and its full length
    /// is added.
    /// </summary>
    private static string Prefix(string reply) =>
        reply.Length <= LoggedReplyCharacters ? reply : reply[..LoggedReplyCharacters] + "… (" + reply.Length + " characters)";

    // The service answers a code it does not know with status 500.
    private static CodeResponse Classify(string error, out string message)
    {
        // Works on the text alone, so the wording of the callers counts, and this test comes
        // before the one for time-outs. "HTTP 500 Internal Server Error" gives KCodeNotFound,
        // while "HTTP 404 Not Found" matches neither test and gives ServerResponeNotOK.
        if (error.Contains("500", StringComparison.Ordinal))
        {
            message = "Kalvero Code not registered on server!\n" + error;
            return CodeResponse.KCodeNotFound;
        }
        if (error.Contains("timed out", StringComparison.Ordinal))
        {
            message = "server timed out!\n" + error;
            return CodeResponse.ServerTimeout;
        }
        message = "couldn't reach server!\n" + error;
        return CodeResponse.ServerResponeNotOK;
    }

    /// <summary>
    /// Failures to resolve the name, connect, set up TLS or pass the proxy mean that no exchange
    /// with the service took place. Other request errors are left to Classify.
    /// </summary>
    private static bool IsConnectFailure(HttpRequestException e) => e.HttpRequestError is
        HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or
        HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError;

    /// <summary>
    /// The outer message is often general, with the actual cause in the inner exception, so both go
    /// into the text that Classify searches and the log shows.
    /// </summary>
    private static string ErrorText(Exception e) =>
        e.InnerException is null ? e.Message : e.Message + " (" + e.InnerException.Message + ")";

    /// <summary>
    /// The code is escaped before it is inserted, so it cannot add elements to the envelope; a null
    /// code leaves the placeholder's position empty.
    /// </summary>
    internal static string BuildMessage(string body, string? code) => body.Replace(CodePlaceholder, EscapeXmlText(code), StringComparison.Ordinal);

    /// <summary>Markup characters escaped and characters that XML cannot carry dropped, so a code is always plain text.</summary>
    internal static string EscapeXmlText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Characters beyond the 16-bit range consist of two surrogates, and IsXmlChar rejects
            // either half on its own, so a complete pair is copied here and the index moves past
            // its second half. A lone surrogate falls through to the test below and is dropped.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                kept.Append(c).Append(text[++i]);
                continue;
            }
            if (XmlConvert.IsXmlChar(c)) kept.Append(c);
        }
        // Escaping does not remove characters that XML forbids, which is why they are filtered out
        // first. The ampersand in "A&B" comes out as an entity.
        return SecurityElement.Escape(kept.ToString());
    }

    /// <summary>
    /// SelectSingleNode returns null when nothing matches; the exception names the path, so the log
    /// shows which element the reply lacked.
    /// </summary>
    private static string Required(XPathNavigator at, string path, IXmlNamespaceResolver ns) =>
        at.SelectSingleNode(path, ns)?.Value ?? throw new FormatException("element " + path + " missing");

    /// <summary>
    /// Immutable, so the main thread and the worker can share one instance without a lock.
    /// </summary>
    private sealed record RequestSettings(string EndPoint, string Body, int TimeoutMs);

    /// <summary>One request's record, shared with its worker: the worker fills it and stores the result last.</summary>
    private sealed class CodeRequest
    {
        /// <summary>
        /// Kept as an int because Volatile has no overload for enums; the casts in Result and
        /// Publish convert it.
        /// </summary>
        private int _result = (int)CodeResponse.Processing;

        public CodeConfiguration? Configuration { get; private set; }
        public string Message { get; private set; } = "";

        public CodeResponse Result => (CodeResponse)Volatile.Read(ref _result);

        public void Publish(CodeResponse result, CodeConfiguration? configuration, string message)
        {
            Configuration = configuration;
            Message = message;
            // The volatile write pairs with the volatile read in Result: a reader that sees
            // something other than Processing also sees the two values stored above. Moving this
            // line up would let the routine pick up a result without its configuration or message.
            Volatile.Write(ref _result, (int)result);
        }
    }
}
