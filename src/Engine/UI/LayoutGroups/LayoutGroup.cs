using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in UI units.</summary>
public readonly record struct LayoutPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the components that place their children: they report their own layout sizes from the children's and,
/// during layout, set each child's rectangle. Children are placed from the group's upper-left corner; a child that
/// ignores layout, is inactive or has no rect transform is left alone.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroupController
{
    [SerializeField] private LayoutPadding _padding;
    [SerializeField] private TextAlignment _childAlignment = TextAlignment.UpperLeft;
    private int _signature;

    public LayoutPadding Padding { get => _padding; set { _padding = value; MarkDirty(); } }
    public TextAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public abstract float FlexibleWidth { get; }
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public abstract float FlexibleHeight { get; }
    public int LayoutPriority => 0;

    public abstract void SetLayoutChildren();

    /// <summary>The children the group places, in sibling order.</summary>
    public IReadOnlyList<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (child.SceneObject.GetComponent<RectTransform>() is not { } rect || LayoutUtility.IsIgnored(rect)) continue;
            list.Add(rect);
        }
        return list;
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    /// <summary>Texts and children change without telling layout; a changed picture of the inputs asks for a new pass.</summary>
    protected internal override void LateUpdate()
    {
        var signature = InputSignature();
        if (signature == _signature) return;
        _signature = signature;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rect) (rect.ParentRect ?? rect).SetDirty();
    }

    /// <summary>0, 0.5 or 1: where surplus space goes along an axis (x from the left, y from the top).</summary>
    protected float AlignmentOnAxis(RectAxis axis)
    {
        var index = (int)_childAlignment;
        return axis == RectAxis.Horizontal ? index % 3 * 0.5f : index / 3 * 0.5f;
    }

    /// <summary>Places a child with its upper-left corner at <paramref name="position"/> (from the group's upper-left, y down).</summary>
    protected void SetChildAlongAxis(RectTransform child, RectAxis axis, float position, float? size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        var anchored = child.AnchoredPosition;
        var delta = child.SizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            if (size is { } w) delta.X = w;
            anchored.X = position + delta.X * child.Pivot.X;
        }
        else
        {
            if (size is { } h) delta.Y = h;
            anchored.Y = -position - delta.Y * (1 - child.Pivot.Y);
        }
        child.SizeDelta = delta;
        child.AnchoredPosition = anchored;
    }

    private int InputSignature()
    {
        var hash = new HashCode();
        var rect = RectTransform;
        hash.Add(rect.Size);
        foreach (var child in LayoutChildren())
        {
            hash.Add(child);
            hash.Add(LayoutUtility.GetMinWidth(child));
            hash.Add(LayoutUtility.GetPreferredWidth(child));
            hash.Add(LayoutUtility.GetFlexibleWidth(child));
            hash.Add(LayoutUtility.GetMinHeight(child));
            hash.Add(LayoutUtility.GetPreferredHeight(child));
            hash.Add(LayoutUtility.GetFlexibleHeight(child));
        }
        return hash.ToHashCode();
    }
}
