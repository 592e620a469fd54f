using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle
}

/// <summary>A graphic under a screen point; results come topmost first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, Vector2 LocalPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>One pointer (the mouse or a finger) as the event system tracks it; handlers receive it with every event.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 is the mouse; fingers use their touch id.</summary>
    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public PointerButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool IsDragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>What the pointer is over now.</summary>
    public RaycastResult? CurrentRaycast { get; set; }
    /// <summary>The object that took the last pointer down.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The innermost object the pointer is inside.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool Used { get; private set; }

    internal bool IsPressed { get; set; }
    internal List<SceneObject> Hovered { get; } = new();

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
