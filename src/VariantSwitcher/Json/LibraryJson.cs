/*
 * Turns JSON text into the library's data objects. Each public reader passes its text to Parse,
 * which yields one token tree, and then picks members out of it with the typed helpers below.
 * Those helpers decide what null means for their kind and raise Mismatch for a wrong kind, so a
 * caller gets a complete object or an exception, never a half-filled one.
 */
using Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Wexmoor.Kalvero.VariantSwitcher;

/// <summary>
/// Reads the library's JSON texts by walking the token tree, so member names match exactly (case-sensitive),
/// unknown keys are skipped, missing keys keep their default and maps keep the order of the text.
/// A value of the wrong kind fails the whole text with a <see cref="JsonException"/>.
/// </summary>
internal static class LibraryJson
{
    public static Dictionary<string, VisualisationDefinition> ReadMega(string text)
    {
        var mega = new Dictionary<string, VisualisationDefinition>(StringComparer.Ordinal);
        foreach (var property in ParseObject(text).Properties())
        {
            if (property.Value.Type == JTokenType.Null)
            {
                // A null definition leaves its key out of the result, so a lookup finds nothing
                // rather than an empty definition.
                continue;
            }
            mega[property.Name] = ReadDefinition(AsObject(property.Value));
        }
        return mega;
    }

    public static Dictionary<string, List<string>> ReadPackages(string text)
    {
        var packages = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var property in ParseObject(text).Properties())
        {
            // Unlike in ReadMega, a null value keeps its key, here with an empty list.
            packages[property.Name] = ReadTextList(property.Value) ?? [];
        }
        return packages;
    }

    /// <summary>The four slots only; the "Options" list belongs to the app.</summary>
    public static CarConfiguration ReadCarConfiguration(string text)
    {
        var json = ParseObject(text);
        // The slots are set directly, not through SetOption, so a suffix such as "_on" stays in
        // the text and no option list is consulted.
        return new CarConfiguration
        {
            Color_ext = ReadText(json["Color_ext"]),
            Color_int = ReadText(json["Color_int"]),
            Rim = ReadText(json["Rim"]),
            Seats = ReadText(json["Seats"]),
        };
    }

    public static OptionTypes ReadOptionTypes(string text)
    {
        var json = ParseObject(text);
        // A missing or null list becomes empty because OptionTypes.GetOptionType calls Contains on
        // all four without a null check.
        return new OptionTypes
        {
            extColors = ReadTextList(json["extColors"]) ?? [],
            intColors = ReadTextList(json["intColors"]) ?? [],
            rims = ReadTextList(json["rims"]) ?? [],
            seats = ReadTextList(json["seats"]) ?? [],
        };
    }

    /// <summary>
    /// The root must be an array here, not an object; a bare null gives an empty list.
    /// </summary>
    public static List<string> ReadNameArray(string text) => ReadTextList(Parse(text)) ?? [];

    /// <summary>
    /// An absent outer list or map stays null, while a null inner map becomes empty: {"a": null}
    /// under TransformList gives "a" with no entries.
    /// </summary>
    private static VisualisationDefinition ReadDefinition(JObject json) => new()
    {
        Description = ReadText(json["Description"]),
        ResetList = ReadTextList(json["ResetList"]),
        ExecutionList = ReadTextList(json["ExecutionList"]),
        TintableMeshList = ReadTextList(json["TintableMeshList"]),
        AssetList = ReadMap(json["AssetList"], ReadBoolean),
        ConditionList = ReadMap(json["ConditionList"], ReadText),
        MeshList = ReadMap(json["MeshList"], ReadBoolean),
        MaterialList = ReadMap(json["MaterialList"], ReadText),
        MaterialPropertyList = ReadMap(json["MaterialPropertyList"], ReadText),
        MaterialDoubleValues = ReadMap(json["MaterialDoubleValues"], inner => ReadMap(inner, ReadNumber) ?? []),
        TransformList = ReadMap(json["TransformList"], inner => ReadMap(inner, ReadText) ?? []),
    };

    private static JObject ParseObject(string text) => AsObject(Parse(text));

    private static JToken Parse(string text)
    {
        // Dates stay texts: a code or description must come back exactly as written.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        // ReadFrom stops at the end of the first value, so the loop reads on to the end of the
        // text: "{} {}" fails, while a trailing comment passes.
        var token = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException($"Additional text after the JSON content, path '{reader.Path}'.");
            }
        }
        return token;
    }

    private static JObject AsObject(JToken token) =>
        token as JObject ?? throw Mismatch(token, "an object");

    /// <summary>
    /// A missing member arrives as a C# null and an explicit one as a Null token; both give "".
    /// Numbers are not converted, so 12 without quotes fails.
    /// </summary>
    private static string ReadText(JToken? token) => token?.Type switch
    {
        null or JTokenType.Null => "",
        JTokenType.String => (string)token!,
        _ => throw Mismatch(token!, "a text"),
    };

    private static bool ReadBoolean(JToken token) =>
        token.Type == JTokenType.Boolean ? (bool)token : throw Mismatch(token, "a boolean");

    /// <summary>
    /// Whole numbers are accepted too, so 1 is read as 1.0.
    /// </summary>
    private static double ReadNumber(JToken token) =>
        token.Type is JTokenType.Integer or JTokenType.Float ? (double)token : throw Mismatch(token, "a number");

    /// <summary>
    /// Null means no list was given, while [] gives an empty list; null items inside a list become
    /// "" and keep their place.
    /// </summary>
    private static List<string>? ReadTextList(JToken? token)
    {
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }
        if (token is not JArray array)
        {
            throw Mismatch(token, "a list");
        }
        return array.Select(item => ReadText(item)).ToList();
    }

    /// <summary>
    /// Null entries go to readValue, which settles them: ReadText gives "", ReadBoolean and
    /// ReadNumber throw.
    /// </summary>
    private static Dictionary<string, T>? ReadMap<T>(JToken? token, Func<JToken, T> readValue)
    {
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var property in AsObject(token).Properties())
        {
            map[property.Name] = readValue(property.Value);
        }
        return map;
    }

    /// <summary>
    /// The path leads to the faulty value, for example 'X.MeshList.Y' when Y under code X holds a
    /// text instead of a boolean.
    /// </summary>
    private static JsonException Mismatch(JToken token, string expected) =>
        new($"Expected {expected} at '{token.Path}' but found {token.Type}.");
}
