using Newtonsoft.Json;

namespace KalveroLens.CarModeller;

public enum BodyStyle
{
    Solenne,
    Orvane
}

public enum Powertrain
{
    Hybrid,
    Electric,
    Petrol
}

/// <summary>
/// The parameters one derivative is generated from (its "car.json"): body style, powertrain, proportions and its
/// option codes. Everything else (node names, materials, definitions) follows from these.
/// </summary>
public sealed class CarSpec
{
    public const string FileName = "car.json";

    /// <summary>Bundle and file name, lower case ("q47s20").</summary>
    public string Id { get; set; } = "";
    /// <summary>Prefix of every node name ("Q47").</summary>
    public string Prefix { get; set; } = "";
    public BodyStyle Style { get; set; }
    public Powertrain Powertrain { get; set; }
    /// <summary>Length factor on the style's proportions (a long-wheelbase derivative is a little over 1).</summary>
    public float Stretch { get; set; } = 1f;
    /// <summary>Wheel radius factor (bigger rims on the sportier derivatives).</summary>
    public float WheelScale { get; set; } = 1f;
    /// <summary>A rear spoiler lip on the boot.</summary>
    public bool Spoiler { get; set; }
    public List<string> ExtColors { get; set; } = new();
    public List<string> IntColors { get; set; } = new();
    /// <summary>Rim codes in the option list; "CE1+2BL" names an add-on colour on a rim.</summary>
    public List<string> Rims { get; set; } = new();
    public List<string> TechParts { get; set; } = new();
    public string DefaultExtColor { get; set; } = "";
    public string DefaultIntColor { get; set; } = "";
    public string DefaultRim { get; set; } = "";
    /// <summary>The rim the sport package brings with its red callipers.</summary>
    public string SportRim { get; set; } = "";

    public string SceneName => "Car_" + Id.ToUpperInvariant();

    public bool HasChargingPort => Powertrain is Powertrain.Electric or Powertrain.Hybrid;

    /// <summary>Every rim group the model carries: the listed base codes and the sport rim.</summary>
    public IReadOnlyList<string> RimGroups =>
        Rims.Select(r => r.Split('+')[0]).Append(SportRim).Where(r => r.Length > 0).Distinct(StringComparer.Ordinal).ToList();

    public static CarSpec Read(string path)
    {
        var spec = JsonConvert.DeserializeObject<CarSpec>(File.ReadAllText(path)) ?? throw new InvalidDataException($"'{path}' holds no car.");
        if (spec.Id.Length == 0 || spec.Prefix.Length == 0) throw new InvalidDataException($"'{path}' names no id or prefix.");
        return spec;
    }
}
