namespace KalveroLens.Engine.UI;

/// <summary>Sets its own object's size during layout, before the rectangle's pose is written (fitters).</summary>
public interface ILayoutSelfController
{
    void SetLayoutSelf();
}

/// <summary>Sets the rectangles of its object's children during layout, before they are laid out (layout groups).</summary>
public interface ILayoutGroupController
{
    void SetLayoutChildren();
}

/// <summary>Runs the layout controllers of one object; the rect transform calls this while it lays itself out.</summary>
internal static class LayoutControllers
{
    internal static void RunSelf(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            if (c is ILayoutSelfController controller && c.IsActiveAndEnabled) World.Safe(controller.SetLayoutSelf, c);
    }

    internal static void RunGroups(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            if (c is ILayoutGroupController controller && c.IsActiveAndEnabled) World.Safe(controller.SetLayoutChildren, c);
    }
}
