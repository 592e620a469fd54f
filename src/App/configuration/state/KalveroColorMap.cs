/*
 * Turns the colour table's JSON text into a code-to-colour lookup for one category, in one pass
 * that keeps no state between calls. Malformed JSON is logged and gives an empty map, while an
 * unconvertible colour costs only its own entry.
 */
using KalveroLens.Engine;
using Newtonsoft.Json;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>Reads the colour table of the settings document (exterior and interior entries).</summary>
public static class KalveroColorMap
{
    public const string ExteriorCategory = "ext";
    public const string InteriorCategory = "int";

    public sealed class KalveroHexColorMap
    {
        public List<KalveroHexColor?>? colors;
    }

    public sealed class KalveroHexColor
    {
        public string cat = "";
        public string code = "";
        public string hex = "";
        public string text = "";
    }

    /// <summary>Code → colour of every entry of the category; the first entry of a code wins, an unreadable colour is skipped.</summary>
    public static Dictionary<string, Color> GetColorDictionary(string? colorTableJson, string category = ExteriorCategory)
    {
        var result = new Dictionary<string, Color>(StringComparer.Ordinal);
        KalveroHexColorMap? table;
        try
        {
            table = ExactJson.Deserialize<KalveroHexColorMap>(colorTableJson);
        }
        catch (JsonException exception)
        {
            DebugZDL.LogError(typeof(KalveroColorMap), "color table unreadable: " + exception.Message);
            return result;
        }
        foreach (var entry in table?.colors ?? [])
        {
            // The comparison is case-sensitive: an entry with cat "EXT" is left out when "ext" is
            // asked for.
            if (entry is null || entry.cat != category) continue;
            if (!ColorExt.HexToColor(entry.hex, out var color))
            {
                DebugZDL.LogError(typeof(KalveroColorMap), "couldn't convert color code " + entry.code + " with value " + entry.hex + "\n");
                continue;
            }
            // Only converted colours get here, so when a code's first entry has a bad hex and its
            // second a good one, the second is kept. A null code becomes "" because a null key
            // would throw.
            result.TryAdd(entry.code ?? "", color);
        }
        return result;
    }
}
