using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>Reads a display-name file: "extColors", "rims" and "techParts", each code → [name, …].</summary>
public static class KalveroNameMapping
{
    private static readonly Dictionary<string, string> _extColorsDictionary = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _rimsDictionary = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _techPartDictionary = new(StringComparer.Ordinal);

    // Colour and rim keys carry one leading character before the code.
    public static Dictionary<string, string> GetColorNameDictionary(string? text) => ParseArray(text, _extColorsDictionary, "extColors", 1);

    public static Dictionary<string, string> GetRimNameDictionary(string? text) => ParseArray(text, _rimsDictionary, "rims", 1);

    public static Dictionary<string, string> GetTechPartNameDictionary(string? text) => ParseArray(text, _techPartDictionary, "techParts", 0);

    /// <summary>Refills the map from the named member; the first name of a key wins, a value that is not a list of names is skipped.</summary>
    public static Dictionary<string, string> ParseArray(string? text, Dictionary<string, string> map, string memberName, int dropLeading)
    {
        map.Clear();
        JObject? root;
        try
        {
            root = JToken.Parse(text ?? "") as JObject;
        }
        catch (JsonException exception)
        {
            DebugZDL.LogError(typeof(KalveroNameMapping), "name file unreadable: " + exception.Message);
            return map;
        }
        if (root?[memberName] is not JObject member) return map;
        foreach (var property in member.Properties())
        {
            if (property.Value is not JArray { Count: > 0 } names) continue;
            var key = property.Name.Length >= dropLeading ? property.Name[dropLeading..] : "";
            map.TryAdd(key, names[0].ToString());
        }
        return map;
    }
}
