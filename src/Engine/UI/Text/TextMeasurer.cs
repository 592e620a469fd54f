namespace KalveroLens.Engine.UI;

/// <summary>Glyph metrics for laying out text; sizes are font sizes in UI units.</summary>
public interface ITextMeasurer
{
    float Advance(FontAsset? font, int codepoint, float size, bool bold);
    /// <summary>Distance between baselines at line spacing 1.</summary>
    float LineHeight(FontAsset? font, float size);
    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(FontAsset? font, float size);
}

/// <summary>Metrics without a font rasteriser: fixed fractions of the size, close enough for headless layout.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(FontAsset? font, int codepoint, float size, bool bold)
    {
        var width = codepoint switch
        {
            ' ' => 0.32f,
            '\t' => 1.28f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            _ => codepoint >= 0x2E80 ? 1f : 0.6f
        };
        return width * size * (bold ? 1.06f : 1f);
    }

    public float LineHeight(FontAsset? font, float size) => size * (1f + (font?.Metrics ?? FontMetrics.Typical).LineGap);

    public float Ascent(FontAsset? font, float size) => size * (font?.Metrics ?? FontMetrics.Typical).Ascender;
}

public static class TextMeasurer
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    /// <summary>The measurer layout uses; a drawing backend installs one with its real font metrics.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? new ApproximateTextMeasurer();
    }
}
