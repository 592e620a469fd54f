using Data;

/// <summary>Picks the codes of a definition's conditions that hold for the codes now active.</summary>
public static class ConditionListResolver
{
    /// <summary>
    /// Each key is tested twice: split on "|" (any piece active) and split on "&amp;" (every piece active).
    /// Pieces are compared whole, so a piece still holding the other separator matches only a code equal to it.
    /// </summary>
    public static List<string> GetOptionsFromConditions(VisualisationDefinition definition, IEnumerable<string> activeCodes)
    {
        var result = new List<string>();
        if (definition.ConditionList is not { Count: > 0 } conditions)
        {
            return result;
        }
        var active = activeCodes as IReadOnlySet<string> ?? new HashSet<string>(activeCodes, StringComparer.Ordinal);
        foreach (var (key, code) in conditions)
        {
            if (key.Length == 0 || code.Length == 0)
            {
                continue;
            }
            if (key.Split('|').Any(active.Contains) && !result.Contains(code))
            {
                result.Add(code);
            }
            if (key.Split('&').All(active.Contains) && !result.Contains(code))
            {
                result.Add(code);
            }
        }
        return result;
    }
}
