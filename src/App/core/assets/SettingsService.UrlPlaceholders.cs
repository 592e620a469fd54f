using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

// The URL placeholders are process-wide and usable before and without a settings service instance.
public partial class SettingsService : LazySingletonBehaviour<SettingsService>
{
    private static readonly string[] _urlparams = ["%version", "%platform", "%server"];
    private static readonly string?[] _urlexpand = new string?[3];

    public const int UrlVersionIndex = 0;
    public const int UrlPlatformIndex = 1;
    public const int UrlServerIndex = 2;

    /// <summary>The text with "%version", "%platform" and "%server" replaced in that order; a placeholder without a value is removed.</summary>
    public static string ExpandString(string? text)
    {
        DebugZDL.Assert(typeof(SettingsService), _urlparams.Length == _urlexpand.Length, "parameters and epxanders do not match!");
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = text;
        for (var i = 0; i < _urlparams.Length; i++)
            result = result.Replace(_urlparams[i], i < _urlexpand.Length ? _urlexpand[i] ?? "" : "", StringComparison.Ordinal);
        return result;
    }

    /// <summary>The current replacement of one placeholder (index as in <see cref="UrlVersionIndex"/> and the others); null when unset.</summary>
    public static string? GetUrlExpansion(int index) => _urlexpand[index];

    /// <summary>Written only by the settings service: all three at its creation, the platform once more after the first response.</summary>
    internal static void SetUrlExpansion(int index, string? value) => _urlexpand[index] = value;

    /// <summary>Forgets every replacement, as before the settings service's creation.</summary>
    internal static void ClearUrlExpansions() => Array.Clear(_urlexpand);
}
