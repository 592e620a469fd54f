using KalveroLens.Engine.UI;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop.UI;

/// <summary>
/// Glyph atlases of font assets, one per font and pixel size, holding the characters asked for so far; a new
/// character reloads that atlas with it. Loading at the drawn pixel size keeps text sharp at any density.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private sealed class Atlas
    {
        public Font Font;
        public readonly HashSet<int> Codepoints = new();
        public bool Loaded;
    }

    private readonly Dictionary<(FontAsset Font, int Size), Atlas> _atlases = new();

    /// <summary>The atlas of the font at the pixel size with the character in it, or null when the font cannot be loaded.</summary>
    public Font? Get(FontAsset font, int pixelSize, int codepoint)
    {
        if (font.Path is null && font.Data is null) return null;
        if (!_atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            atlas = new Atlas();
            // Printable ASCII up front, so most texts never reload the atlas.
            for (var c = 32; c < 127; c++) atlas.Codepoints.Add(c);
            _atlases[(font, pixelSize)] = atlas;
        }
        if (atlas.Codepoints.Add(codepoint) || !atlas.Loaded) Load(font, pixelSize, atlas);
        return atlas.Loaded ? atlas.Font : null;
    }

    public void Release(FontAsset font)
    {
        foreach (var key in _atlases.Keys.Where(k => k.Font == font).ToList())
        {
            if (_atlases[key].Loaded) Raylib.UnloadFont(_atlases[key].Font);
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
        _atlases.Clear();
    }

    private static void Load(FontAsset font, int pixelSize, Atlas atlas)
    {
        if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
        var codepoints = atlas.Codepoints.Where(c => c >= 32 && font.HasGlyph(c)).Order().ToArray();
        atlas.Font = font.Data is { } data
            ? Raylib.LoadFontFromMemory(".ttf", data, pixelSize, codepoints, codepoints.Length)
            : Raylib.LoadFontEx(font.Path!, pixelSize, codepoints, codepoints.Length);
        atlas.Loaded = atlas.Font.GlyphCount > 0;
        if (atlas.Loaded) Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
    }
}

/// <summary>Advances from the fonts' own glyphs, read from an atlas at a fixed size and scaled.</summary>
internal sealed unsafe class RaylibTextMeasurer(RaylibFonts fonts) : ITextMeasurer
{
    private const int MeasureSize = 64;
    private readonly ApproximateTextMeasurer _fallback = new();

    public float Advance(FontAsset? font, int codepoint, float size, bool bold)
    {
        if (font is null) return _fallback.Advance(font, codepoint, size, bold);
        var face = bold && font.BoldFace is { } b && b.HasGlyph(codepoint) ? b : font;
        if (fonts.Get(face, MeasureSize, codepoint) is not { } atlas) return _fallback.Advance(font, codepoint, size, bold);
        var index = Raylib.GetGlyphIndex(atlas, codepoint);
        var glyph = atlas.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : atlas.Recs[index].Width;
        // Emboldened glyphs are drawn one step wider.
        var extra = bold && face == font ? MeasureSize * 0.04f : 0f;
        return (advance + extra) * size / MeasureSize;
    }

    public float LineHeight(FontAsset? font, float size) => _fallback.LineHeight(font, size);

    public float Ascent(FontAsset? font, float size) => _fallback.Ascent(font, size);
}
