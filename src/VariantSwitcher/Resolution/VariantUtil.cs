using Data;
using Wexmoor.Kalvero.VariantSwitcher.Data;

/// <summary>Which definitions a configuration applies, in the order they are applied.</summary>
public static class VariantUtil
{
    /// <summary>
    /// The initialisation definition (when the mega has it), then the definition of every non-empty code in order.
    /// A code already listed keeps its first place, so a code held twice is applied once.
    /// </summary>
    public static IReadOnlyDictionary<string, VisualisationDefinition> GetAvailableDefinitions(
        IReadOnlyDictionary<string, VisualisationDefinition> mega,
        IEnumerable<string> currentCodes,
        InitializationCode initializationCode)
    {
        var definitions = new Dictionary<string, VisualisationDefinition>(StringComparer.Ordinal);
        var initKey = KeyOf(initializationCode);
        if (mega.TryGetValue(initKey, out var init))
        {
            definitions[initKey] = init;
        }
        foreach (var code in currentCodes)
        {
            if (code.Length > 0 && !definitions.ContainsKey(code) && mega.TryGetValue(code, out var definition))
            {
                definitions[code] = definition;
            }
        }
        return definitions;
    }

    public static string KeyOf(InitializationCode code) => code == InitializationCode.Init ? "init" : "default";
}
