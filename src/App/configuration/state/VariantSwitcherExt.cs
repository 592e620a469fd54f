using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>The one way the app switches option codes: transcoded for the current car, with the state suffix added.</summary>
public static class VariantSwitcherExt
{
    /// <summary>Codes are separated by "," and combined codes joined by "+"; both switch every part.</summary>
    public static readonly char[] separator = [',', '+'];

    /// <summary>
    /// Switches every part of <paramref name="codes"/> on or off, so "A+B,C" on becomes "A_on,B_on,C_on". An empty
    /// part stays as a bare suffix, which the resolver reads as an empty code.
    /// </summary>
    public static void SwitchVariantsLogged(this global::VariantSwitcher? switcher, string? codes, bool on)
    {
        DebugZDL.Log(switcher, "switch " + (on ? "on" : "off") + ": " + codes);
        if (string.IsNullOrEmpty(codes) || switcher is null) return;
        switcher.SwitchVariants(BuildSwitchText(codes, on));
    }

    /// <summary>The library's code text for the app's codes: each part transcoded, followed by its state, joined by ",".</summary>
    internal static string BuildSwitchText(string codes, bool on)
    {
        var suffix = on ? "_on" : "_off";
        var items = codes.Split(separator).Select(part => CarConfigRx.TranscodePluginManagement(part) + suffix);
        return string.Join(",", items).TrimEnd(',');
    }
}
