namespace KalveroLens.Engine.UI;

/// <summary>Layout normally runs once per frame before drawing; these run it on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas holding <paramref name="rect"/> now, so positions and sizes read right after are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        rect.SetDirty();
        Canvas.EnsureLayout(rect);
    }

    /// <summary>Queues the rectangle for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.SetDirty();
}
