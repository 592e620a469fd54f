/*
 * Resizes a rectangle to the minimum or preferred size that LayoutUtility reads from the
 * components on the same object. SetLayoutSelf applies the size during a layout pass, and
 * LateUpdate compares the wanted sizes with those it last saw, marking the rectangle dirty when
 * they differ.
 */
namespace KalveroLens.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize
}

/// <summary>Sizes its own rectangle to the layout size of what it holds (a group's children, a label's text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    [SerializeField] private FitMode _horizontal;
    [SerializeField] private FitMode _vertical;
    /// <summary>
    /// Equals what two unconstrained axes report, so such a fitter queues nothing from LateUpdate
    /// until a mode is set.
    /// </summary>
    private (float, float) _last = (-1, -1);

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; MarkDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; MarkDirty(); } }

    public void SetLayoutSelf()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        // Width goes first because a wanted height can depend on it: a flexible grid counts its
        // rows from the current width.
        Fit(rect, RectAxis.Horizontal, _horizontal);
        Fit(rect, RectAxis.Vertical, _vertical);
    }

    protected internal override void OnEnable() => MarkDirty();

    /// <summary>Content changes without telling layout; a new wanted size asks for a new pass.</summary>
    protected internal override void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        var now = (Wanted(rect, RectAxis.Horizontal, _horizontal), Wanted(rect, RectAxis.Vertical, _vertical));
        if (now == _last) return;
        _last = now;
        rect.SetDirty();
    }

    private static float Wanted(RectTransform rect, RectAxis axis, FitMode mode) => mode switch
    {
        FitMode.MinSize => LayoutUtility.GetMinSize(rect, axis),
        FitMode.PreferredSize => LayoutUtility.GetPreferredSize(rect, axis),
        _ => -1
    };

    private static void Fit(RectTransform rect, RectAxis axis, FitMode mode)
    {
        // Leaves before the -1 that Wanted returns for this mode could be written as a size.
        if (mode == FitMode.Unconstrained) return;
        var size = Wanted(rect, axis, mode);
        var current = axis == RectAxis.Horizontal ? rect.Size.X : rect.Size.Y;
        if (MathF.Abs(current - size) > 0.0001f) rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty() => GetComponent<RectTransform>()?.SetDirty();
}
