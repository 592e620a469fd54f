using KalveroLens.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Whether a body is what its loader asked for, checked before it is cached or handed on, so that a reply that
/// is not the asset (a captive portal's page, an error text) never replaces a good cached copy. Each check runs
/// off the main thread and gives the reason a body is refused, or null.
/// </summary>
internal static class AssetChecks
{
    /// <summary>
    /// Text; for a ".json" path also a JSON document, for an ".xml" path an XML document that is not a web page;
    /// <paramref name="shape"/> (when given) checks the parsed JSON document further.
    /// </summary>
    public static Func<byte[], string?> Text(string url, Func<JToken, string?>? shape = null)
    {
        var path = AssetsService.GetRelativePath(url) ?? url;
        var json = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || shape is not null;
        var xml = path.EndsWith(".xml", StringComparison.OrdinalIgnoreCase);
        return bytes =>
        {
            var text = AssetResponse.DecodeText(bytes);
            if (text is null) return "the body is not UTF-8 text";
            if (xml) return Xml(text);
            if (!json) return null;
            try
            {
                using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 256 };
                var document = JToken.ReadFrom(reader);
                if (reader.Read()) return "the body holds more than one JSON document";
                return shape?.Invoke(document);
            }
            catch (JsonException e)
            {
                return "the body is not a JSON document: " + e.Message;
            }
        };
    }

    private static string? Xml(string text)
    {
        try
        {
            // No DTD: a web page's doctype is refused here, and nothing downloaded can expand entities.
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = System.Xml.XmlReader.Create(new StringReader(text), settings);
            var root = System.Xml.Linq.XDocument.Load(reader).Root;
            if (root is null) return "the body is not an XML document";
            return root.Name.LocalName.Equals("html", StringComparison.OrdinalIgnoreCase) ? "the body is a web page, not an XML document" : null;
        }
        catch (System.Xml.XmlException e)
        {
            return "the body is not an XML document: " + e.Message;
        }
    }

    /// <summary>The sections a settings document is made of; a document holds at least one, each of its own kind.</summary>
    private static readonly (string Name, JTokenType Type)[] SettingsSections =
    [
        ("appsettings", JTokenType.Object), ("kalvero", JTokenType.Object), ("languages", JTokenType.Array),
        ("image_recogntion", JTokenType.Object), ("hotspots", JTokenType.Array), ("quiz", JTokenType.Object),
    ];

    /// <summary>
    /// A settings document: an object with at least one of its sections, none of them of another kind. A JSON
    /// reply of something else (an error object, a portal's status) is refused, so it never replaces a kept copy.
    /// </summary>
    public static string? SettingsDocument(JToken document)
    {
        if (document is not JObject root) return "the body is not a settings document (not a JSON object)";
        var found = false;
        foreach (var (name, type) in SettingsSections)
        {
            if (root[name] is not { } section || section.Type == JTokenType.Null) continue;
            if (section.Type != type) return $"the body is not a settings document (\"{name}\" is not an {(type == JTokenType.Object ? "object" : "array")})";
            found = true;
        }
        return found ? null : "the body is not a settings document (it has none of its sections)";
    }

    /// <summary>Whether a text is a settings document; the reason when it is not.</summary>
    public static string? SettingsDocumentText(string? text) =>
        text is null ? "no text" : Text("settings.json", SettingsDocument)(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Bytes whose format the address's extension names start with that format's signature: tracking data, images
    /// and bundles. Other extensions have no signature to check.
    /// </summary>
    public static Func<byte[], string?> Binary(string url)
    {
        var path = AssetsService.GetRelativePath(url) ?? url;
        var query = path.IndexOfAny(['?', '#']);
        if (query >= 0) path = path[..query];
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            KalveroLens.Platform.Tracking.DataSetFile.DataExtension => TrackingData,
            ".png" or ".jpg" or ".jpeg" => Image,
            ".bundle" => PlainBundle,
            _ => static _ => null,
        };
    }

    public static string? TrackingData(byte[] bytes) =>
        KalveroLens.Platform.Tracking.DataSetFile.HasSignature(bytes) ? null : "the body does not start with the tracking data signature";

    public static string? PlainBundle(byte[] bytes) =>
        BundleFormat.HasSignature(bytes) ? null : "the body does not start with the asset bundle signature";

    /// <summary>A plain bundle, or one that deciphers to a plain bundle with the key for <paramref name="fileName"/>.</summary>
    public static Func<byte[], string?> MaybeEncipheredBundle(string fileName, string passPhrase) => bytes =>
    {
        if (BundleFormat.HasSignature(bytes)) return null;
        var plain = EncipheredBundles.DecryptAssetBundle(bytes, fileName, out var error, passPhrase);
        if (plain is null) return $"the body is not an asset bundle ({error})";
        return PlainBundle(plain);
    };

    /// <summary>A PNG or JPEG whose header gives a size the engine decodes.</summary>
    public static string? Image(byte[] bytes)
    {
        try
        {
            if (StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes)) is not { } info) return "the body is not a PNG or JPEG image";
            return (long)info.Width * info.Height > Texture2D.MaxDecodedPixels
                ? $"the image is {info.Width} × {info.Height} pixels, more than the limit of {Texture2D.MaxDecodedPixels}"
                : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return "the body is not a PNG or JPEG image";
        }
    }
}
