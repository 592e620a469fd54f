using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>
/// A material of a generated car: base colour (sRGB 0..1 with alpha), metal, roughness, blending, a clear coat over
/// it (paint), or unlit (a baked shade that shows as it is).
/// </summary>
public sealed record MaterialSpec(string Name, Vector4 Color, float Metallic = 0f, float Roughness = 0.5f, bool Blend = false, float ClearCoat = 0f, bool Unlit = false);

/// <summary>
/// The material names of the sample cars and the colours behind the option codes. Exterior colours copy from
/// reference materials onto the paint, so the paint's own name stays "EXT_Carpaint…" and the custom-paint picker
/// finds it; interior codes assign whole materials.
/// </summary>
public static class CarMaterials
{
    /// <summary>
    /// CarPicture compares mesh material names with this one to swap in the chosen exterior colour,
    /// so a mesh using another name would keep its listed colour.
    /// </summary>
    public const string Paint = "EXT_Carpaint_Body";
    public const string Glass = "EXT_Glass";
    public const string Trim = "EXT_Trim_Black";
    public const string Chrome = "EXT_Chrome";
    public const string Grille = "EXT_Grille";
    public const string HeadLight = "EXT_HeadLight";
    public const string TailLight = "EXT_TailLight";
    public const string BrakeLight = "EXT_BrakeLight";
    public const string Tyre = "EXT_Tyre";
    public const string WheelWell = "EXT_WheelWell";
    public const string Shadow = "EXT_Shadow";
    public const string BrakeDisc = "EXT_BrakeDisc";
    public const string Calliper = "EXT_Calliper";
    public const string CalliperSport = "EXT_Calliper_Sport";
    public const string RimSilver = "RIM_Silver";
    public const string RimAnthracite = "RIM_Anthracite";
    /// <summary>
    /// Has the same values as RimSilver until a rim code carries an add-on; "CE1+2BL" makes
    /// CarPicture replace this colour with the one for "2BL".
    /// </summary>
    public const string RimAccent = "RIM_Accent";
    public const string Seat = "INT_Seat";
    public const string Dash = "INT_Dash";
    public const string Ghost = "XRAY_Ghost";
    public const string Battery = "TECH_Battery";
    public const string Frame = "TECH_Frame";
    public const string Motor = "TECH_Motor";
    public const string Exhaust = "TECH_Exhaust";

    /// <summary>
    /// "A2A2" gives "REF_Carpaint_A2A2". The REF_ start keeps a reference from being taken for the
    /// paint itself, whose name starts with "EXT_Carpaint".
    /// </summary>
    public static string PaintReference(string code) => "REF_Carpaint_" + code;
    public static string SeatMaterial(string code) => "INT_Seat_" + code;
    public static string DashMaterial(string code) => "INT_Dash_" + code;
    public static string AccentMaterial(string code) => "RIM_Accent_" + code;

