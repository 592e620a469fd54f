/*
 * Holds a colour as four floats and converts it to and from vectors, bytes and hex text. Nothing
 * here clamps channels on construction or in arithmetic, so products may leave 0..1 until ToBytes
 * limits them. Hex parsing ends in FromBytes and hex writing starts from ToBytes, so text keeps
 * only 8 bits per channel.
 */
using System.Globalization;
using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>A linear RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b, since a t outside 0..1 would extrapolate.
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f comes out half transparent.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" forms (with or without "#"), plus the 3 and 4 digit short forms.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves all channels 0, alpha included.
        color = default;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // Doubles each digit, so "F80" becomes "FF8800".
        if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)) return false;
        // Makes room for an opaque alpha in the low byte: 0xFF8800 becomes 0xFF8800FF.
        if (s.Length == 6) value = (value << 8) | 0xFF;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Drops alpha, so parsing the result gives an opaque colour.
    /// </summary>
    public string ToHexRgb()
    {
        var (r, g, b, _) = ToBytes();
        return $"{r:X2}{g:X2}{b:X2}";
    }

    public string ToHexRgba()
    {
        var (r, g, b, a) = ToBytes();
        return $"{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
