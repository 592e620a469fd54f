/*
 * Gives each UI test its own world, with a fixed screen size and no log output, plus short ways to
 * build canvases, rectangles and images. The constructor must run before a test creates scene
 * objects, since those are made without naming a world. Dispose shuts the world down and removes
 * its data folder.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

/// <summary>A world with a 1000 x 500 screen and helpers to build UI objects.</summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kl-ui-" + Guid.NewGuid().ToString("N"));

    public UiFixture()
    {
        World = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        World.Screen.Width = 1000;
        World.Screen.Height = 500;
    }

    public World World { get; }

    public Canvas Canvas(int sortingOrder = 0, float scale = 1f)
    {
        var obj = new SceneObject("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleFactor = scale;
        return canvas;
    }

    public RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>An image whose rectangle is (x, y, w, h) in canvas units from the bottom-left.</summary>
    public Image Image(Component parent, string name, float x, float y, float w, float h)
    {
        // Both anchors share the parent's bottom-left corner, so SizeDelta is the full size, and
        // the zero pivot makes the position that of the image's own bottom-left corner.
        var rect = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect.SceneObject.AddComponent<Image>();
    }

    public void Dispose()
    {
        World.Dispose();
        // The world goes first so that it no longer uses the folder. A folder that was never
        // created raises DirectoryNotFoundException, which is an IOException and so is ignored
        // here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
