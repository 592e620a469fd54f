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
    /// <summary>Text; for a ".json" path also a JSON document.</summary>
    public static Func<byte[], string?> Text(string url)
    {
        var json = (AssetsService.GetRelativePath(url) ?? url).EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        return bytes =>
        {
            var text = AssetResponse.DecodeText(bytes);
            if (text is null) return "the body is not UTF-8 text";
            if (!json) return null;
            try
            {
                using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 256 };
                JToken.ReadFrom(reader);
                return reader.Read() ? "the body holds more than one JSON document" : null;
            }
            catch (JsonException e)
            {
                return "the body is not a JSON document: " + e.Message;
            }
        };
    }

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
