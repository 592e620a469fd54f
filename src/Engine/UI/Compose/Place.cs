using System.Numerics;

namespace KalveroLens.Engine.UI.Compose;

/// <summary>
/// Where a composed object sits in its parent: the handful of layout presets screens are built from, so no
/// screen types anchors by hand. <see cref="SafeArea"/> keeps the object inside the screen's safe area.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, Vector2 Pivot, bool SafeArea = false)
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Fills the parent, less an inset on every side.</summary>
    public static Place Stretch(float inset = 0) => new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset), Half);

    /// <summary>Fills the parent less separate insets (left, bottom, right, top).</summary>
    public static Place Inset(float left, float bottom, float right, float top) => Region(Vector2.Zero, Vector2.One, left, bottom, right, top);

    /// <summary>A full-width bar of a height along the top edge.</summary>
    public static Place TopBar(float height) => new(new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));

    /// <summary>A sheet of a height along the bottom edge, <paramref name="margin"/> in from the sides and <paramref name="lift"/> (else the margin) up.</summary>
    public static Place BottomSheet(float height, float margin = 0, float? lift = null) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0, lift ?? margin), new Vector2(-2 * margin, height), new Vector2(0.5f, 0));

    /// <summary>A band of a height along the top edge, <paramref name="margin"/> in from the sides and <paramref name="top"/> down.</summary>
    public static Place TopSheet(float height, float margin = 0, float top = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0, -top), new Vector2(-2 * margin, height), new Vector2(0.5f, 1));

    /// <summary>A box of a size around the parent's centre, moved by an offset.</summary>
    public static Place Centred(float width, float height, float x = 0, float y = 0) => new(Half, Half, new Vector2(x, y), new Vector2(width, height), Half);

    /// <summary>A box of a size at an anchor point of the parent (0..1 each way), moved by an offset.</summary>
    public static Place At(Vector2 anchor, float width, float height, float x = 0, float y = 0) =>
        new(anchor, anchor, new Vector2(x, y), new Vector2(width, height), Half);

    /// <summary>A fractional region of the parent (anchors) less insets on each side (left, bottom, right, top).</summary>
    public static Place Region(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(anchorMin, anchorMax, new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)), Half);

    /// <summary>A full-width band of a height centred on a height fraction of the parent, moved by <paramref name="y"/>, <paramref name="inset"/> in from the sides.</summary>
    public static Place Band(float anchorY, float height, float y = 0, float inset = 0) =>
        new(new Vector2(0, anchorY), new Vector2(1, anchorY), new Vector2(0, y), new Vector2(-2 * inset, height), Half);

    /// <summary>Placed by the parent's layout group; the sizes are what the object asks of the group.</summary>
    public static Place Flow => new(Half, Half, Vector2.Zero, new Vector2(100, 100), Half);

    /// <summary>The same place, kept inside the screen's safe area.</summary>
    public Place InSafeArea() => this with { SafeArea = true };

    public void ApplyTo(RectTransform rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.SizeDelta = Size;
        rect.AnchoredPosition = Position;
    }
}
