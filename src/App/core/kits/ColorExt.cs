using System.Globalization;
using System.Text.RegularExpressions;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

public static class ColorExt
{
    public const string hexRegex = "^#?(?:[0-9a-fA-F]{3,4}){1,2}$";
    private static readonly Regex HexPattern = new(hexRegex, RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static Color SetAlpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>Alpha becomes the low 8 bits of alpha × 255, truncated toward zero.</summary>
    public static Color32 SetAlpha(this Color32 color, float alpha) => color with { A = unchecked((byte)(int)(alpha * 255f)) };

    public static Color32 SetAlpha(this Color32 color, byte alpha) => color with { A = alpha };

    /// <summary>"#RRGGBB", or "#RRGGBBAA" with alpha; upper-case digits.</summary>
    public static string ColorToHex(this Color32 color, bool alpha) => alpha
        ? string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}", color.R, color.G, color.B, color.A)
        : string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", color.R, color.G, color.B);

    /// <summary>
    /// Reads 3, 4, 6, 7 or 8 hex digits with or without "#": 8 is RRGGBBAA, 6 is RRGGBB, the others are one digit per
    /// channel written twice (4 with alpha; 7 is read through its first three). Anything else gives transparent black and false.
    /// </summary>
    public static bool HexToColor(string? text, out Color32 color)
    {
        color = new Color32(0, 0, 0, 0);
        if (text is null) return false;
        var match = HexPattern.Match(text);
        // "$" also matches before a final line break, which would leave a non-digit in the text.
        if (!match.Success || match.Length != text.Length) return false;
        var digits = text.StartsWith('#') ? text[1..] : text;
        switch (digits.Length)
        {
            case 8:
                color = new Color32(Pair(digits, 0), Pair(digits, 2), Pair(digits, 4), Pair(digits, 6));
                break;
            case 6:
                color = new Color32(Pair(digits, 0), Pair(digits, 2), Pair(digits, 4), 255);
                break;
            default:
                color = new Color32(Twice(digits[0]), Twice(digits[1]), Twice(digits[2]), digits.Length == 4 ? Twice(digits[3]) : (byte)255);
                break;
        }
        return true;
    }

    private static byte Pair(string digits, int at) => byte.Parse(digits.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static byte Twice(char digit) => (byte)(Convert.ToInt32(digit.ToString(), 16) * 17);
}
