using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>A rectangle of a texture with a pivot and, for nine-slicing, a border; all in texture pixels from the bottom-left.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, UiRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public UiRect Rect { get; }
    /// <summary>Fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>The rectangle in 0..1 texture coordinates (v bottom-up).</summary>
    public UiRect UvRect => new(Rect.Min / new Vector2(Texture.Width, Texture.Height), Rect.Size / new Vector2(Texture.Width, Texture.Height));

    /// <summary>A sprite over <paramref name="rect"/> of the texture; the rectangle is clamped to the texture.</summary>
    public static Sprite Create(Texture2D texture, UiRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var min = Vector2.Clamp(rect.Min, Vector2.Zero, new Vector2(texture.Width, texture.Height));
        var max = Vector2.Clamp(rect.Max, min, new Vector2(texture.Width, texture.Height));
        var clamped = new UiRect(min, max - min);
        border = Vector4.Clamp(border, Vector4.Zero, new Vector4(clamped.Width, clamped.Height, clamped.Width, clamped.Height));
        return new Sprite(texture, clamped, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : 100f, border) { Name = texture.Name };
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The texture's alpha at a point given in 0..1 of the sprite's rectangle.</summary>
    public float AlphaAt(Vector2 normalized)
    {
        // A texture kept on the GPU only cannot be looked into: it counts as opaque everywhere.
        if (!Texture.IsReadable) return 1f;
        var x = Rect.XMin + MathX.Clamp01(normalized.X) * Rect.Width;
        var y = Rect.YMin + MathX.Clamp01(normalized.Y) * Rect.Height;
        // Pixels are stored top-down; sprite rectangles count from the bottom.
        var px = Math.Clamp((int)MathF.Floor(x), 0, Texture.Width - 1);
        var py = Math.Clamp(Texture.Height - 1 - (int)MathF.Floor(y), 0, Texture.Height - 1);
        return Texture.GetPixel(px, py).A;
    }
}
