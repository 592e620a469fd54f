namespace KalveroLens.Engine.UI;

/// <summary>Clips everything below its object to its rectangle on screen: drawing and pointer hits alike.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The clip rectangle in screen pixels (bottom-left origin).</summary>
    public ScreenRect ScreenRect => RectTransform.GetScreenRect();
}

/// <summary>The graphics of its object draw only outside the nearest rect mask above them, and are hit only there.</summary>
public sealed class InvertedMask : Behaviour;
