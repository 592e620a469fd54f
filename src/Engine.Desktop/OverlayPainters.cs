namespace KalveroLens.Engine.Desktop;

/// <summary>What an overlay painter may know about the frame it paints on.</summary>
/// <param name="Width">Back-buffer width in pixels.</param>
/// <param name="Height">Back-buffer height in pixels.</param>
public readonly record struct OverlayFrame(int Width, int Height, float Dpi, float DeltaTime);

/// <summary>
/// Draws 2D content (the UI) over the 3D cameras each frame with Raylib's 2D calls. When Paint runs, the projection maps
/// pixels with the origin at the top-left of the back buffer, depth testing is off and alpha blending is on.
/// </summary>
public interface IOverlayPainter
{
    /// <summary>Lower orders paint first (further back).</summary>
    int Order { get; }

    void Paint(OverlayFrame frame);
}

/// <summary>The painters a frame calls after its cameras, by order, then by when they were added.</summary>
public sealed class OverlayPainters
{
    private readonly List<IOverlayPainter> _painters = new();

    public int Count => _painters.Count;

    public void Add(IOverlayPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (!_painters.Contains(painter)) _painters.Add(painter);
    }

    public bool Remove(IOverlayPainter painter) => _painters.Remove(painter);

    /// <summary>The painters in painting order; sorted on every call so a painter may change its order.</summary>
    public IReadOnlyList<IOverlayPainter> InPaintOrder() =>
        _painters.Select((p, i) => (Painter: p, Index: i)).OrderBy(x => x.Painter.Order).ThenBy(x => x.Index).Select(x => x.Painter).ToArray();
}