    /// <summary>The exterior colours of the sample colour table ("tables/colors.json").</summary>
    public static readonly IReadOnlyDictionary<string, string> ExteriorHex = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["A2A2"] = "#F2F3F0",
        ["Y9Y9"] = "#16171A",
        ["L5L5"] = "#1F4E79",
        ["R7R7"] = "#A3242B",
        ["S3S3"] = "#8A8D91",
        ["G6G6"] = "#3E5641"
    };

    /// <summary>Seat colour and a darker dashboard tone per interior code, as the colour table lists them.</summary>
    public static readonly IReadOnlyDictionary<string, string> InteriorHex = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["FZ"] = "#1C1C1C",
        ["QA"] = "#CDB89A",
        ["EK"] = "#4A4D52",
        ["TN"] = "#6B4A36"
    };

    /// <summary>
    /// Accent colours keyed by what follows the plus sign in a rim code, so "CE1+2GR" looks up
    /// "2GR".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> AddOnHex = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["2BL"] = "#1E5BD8",
        ["2GR"] = "#2E9E4F"
    };

    /// <summary>
    /// Reads six hex digits, with or without a leading #, and takes alpha from the parameter.
    /// Digits after the sixth are ignored; fewer than six, or a character that is no hex digit,
    /// throws.
    /// </summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var h = hex.TrimStart('#');
        // "#1F4E79" splits into 31, 78 and 121, which become about 0.122, 0.306 and 0.475. The
        // values stay sRGB, with no conversion to linear light.
        return new Vector4(Convert.ToInt32(h[..2], 16) / 255f, Convert.ToInt32(h[2..4], 16) / 255f, Convert.ToInt32(h[4..6], 16) / 255f, alpha);
    }

    // Metallic paint: a flake layer that reflects blurred, under a clear coat that reflects sharp.
    private const float PaintMetallic = 0.2f, PaintRoughness = 0.35f;

    public static IReadOnlyList<MaterialSpec> For(CarSpec car)
    {
        var list = new List<MaterialSpec>
        {
            new(Paint, Hex(ExteriorHex.GetValueOrDefault(car.DefaultExtColor, "#8A8D91")), PaintMetallic, PaintRoughness, ClearCoat: 1f),
            // Tinted: the cabin shows through darker, and at grazing angles the glass is all reflection.
            new(Glass, new Vector4(0.05f, 0.07f, 0.08f, 0.62f), 0f, 0.03f, true),
            new(Trim, new Vector4(0.05f, 0.05f, 0.055f, 1), 0f, 0.6f),
            new(Chrome, new Vector4(0.8f, 0.81f, 0.83f, 1), 1f, 0.15f),
            new(Grille, new Vector4(0.09f, 0.09f, 0.1f, 1), 0.5f, 0.35f),
            new(HeadLight, new Vector4(0.95f, 0.96f, 1f, 1), 0.2f, 0.1f),
            new(TailLight, new Vector4(0.55f, 0.04f, 0.05f, 1), 0.1f, 0.2f),
            new(BrakeLight, new Vector4(1f, 0.12f, 0.1f, 1), 0f, 0.2f),
            new(Tyre, new Vector4(0.06f, 0.06f, 0.065f, 1), 0f, 0.9f),
            new(WheelWell, new Vector4(0.03f, 0.03f, 0.03f, 1), 0f, 1f),
            // Black; the shadow mesh's vertex alphas say how dark it is where.
            new(Shadow, new Vector4(0f, 0f, 0f, 1f), 0f, 1f, true, Unlit: true),
            new(BrakeDisc, new Vector4(0.45f, 0.45f, 0.47f, 1), 0.9f, 0.4f),
            new(Calliper, new Vector4(0.25f, 0.25f, 0.27f, 1), 0.4f, 0.5f),
            new(CalliperSport, new Vector4(0.85f, 0.1f, 0.08f, 1), 0.2f, 0.4f),
            new(RimSilver, new Vector4(0.78f, 0.79f, 0.81f, 1), 1f, 0.25f),
            new(RimAnthracite, new Vector4(0.2f, 0.21f, 0.23f, 1), 0.8f, 0.35f),
            new(RimAccent, new Vector4(0.78f, 0.79f, 0.81f, 1), 1f, 0.25f),
            new(Seat, Hex(InteriorHex.GetValueOrDefault(car.DefaultIntColor, "#1C1C1C")), 0f, 0.7f),
            new(Dash, Darker(Hex(InteriorHex.GetValueOrDefault(car.DefaultIntColor, "#1C1C1C"))), 0f, 0.8f),
            new(Ghost, new Vector4(0.55f, 0.75f, 0.95f, 0.18f), 0f, 0.2f, true),
            new(Battery, Hex("#2FB36B"), 0.3f, 0.5f),
            new(Frame, Hex("#C9A227"), 0.7f, 0.4f),
            new(Motor, Hex("#E0701C"), 0.6f, 0.4f),
            new(Exhaust, Hex("#9A9DA3"), 1f, 0.3f)
        };
        foreach (var code in car.ExtColors) list.Add(new MaterialSpec(PaintReference(code), Hex(ExteriorHex[code]), PaintMetallic, PaintRoughness, ClearCoat: 1f));
        foreach (var code in car.IntColors)
        {
            list.Add(new MaterialSpec(SeatMaterial(code), Hex(InteriorHex[code]), 0f, 0.7f));
            list.Add(new MaterialSpec(DashMaterial(code), Darker(Hex(InteriorHex[code])), 0f, 0.8f));
        }
        foreach (var (code, hex) in AddOnHex) list.Add(new MaterialSpec(AccentMaterial(code), Hex(hex), 0.3f, 0.3f));
        return list;
    }

    /// <summary>
    /// Scales red, green and blue by 0.6 and leaves alpha alone: the red of "QA", 205 / 255 =
    /// 0.804, becomes 0.482.
    /// </summary>
    private static Vector4 Darker(Vector4 c) => new(c.X * 0.6f, c.Y * 0.6f, c.Z * 0.6f, c.W);
}
