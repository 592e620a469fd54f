using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>
/// Finds the graphics under a screen point, topmost first: canvases from the last drawn to the first, graphics in
/// reverse drawing (hierarchy) order. A graphic counts when it is a ray-cast target, no canvas group above it stops
/// ray casts, the point is inside its rectangle and the graphic accepts the spot (an image's alpha threshold).
/// </summary>
public static class UiRaycaster
{
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var canvases = Canvas.RootCanvasesInDrawOrder();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            canvas.UpdateLayout();
            var graphics = canvas.GetComponentsInChildren<Graphic>();
            for (var g = graphics.Length - 1; g >= 0; g--)
            {
                var graphic = graphics[g];
                if (Hits(graphic, screenPoint, out var local)) results.Add(new RaycastResult(graphic, canvas, screenPoint, local));
            }
        }
        return results;
    }

    /// <summary>The topmost hit, or null.</summary>
    public static RaycastResult? Raycast(Vector2 screenPoint)
    {
        var all = RaycastAll(screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    private static bool Hits(Graphic graphic, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!graphic.IsActiveAndEnabled || !graphic.RaycastTarget) return false;
        if (!CanvasGroup.AllowsRaycasts(graphic.SceneObject)) return false;
        if (!MaskClipping.IsVisibleAt(graphic, screenPoint)) return false;
        var rect = graphic.RectTransform;
        if (!rect.ScreenPointToLocalPoint(screenPoint, out local) || !rect.Rect.Contains(local)) return false;
        return graphic.IsRaycastLocationValid(local);
    }
}
