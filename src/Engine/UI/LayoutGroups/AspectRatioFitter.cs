/*
 * Derives a rectangle's size from a width-to-height ratio during layout. LayoutControllers.RunSelf
 * calls SetLayoutSelf before the rectangle's pose is written, so the new size counts in the same
 * pass. Two modes compute one side from the other, while the two parent modes overwrite anchors,
 * position and size delta together. Changing the mode or ratio, or enabling the component, marks
 * the rectangle dirty to queue that pass.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum AspectMode
{
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,
    /// <summary>As small as covers the parent, centred (the rest overflows).</summary>
    EnvelopeParent
}

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    [SerializeField] private AspectMode _mode;
    [SerializeField] private float _aspectRatio = 1f;

    public AspectMode AspectMode { get => _mode; set { _mode = value; MarkDirty(); } }

    /// <summary>Width divided by height; values at or below zero are ignored.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            // The negated test refuses NaN as well; a refused value keeps the old ratio and queues
            // no layout.
            if (!(value > 0) || float.IsInfinity(value)) return;
            _aspectRatio = value;
            MarkDirty();
        }
    }

    [SceneCallable]
    public void SetAspectRatio(float value) => AspectRatio = value;

    public void SetLayoutSelf()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfChanged(rect, RectAxis.Vertical, rect.Size.X / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfChanged(rect, RectAxis.Horizontal, rect.Size.Y * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rect.ParentRect is not { } parent) return;
                var parentSize = parent.Size;
                var size = new Vector2(parentSize.X, parentSize.X / _aspectRatio);
                var tooTall = size.Y > parentSize.Y;
                // The first try takes the parent's full width. In a 200x100 parent at ratio 1 that
                // is 200x200, too tall: fitting switches to 100x100, enveloping keeps 200x200.
                if (tooTall == (_mode == AspectMode.FitInParent)) size = new Vector2(parentSize.Y * _aspectRatio, parentSize.Y);
                // These setters mark layout dirty even for an equal value, so each is compared
                // first.
                if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
                if (rect.AnchorMax != Vector2.One) rect.AnchorMax = Vector2.One;
                if (rect.AnchoredPosition != Vector2.Zero) rect.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, 100x100 inside 200x100 needs a delta of
                // (-100, 0).
                var delta = size - parentSize;
                if (Vector2.DistanceSquared(rect.SizeDelta, delta) > 1e-8f) rect.SizeDelta = delta;
                break;
        }
    }

    protected internal override void OnEnable() => MarkDirty();

    private static void SetIfChanged(RectTransform rect, RectAxis axis, float size)
    {
        var current = axis == RectAxis.Horizontal ? rect.Size.X : rect.Size.Y;
        if (MathF.Abs(current - size) > 0.0001f) rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rect) rect.SetDirty();
    }
}
