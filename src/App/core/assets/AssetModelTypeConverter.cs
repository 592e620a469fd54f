using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Reads an asset reference given either as an object with "id", "version" and "url" or as a bare URL text.
/// Anything else that cannot name a file (an empty object, an array, null) reads as no reference, so one odd
/// member never fails the whole document.
/// </summary>
public sealed class AssetModelTypeConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(AssetModel).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        switch (token)
        {
            case JObject obj when obj.HasValues:
                return ReadObject(obj);
            case JValue { Value: not null } value when value.Type != JTokenType.Undefined:
                var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return string.IsNullOrEmpty(text) ? null : new AssetModel { id = text, url = text, version = 0 };
            default:
                return null;
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Asset references are read only.");

    private static AssetModel ReadObject(JObject obj)
    {
        var asset = new AssetModel();
        if (obj.TryGetValue("id", out var id) && id.Type != JTokenType.Null)
            asset.id = TextOf(id);
        if (obj.TryGetValue("version", out var version))
            asset.version = VersionOf(version);
        if (obj.TryGetValue("url", out var url) && url.Type != JTokenType.Null)
            asset.url = TextOf(url);
        return asset;
    }

    private static string? TextOf(JToken token) =>
        token is JValue value ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    // A version that is not a whole number in range keeps the default, so the rest of the reference still reads.
    private static int VersionOf(JToken token) => token.Type switch
    {
        JTokenType.Integer when token.Value<long>() is >= int.MinValue and <= int.MaxValue => token.Value<int>(),
        JTokenType.String when int.TryParse(token.Value<string>(), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 0,
    };
}
