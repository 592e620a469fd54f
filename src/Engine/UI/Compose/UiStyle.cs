namespace KalveroLens.Engine.UI.Compose;

/// <summary>The sizes of the type scale, largest first.</summary>
public enum TextRole
{
    Display,
    Title,
    Heading,
    Body,
    Label,
    Caption
}

/// <summary>
/// The look every composed screen shares, in one place: named palette colours, the type scale, the spacing grid and
/// the corner radius of panels and buttons.
/// </summary>
public sealed class UiStyle
{
    private readonly Dictionary<string, Color> _palette;
    private readonly Dictionary<TextRole, (float Size, FontStyle Style)> _type;

    public UiStyle(IReadOnlyDictionary<string, Color> palette, IReadOnlyDictionary<TextRole, (float Size, FontStyle Style)> typeScale, float grid = 8f, float cornerRadius = 12f)
    {
        _palette = new Dictionary<string, Color>(palette, StringComparer.Ordinal);
        _type = new Dictionary<TextRole, (float, FontStyle)>(typeScale);
        Grid = grid;
        CornerRadius = cornerRadius;
    }

    public IReadOnlyDictionary<string, Color> Palette => _palette;

    /// <summary>The spacing unit; every gap and inset is a multiple of it.</summary>
    public float Grid { get; }

    public float CornerRadius { get; }

    /// <summary><paramref name="units"/> grid steps.</summary>
    public float Space(float units) => units * Grid;

    /// <summary>A palette colour; a name the palette lacks is a composition error.</summary>
    public Color Colour(string name) =>
        _palette.TryGetValue(name, out var colour) ? colour : throw new KeyNotFoundException($"The palette holds no colour named '{name}'.");

    public (float Size, FontStyle Style) Type(TextRole role) =>
        _type.TryGetValue(role, out var type) ? type : throw new KeyNotFoundException($"The type scale has no size for {role}.");
}
