using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Zandrel.UtilityKit;

/// <summary>
/// Reads a document into public fields as the engine's JSON utility does: a key fills a member only when it is
/// spelt exactly like it (Newtonsoft alone would also take "Colors" for <c>colors</c>); other keys are ignored.
/// </summary>
public static class ExactJson
{
    private static readonly JsonSerializer Serializer = JsonSerializer.CreateDefault();

    /// <summary>The document read as <typeparamref name="T"/>; null for an empty or null document. Throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static T? Deserialize<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        var token = JToken.Parse(text);
        DropInexactKeys(token, typeof(T));
        return token.ToObject<T>(Serializer);
    }

    private static void DropInexactKeys(JToken token, Type type)
    {
        var contract = Serializer.ContractResolver.ResolveContract(type);
        switch (token, contract)
        {
            case (JObject obj, JsonObjectContract objectContract):
                foreach (var property in obj.Properties().ToList())
                {
                    var member = objectContract.Properties.FirstOrDefault(p => p.PropertyName == property.Name && !p.Ignored);
                    if (member is null) property.Remove();
                    else if (member.PropertyType is { } memberType) DropInexactKeys(property.Value, memberType);
                }
                break;
            case (JArray array, JsonArrayContract arrayContract) when arrayContract.CollectionItemType is { } itemType:
                foreach (var item in array) DropInexactKeys(item, itemType);
                break;
            case (JObject map, JsonDictionaryContract dictionaryContract) when dictionaryContract.DictionaryValueType is { } valueType:
                foreach (var property in map.Properties()) DropInexactKeys(property.Value, valueType);
                break;
        }
    }
}
