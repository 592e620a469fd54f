namespace Data;

/// <summary>What one option code does to the car. A member missing from the text stays null (no list, no map).</summary>
public sealed class VisualisationDefinition
{
    /// <summary>Free text; nothing reads it.</summary>
    public string Description { get; set; } = "";

    /// <summary>Codes applied as on when this code is switched off.</summary>
    public List<string>? ResetList { get; set; }

    /// <summary>Codes applied as on whenever this definition is applied.</summary>
    public List<string>? ExecutionList { get; set; }

    /// <summary>Held, not acted on.</summary>
    public List<string>? TintableMeshList { get; set; }

    public Dictionary<string, bool>? AssetList { get; set; }

    /// <summary>Condition key ("A|B", "A&amp;B") → code applied when the key holds.</summary>
    public Dictionary<string, string>? ConditionList { get; set; }

    public Dictionary<string, bool>? MeshList { get; set; }

    /// <summary>Object-name pattern → material name.</summary>
    public Dictionary<string, string>? MaterialList { get; set; }

    /// <summary>Material-name pattern → reference material name.</summary>
    public Dictionary<string, string>? MaterialPropertyList { get; set; }

    /// <summary>Held, not acted on.</summary>
    public Dictionary<string, Dictionary<string, double>>? MaterialDoubleValues { get; set; }

    /// <summary>Held, not acted on.</summary>
    public Dictionary<string, Dictionary<string, string>>? TransformList { get; set; }
}
