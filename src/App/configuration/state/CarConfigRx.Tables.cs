using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

public sealed partial class CarConfigRx
{
    public const string ExtColorTermPrefix = "Configurator/ExteriorColors/F";
    public const string IntColorTermPrefix = "Configurator/InteriorColors/";
    public const string RimTermPrefix = "Configurator/Rims/M";
    public const string RimColorTermPrefix = "Configurator/RimColors/";
    public const string TechPartTermPrefix = "Menu/XRay_";
    public const char RimFolderSeparator = '#';

    // ----- exterior colours -----

    /// <summary>The code's colour from the exterior-colour table; white for a code the table lacks.</summary>
    public Color GetExtColor(string? code)
    {
        if (code is not null && S.ExtColorDictionary.TryGetValue(code, out var color)) return color;
        DebugZDL.LogError(this, "color not mapped: " + code + "\n");
        return Color.White;
    }

    public string TryGetExtColorName(string? code) => ExtColorName(code);

    public string GetExtColorName(string? code)
    {
        var name = ExtColorName(code);
        if (name.Length == 0) DebugZDL.LogError(this, "color not mapped: " + code + "\n");
        return name;
    }

    public static bool IsExtColorOption(string? code) => ExtColorName(code).Length > 0;

    private static string ExtColorName(string? code) => QuietTranslation(ExtColorTermPrefix + code);

    // ----- interior colours -----

    // The interior cells were identical icons without a name, so the user could not tell the materials apart: they
    // take the colour table's "int" entries and a name term of their own.

    /// <summary>The code's colour from the colour table's interior entries; white for a code the table lacks.</summary>
    public Color GetIntColor(string? code) =>
        code is not null && S.IntColorDictionary.TryGetValue(code, out var color) ? color : Color.White;

    /// <summary>The interior's translated name; empty when it has none.</summary>
    public string GetIntColorName(string? code) => QuietTranslation(IntColorTermPrefix + code);

    // ----- rims -----

    /// <summary>
    /// Adds the rim folder of the code's first "+" part: folder + separator + code with the prefix flag, else
    /// code + separator + folder. Without a derivative the current folders apply; no folder leaves the code as it is.
    /// </summary>
    public void AddRimFolderExtension(ref string code, char separator, bool prefix, KalveroDerivativeModel? derivative) =>
        code = WithRimFolder(code, separator, prefix, derivative);

    public string TryGetRimName(string? code, KalveroDerivativeModel? derivative) => RimName(code, derivative);

    public string GetRimName(string? code, KalveroDerivativeModel? derivative)
    {
        var name = RimName(code, derivative);
        if (name.Length == 0) DebugZDL.LogError(this, "rim not mapped (name): " + code + "\n");
        return name;
    }

    /// <summary>A combined code always counts: its name carries at least the line break before the rim colour.</summary>
    public static bool IsRimOption(string? code) => RimName(code, null).Length > 0;

    /// <summary>The thumbnail keyed by folder + "#" + code when the rim has a folder; an empty reference when unmapped.</summary>
    public AssetModel GetRimThumbnail(string? code, KalveroDerivativeModel? derivative)
    {
        var key = WithRimFolder(code ?? "", RimFolderSeparator, true, derivative);
        if (S.RimTumbnailDictionary.TryGetValue(key, out var thumbnail)) return thumbnail;
        DebugZDL.LogError(this, "rim not mapped (asset): " + key + "\n");
        return new AssetModel();
    }

    public static bool IsRimAddon(string? code) => code is not null && S.RimAddonOrderSet.Contains(code);

    /// <summary>
    /// The add-ons in the rim table's order, each followed by "+"; codes the order does not list come first, and
    /// equal positions keep their input order.
    /// </summary>
    public string GetOrderedRimAddons(IEnumerable<string> addons)
    {
        var order = S.RimAddonOrderList;
        var placed = new List<(string Code, int Position)>();
        foreach (var code in addons)
        {
            var position = order.IndexOf(code);
            var at = placed.FindIndex(p => p.Position > position);
            placed.Insert(at < 0 ? placed.Count : at, (code, position));
        }
        return string.Concat(placed.Select(p => p.Code + "+"));
    }

    private static string RimName(string? code, KalveroDerivativeModel? derivative)
    {
        var parts = (code ?? "").Split('+');
        var first = WithRimFolder(parts[0], RimFolderSeparator, false, derivative);
        var name = QuietTranslation(RimTermPrefix + first);
        if (parts.Length == 1) return name;
        if (S.RimFolders.Count > 0)
        {
            var lineBreak = name.IndexOf('\n');
            if (lineBreak >= 0) name = name[..lineBreak];
        }
        return name + "\n" + QuietTranslation(RimColorTermPrefix + parts[1]);
    }

    private static string WithRimFolder(string code, char separator, bool prefix, KalveroDerivativeModel? derivative)
    {
        var folders = derivative is null ? S.RimFolders : derivative.CarOptionList?.rimFolders;
        if (folders is null || folders.Count == 0) return code;
        var first = code.Split('+')[0];
        if (!folders.TryGetValue(first, out var folder)) return code;
        return prefix ? folder + separator + code : code + separator + folder;
    }

    // ----- technical parts -----

    public string GetTechPartName(string? code)
    {
        var name = I18nController.GetTranslation(TechPartTermPrefix + S.TechPartPrefix + code);
        if (name.Length > 0) return name;
        DebugZDL.LogError(this, "tech part not mapped: " + code + "\n");
        return "- " + code + " -";
    }

    // ----- tables from the settings document -----

    /// <summary>Replaces the exterior-colour table with the one read from the colour-table text.</summary>
    public static void SetupColorDictionary(string? colorTableJson)
    {
        S.ExtColorDictionary = KalveroColorMap.GetColorDictionary(colorTableJson);
        S.IntColorDictionary = KalveroColorMap.GetColorDictionary(colorTableJson, KalveroColorMap.InteriorCategory);
    }

    /// <summary>
    /// Adds the rim thumbnails (never cleared: across repeated set-ups the first entry of a code wins) and replaces
    /// the add-on order.
    /// </summary>
    public static void SetupRimDictionaries(KalveroRimSetup? rimSetup)
    {
        if (rimSetup is null) return;
        var s = S;
        foreach (var rim in rimSetup.Rims ?? [])
        {
            if (rim?.Code is not { } code) continue;
            if (s.RimTumbnailDictionary.ContainsKey(code))
            {
                DebugZDL.LogAssertion(typeof(CarConfigRx), "rim already in dictionary " + code);
                continue;
            }
            s.RimTumbnailDictionary.Add(code, rim.Thumbnail ?? new AssetModel());
        }
        s.RimAddonOrderList.Clear();
        s.RimAddonOrderSet.Clear();
        if (rimSetup.AddonOrder is { } order)
        {
            s.RimAddonOrderList.AddRange(order);
            s.RimAddonOrderSet.UnionWith(order);
        }
    }

    // Names of colours and rims are looked up quietly: a missing term simply means "not this kind of option".
    private static string QuietTranslation(string key) => I18nController.GetTranslationNoCheck(key) ?? "";
}
