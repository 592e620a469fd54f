using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.Journeys;

/// <summary>
/// What a designer checks on a screen: which controls stand in the middle of the camera view, and which cells of a
/// row stand over the screen's edge or show a label too long for them.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The middle band of the screen's height that stays free for the car, as fractions from the bottom.</summary>
    public const float BandFrom = 0.2f, BandTo = 0.8f;

    /// <summary>Every visible thing that takes touches and reaches into the middle band, by its path.</summary>
    public static IReadOnlyList<string> ControlsInMiddleBand()
    {
        var from = Screen.Height * BandFrom;
        var to = Screen.Height * BandTo;
        return Touchable().Where(g =>
            {
                var r = g.RectTransform.GetScreenRect();
                // Half a unit of slack for rounding at the band's edges.
                return r.YMax > from + 0.5f && r.Y < to - 0.5f;
            })
            .Select(g => PathOf(g.SceneObject)).Distinct().ToList();
    }

    /// <summary>
    /// Cells of rows (layout rows and carousels) that are not wholly on the screen or inside their carousel, and
    /// single-line labels wider than their cell, each with what is wrong.
    /// </summary>
    public static IReadOnlyList<string> ClippedCells()
    {
        var found = new List<string>();
        foreach (var row in EngineObject.FindObjectsOfType<HorizontalLayoutGroup>().Where(r => r.IsActiveAndEnabled && Shows(r.SceneObject)))
        foreach (var cell in Children(row.SceneObject))
        {
            var rect = cell.GetComponent<RectTransform>()!.GetScreenRect();
            if (rect.X < -0.5f || rect.XMax > Screen.Width + 0.5f) found.Add($"{PathOf(cell)} stands over the screen's edge ({rect.X:0}..{rect.XMax:0})");
        }
        foreach (var view in EngineObject.FindObjectsOfType<KalveroIconScrollView>().Where(v => v.IsActiveAndEnabled && Shows(v.SceneObject)))
        {
            var bounds = view.GetComponent<RectTransform>()!.GetScreenRect();
            foreach (var cell in view.Cells.Where(c => c.SceneObject.ActiveInHierarchy))
            {
                var rect = cell.RectTransform.GetScreenRect();
                if (rect.X < bounds.X - 0.5f || rect.XMax > bounds.XMax + 0.5f || rect.X < -0.5f || rect.XMax > Screen.Width + 0.5f)
                    found.Add($"{PathOf(cell.SceneObject)} stands over its carousel's edge ({rect.X:0}..{rect.XMax:0} in {bounds.X:0}..{bounds.XMax:0})");
            }
        }
        foreach (var label in EngineObject.FindObjectsOfType<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && Shows(l.SceneObject)))
        {
            var rect = label.RectTransform.Rect;
            var layout = label.GetLayout();
            // A word longer than the cell is wide, or more lines than the cell is high (a unit of slack each way).
            var widest = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);
            if (widest > rect.Width + 1 || layout.PreferredSize.Y > rect.Height + MathF.Max(2, label.FontSize * 0.35f) || layout.Truncated)
                found.Add($"{PathOf(label.SceneObject)} \"{RichText.StripTags(label.Text)}\" does not fit its cell ({widest:0}×{layout.PreferredSize.Y:0} in {rect.Width:0}×{rect.Height:0})");
        }
        return found;
    }

    private static IEnumerable<Graphic> Touchable() =>
        EngineObject.FindObjectsOfType<Graphic>().Where(g => g.RaycastTarget && g.IsActiveAndEnabled && Shows(g.SceneObject) && CanvasGroup.AllowsRaycasts(g.SceneObject));

    private static bool Shows(SceneObject obj) => CanvasGroup.EffectiveAlpha(obj) > 0.01f;

    private static IEnumerable<SceneObject> Children(SceneObject parent)
    {
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy && child.GetComponent<RectTransform>() is not null) yield return child;
        }
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}
