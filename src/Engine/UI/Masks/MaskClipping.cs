using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>
/// Where a graphic may draw: inside <see cref="Inside"/> (the intersection of the masks above it; null for no limit)
/// and outside <see cref="Outside"/> (an inverted graphic's mask; null for none).
/// </summary>
public readonly record struct UiClip(ScreenRect? Inside, ScreenRect? Outside)
{
    public static UiClip None => new(null, null);

    public bool IsClipped => Inside is not null || Outside is not null;

    public bool Contains(Vector2 screenPoint) =>
        (Inside is not { } inside || inside.Contains(screenPoint)) && (Outside is not { } outside || !outside.Contains(screenPoint));

    /// <summary>Scissor rectangles that together cover the allowed area within the screen (up to four around a hole).</summary>
    public IReadOnlyList<ScreenRect> ScissorRects(float screenWidth, float screenHeight)
    {
        var area = Inside ?? new ScreenRect(0, 0, screenWidth, screenHeight);
        if (Outside is not { } hole) return area.Width > 0 && area.Height > 0 ? [area] : [];
        var h = Intersect(hole, area);
        var list = new List<ScreenRect>
        {
            new(area.X, h.YMax, area.Width, area.YMax - h.YMax),
            new(area.X, area.Y, area.Width, h.Y - area.Y),
            new(area.X, h.Y, h.X - area.X, h.Height),
            new(h.XMax, h.Y, area.XMax - h.XMax, h.Height),
        };
        list.RemoveAll(static r => r.Width <= 0 || r.Height <= 0);
        return list;
    }

    internal static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        // An empty intersection keeps its place so the complement around it stays right.
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Finds the masks that limit a graphic, for the painter and for hit tests.</summary>
public static class MaskClipping
{
    public static UiClip ClipFor(Graphic graphic)
    {
        var inverted = graphic.SceneObject.GetComponents<InvertedMask>().Any(m => m.IsActiveAndEnabled);
        ScreenRect? inside = null;
        ScreenRect? outside = null;
        // A mask clips what lies below it, not its own graphics.
        for (var t = graphic.Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var mask in t.SceneObject.GetComponents<RectMask>())
            {
                if (!mask.IsActiveAndEnabled) continue;
                var rect = mask.ScreenRect;
                if (inverted && outside is null) outside = rect;
                else inside = inside is { } current ? UiClip.Intersect(current, rect) : rect;
            }
        }
        return new UiClip(inside, outside);
    }

    /// <summary>Whether the masks above a graphic let a pointer reach it at this screen point.</summary>
    public static bool IsVisibleAt(Graphic graphic, Vector2 screenPoint) => ClipFor(graphic).Contains(screenPoint);
}
