/*
 * Turns the children's sizes into a row or column in two directions: the size properties add them
 * up through Total to report what the group needs, and SetLayoutChildren divides the group's
 * current rectangle among them. Both go through Sizes, so the reported and the handed-out space
 * rest on the same per-child figures. SetLayoutChildren reads the child list and the rectangle
 * once and passes them to LayoutAlong and LayoutAcross, which each position one axis. The concrete
 * classes supply only the axis, and no result is kept between calls.
 */
namespace KalveroLens.Engine.UI;

/// <summary>
/// Places children in a row or a column with spacing between them. Along the axis each child gets its preferred size
/// when it fits, shrinks towards its minimum when it does not, and shares the surplus by its flexible size; across the
/// axis it takes the room there is, kept between its minimum and preferred sizes unless it is flexible.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _controlWidth = true, _controlHeight = true;
    [SerializeField] private bool _expandWidth = true, _expandHeight = true;

    protected abstract RectAxis Axis { get; }

    /// <summary>
    /// The setters here must mark the layout dirty themselves: the signature checked in LateUpdate
    /// covers the rectangle and the children, not these settings.
    /// </summary>
    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    /// <summary>The group sets its children's widths; off, they keep their own.</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }
    /// <summary>Every child counts as flexible (at least 1) in width.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; MarkDirty(); } }

    public override float MinWidth => Total(RectAxis.Horizontal).Min;
    public override float PreferredWidth => Total(RectAxis.Horizontal).Preferred;
    public override float FlexibleWidth => Total(RectAxis.Horizontal).Flexible;
    public override float MinHeight => Total(RectAxis.Vertical).Min;
    public override float PreferredHeight => Total(RectAxis.Vertical).Preferred;
    public override float FlexibleHeight => Total(RectAxis.Vertical).Flexible;

    public override void SetLayoutChildren()
    {
        var children = LayoutChildren();
        var size = RectTransform.Size;
        LayoutAlong(children, size);
        LayoutAcross(children, size);
    }

    /// <summary>
    /// The figures for one child on one axis. Without control its current size serves as both
    /// minimum and preferred, so it can't be shrunk.
    /// </summary>
    private (float Min, float Preferred, float Flexible) Sizes(RectTransform child, RectAxis axis)
    {
        var control = axis == RectAxis.Horizontal ? _controlWidth : _controlHeight;
        var expand = axis == RectAxis.Horizontal ? _expandWidth : _expandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            var own = axis == RectAxis.Horizontal ? child.Size.X : child.Size.Y;
            min = preferred = own;
            flexible = 0;
        }
        // Applies without control too: along the axis such a child gets a wider slot but keeps its
        // own size inside it.
        if (expand) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private float PaddingOn(RectAxis axis) => axis == RectAxis.Horizontal ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Along the group's axis the children's sizes add up; across it the largest child decides.
    /// </summary>
    private (float Min, float Preferred, float Flexible) Total(RectAxis axis)
    {
        var children = LayoutChildren();
        float min = 0, preferred = 0, flexible = 0;
        foreach (var child in children)
        {
            var s = Sizes(child, axis);
            if (axis == Axis)
            {
                min += s.Min;
                preferred += s.Preferred;
                flexible += s.Flexible;
            }
            else
            {
                min = MathF.Max(min, s.Min);
                preferred = MathF.Max(preferred, s.Preferred);
                flexible = MathF.Max(flexible, s.Flexible);
            }
        }
        // There is one gap fewer than children, so three children spaced 10 apart need 20. The
        // count check keeps an empty group from subtracting a gap.
        var gaps = axis == Axis && children.Count > 1 ? _spacing * (children.Count - 1) : 0;
        var pad = PaddingOn(axis);
        // Preferred is never reported below the minimum. Flexible is a weight, not a length, so
        // gaps and padding stay out of it.
        return (min + gaps + pad, MathF.Max(min, preferred) + gaps + pad, flexible);
    }

    private void LayoutAlong(IReadOnlyList<RectTransform> children, System.Numerics.Vector2 size)
    {
        var axis = Axis;
        var horizontal = axis == RectAxis.Horizontal;
        var control = horizontal ? _controlWidth : _controlHeight;
        var available = (horizontal ? size.X : size.Y) - PaddingOn(axis) - (children.Count > 1 ? _spacing * (children.Count - 1) : 0);
        // Taken into an array before any child is placed, so the sums and slots all use the same
        // figures.
        var sizes = children.Select(c => Sizes(c, axis)).ToArray();
        var totalMin = sizes.Sum(s => s.Min);
        var totalPreferred = sizes.Sum(s => s.Preferred);
        var totalFlexible = sizes.Sum(s => s.Flexible);

        // Between minimum and preferred the children shrink together; above preferred the flexible ones share the rest.
        var shrink = totalPreferred > totalMin ? MathX.Clamp01((available - totalMin) / (totalPreferred - totalMin)) : 1f;
        var surplus = MathF.Max(0, available - totalPreferred);
        var slots = sizes.Select(s =>
        {
            // With 150 available and two children of minimum 50 and preferred 100, shrink is 0.5
            // and each slot is 75. Below the total minimum shrink stays 0, so slots keep their
            // minimums and run past the end.
            var slot = MathX.LerpUnclamped(s.Min, s.Preferred, shrink);
            // A surplus of 60 over weights 1 and 2 adds 20 and 40. The check also avoids dividing
            // by zero.
            if (totalFlexible > 0) slot += surplus * s.Flexible / totalFlexible;
            return slot;
        }).ToArray();

        var used = slots.Sum();
        var start = horizontal ? Padding.Left : Padding.Top;
        // Flexible children have already absorbed the surplus, so alignment moves the row only
        // when none is flexible.
        if (totalFlexible <= 0) start += MathF.Max(0, available - used) * AlignmentOnAxis(axis);
        var position = start;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (control)
            {
                SetChildAlongAxis(child, axis, position, slots[i]);
            }
            else
            {
                var own = horizontal ? child.Size.X : child.Size.Y;
                // The child keeps its size and is aligned within its slot: 100 wide in a slot of
                // 140, centred, it starts 20 in.
                SetChildAlongAxis(child, axis, position + (slots[i] - own) * AlignmentOnAxis(axis), null);
            }
            position += slots[i] + _spacing;
        }
    }

    private void LayoutAcross(IReadOnlyList<RectTransform> children, System.Numerics.Vector2 size)
    {
        var axis = Axis == RectAxis.Horizontal ? RectAxis.Vertical : RectAxis.Horizontal;
        var horizontal = axis == RectAxis.Horizontal;
        var control = horizontal ? _controlWidth : _controlHeight;
        var available = (horizontal ? size.X : size.Y) - PaddingOn(axis);
        var start = horizontal ? Padding.Left : Padding.Top;
        foreach (var child in children)
        {
            var s = Sizes(child, axis);
            // The minimum wins even over the available room, so a child can stick out. Then offset
            // turns negative unless alignment is 0: minimum 100 in 80, centred, gives -10.
            var childSize = control
                ? MathF.Max(s.Min, s.Flexible > 0 ? available : MathF.Min(available, s.Preferred))
                : horizontal ? child.Size.X : child.Size.Y;
            var offset = (available - childSize) * AlignmentOnAxis(axis);
            SetChildAlongAxis(child, axis, start + offset, control ? childSize : null);
        }
    }
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override RectAxis Axis => RectAxis.Horizontal;
}

/// <summary>Children one below the other from the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    /// <summary>
    /// Positions count downwards from the top edge; SetChildAlongAxis turns them into negative y.
    /// </summary>
    protected override RectAxis Axis => RectAxis.Vertical;
}
