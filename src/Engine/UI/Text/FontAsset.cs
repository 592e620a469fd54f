namespace KalveroLens.Engine.UI;

/// <summary>
/// A TrueType font file with the characters it covers and the fonts to fall back on: a glyph missing here is taken
/// from the first font of the chain that has it. Glyph rasterising is the drawing backend's; this only knows coverage.
/// </summary>
public sealed class FontAsset : EngineObject
{
    private readonly (int Start, int End)[] _coverage;

    private FontAsset(string name, string? path, byte[]? data, (int, int)[] coverage)
    {
        Name = name;
        Path = path;
        Data = data;
        _coverage = coverage;
    }

    /// <summary>The font labels use when they name none; the desktop host sets the shipped font here.</summary>
    public static FontAsset? Default { get; set; }

    public string? Path { get; }
    /// <summary>The file's bytes, kept for backends that load fonts from memory.</summary>
    public byte[]? Data { get; }
    public List<FontAsset> Fallbacks { get; } = new();
    /// <summary>Vertical metrics; a font size is the ascender-to-descender height, as rasterisers size glyphs.</summary>
    public FontMetrics Metrics { get; private init; } = FontMetrics.Typical;
    /// <summary>A separate bold face; without one, bold text is emboldened by the backend.</summary>
    public FontAsset? BoldFace { get; set; }

    /// <summary>True when the font's character map is known; an unknown map claims every character.</summary>
    public bool HasCoverage => _coverage.Length > 0;

    /// <summary>Reads a TTF or OTF file; null (with a log line) when it cannot be read.</summary>
    public static FontAsset? Load(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    public static FontAsset? FromBytes(byte[] data, string name, string? path = null)
    {
        var coverage = TrueTypeCoverage.Read(data);
        if (coverage is null)
        {
            Log.Warning($"Font '{name}' is not a TrueType font or has no usable character map.");
            return null;
        }
        return new FontAsset(name, path, data, coverage) { Metrics = TrueTypeCoverage.ReadMetrics(data) ?? FontMetrics.Typical };
    }

    /// <summary>A font without a file, claiming every character (tests and measuring without a backend).</summary>
    public static FontAsset CreateVirtual(string name, params (int Start, int End)[] coverage) => new(name, null, null, coverage);

    public bool HasGlyph(int codepoint)
    {
        if (_coverage.Length == 0) return true;
        int lo = 0, hi = _coverage.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (start, end) = _coverage[mid];
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > end) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The font of the chain (this, then the fallbacks depth first) that has the character; this font when none has it.</summary>
    public FontAsset ResolveFor(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        var seen = new HashSet<FontAsset> { this };
        return FindInFallbacks(this, codepoint, seen) ?? this;
    }

    private static FontAsset? FindInFallbacks(FontAsset font, int codepoint, HashSet<FontAsset> seen)
    {
        foreach (var fallback in font.Fallbacks)
        {
            if (!IsAlive(fallback) || !seen.Add(fallback)) continue;
            if (fallback.HasGlyph(codepoint)) return fallback;
            var deeper = FindInFallbacks(fallback, codepoint, seen);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}

/// <summary>Vertical metrics as fractions of the font size (ascender minus descender).</summary>
public readonly record struct FontMetrics(float Ascender, float Descender, float LineGap)
{
    public static readonly FontMetrics Typical = new(0.8f, -0.2f, 0.05f);
}
