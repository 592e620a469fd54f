/*
 * Collects the size wishes that layout groups and fitters act on. Components state wishes through
 * ILayoutElement; labels and images are wrapped in small adapters so that LayoutUtility can treat
 * them alike. Its getters pass through Read, which settles competing wishes on one object by
 * priority. LayoutElement holds hand-set wishes and, when one changes, marks the parent rectangle
 * dirty, since the parent's group does the arranging.
 */
namespace KalveroLens.Engine.UI;

/// <summary>Something that tells layout groups and fitters how big its object wants to be; -1 means no opinion.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets layout sizes by hand, overriding what the object's graphics or groups report.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// A negative size is skipped by Read, so a fresh element overrides nothing until a value is
    /// set; zero does count as a wish.
    /// </summary>
    [SerializeField] private float _minWidth = -1, _preferredWidth = -1, _flexibleWidth = -1;
    [SerializeField] private float _minHeight = -1, _preferredHeight = -1, _flexibleHeight = -1;
    [SerializeField] private bool _ignoreLayout;

    /// <summary>Layout groups skip the object and leave its rectangle alone.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; MarkParent(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; MarkParent(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; MarkParent(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; MarkParent(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; MarkParent(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; MarkParent(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; MarkParent(); } }
    /// <summary>
    /// One above the 0 of the label and image adapters, so a hand-set size beats theirs even when
    /// it is smaller. Changing the priority does not queue a layout pass by itself.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    protected internal override void OnEnable() => MarkParent();

    protected internal override void OnDisable() => MarkParent();

    /// <summary>
    /// A changed wish can move siblings too, so the parent is marked, and its subtree with it.
    /// Without a parent rectangle the object's own is marked, which lets a fitter there react.
    /// </summary>
    private void MarkParent()
    {
        if (SceneObject is { } obj && obj.GetComponent<RectTransform>() is { } rect) (rect.ParentRect ?? rect).SetDirty();
    }
}

/// <summary>Reads the layout sizes of a rectangle from its elements: layout elements, groups, labels and images.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Read(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Read(rect, static e => e.MinHeight, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Read(rect, static e => e.PreferredWidth, 0));
    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components. A
    /// minimum of 80 beside a preferred height of 50 gives 80.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Read(rect, static e => e.PreferredHeight, 0));

    /// <summary>
    /// With no opinion on the object the result is 0, not -1, so callers of these getters need not
    /// handle a negative size.
    /// </summary>
    public static float GetFlexibleWidth(RectTransform rect) => Read(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Read(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Whether a layout group should skip this rectangle.</summary>
    public static bool IsIgnored(RectTransform rect) =>
        rect.SceneObject.GetComponents<LayoutElement>().Any(e => e.IsActiveAndEnabled && e.IgnoreLayout);

    /// <summary>
    /// Scans the object's components once and keeps the value of the highest priority seen so far.
    /// A label wanting width 180 at priority 0 loses to a LayoutElement wanting 120 at priority 1,
    /// but if that element holds -1, the 180 stands.
    /// </summary>
    private static float Read(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var component in rect.SceneObject.Components)
        {
            // Disabled components have no say, so switching off a LayoutElement brings back the
            // size reported by the graphics.
            if (component.IsDestroyed || !component.IsActiveAndEnabled) continue;
            // The interface is tested first, so a component implementing it speaks for itself; the
            // adapters serve labels and images that do not.
            var element = component switch
            {
                ILayoutElement e => e,
                Label label => new LabelElement(label),
                Image image => new ImageElement(image),
                _ => (ILayoutElement?)null
            };
            if (element is null) continue;
            var value = read(element);
            // Skipped before priorities are compared, so an element without an opinion cannot
            // block a lower one that has one.
            if (value < 0) continue;
            // A strictly higher priority replaces the value outright, even with a smaller one.
            if (element.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == bestPriority)
            {
                // Equal priorities take the larger wish, so component order does not matter: 64
                // from an image and 90 from a label give 90.
                best = MathF.Max(best, value);
            }
        }
        return best;
    }

    /// <summary>A label wants its text's size and may shrink to nothing.</summary>
    private readonly struct LabelElement(Label label) : ILayoutElement
    {
        public float MinWidth => 0;
        public float PreferredWidth => label.PreferredWidth;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => label.PreferredHeight;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    /// <summary>A simple image with a sprite wants the sprite's size.</summary>
    private readonly struct ImageElement(Image image) : ILayoutElement
    {
        /// <summary>
        /// Scales sprite pixels to UI units at 100 per sprite unit: 64 pixels at 50 pixels per unit
        /// become 128. Without a sprite, or with another image type, the zero still counts as a
        /// wish at priority 0.
        /// </summary>
        private System.Numerics.Vector2 Native => image.Sprite is { } s && image.Type == ImageType.Simple
            ? s.Rect.Size * (100f / s.PixelsPerUnit)
            : System.Numerics.Vector2.Zero;
        public float MinWidth => 0;
        public float PreferredWidth => Native.X;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => Native.Y;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }
}
