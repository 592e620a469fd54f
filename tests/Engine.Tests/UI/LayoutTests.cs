/*
 * Checks how a rectangle's anchors, pivot, position and size delta turn into screen pixels, and
 * how the canvas scale enters into it. Tests place rectangles on a fixture canvas, by default 1000
 * x 500 with y growing upwards, and compare the screen rectangle, the local rectangle or the
 * transform. Some read results straight after a write and others after a world step, and that
 * difference is part of what they check. The last test covers how the scaler picks the canvas
 * scale from the screen size.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// An edge lies at its anchor's share of the parent, and the size delta is added to the
    /// distance between the anchors. In the last row, scale 2 makes the canvas 500 x 250 units;
    /// less 20 and 40 this is 480 x 210, centred at (10, 20), and doubling gives the pixels.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float, float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, canvas scale -> screen rect (x, y, w, h)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], 1f, [450, 225, 100, 50] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [100, 50], 1f, [10, 20, 100, 50] },
        { [1, 1], [1, 1], [1, 1], [-10, -10], [100, 50], 1f, [890, 440, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], 1f, [10, 20, 980, 460] },
        { [0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 60], 1f, [0, 440, 1000, 60] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [100, 50], 2f, [20, 40, 200, 100] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], 2f, [20, 40, 960, 420] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_transform_lands_on_the_expected_screen_rectangle(float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] size, float scale, float[] expected)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas(scale: scale);
        var rect = ui.Rect(canvas, "R", V(anchorMin), V(anchorMax), V(pivot), V(position), V(size));
        ui.World.Step(1f / 60);

        var screen = rect.GetScreenRect();
        Assert.Equal(expected[0], screen.X, 3);
        Assert.Equal(expected[1], screen.Y, 3);
        Assert.Equal(expected[2], screen.Width, 3);
        Assert.Equal(expected[3], screen.Height, 3);
        var local = rect.Rect;
        // The local rectangle stays in canvas units, so the scale has to be divided out of the
        // expected pixels.
        Assert.Equal(expected[2] / scale, local.Width, 3);
        // The local origin is the pivot: a centred pivot on a width of 100 puts the left edge at
        // -50, and a zero pivot puts it at 0.
        Assert.Equal(-pivot[0] * local.Width, local.XMin, 3);
    }

    [Fact]
    public void Offsets_set_stretched_edges_and_read_back()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rect = ui.Rect(canvas, "R", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // OffsetMin moves the lower-left corner from its anchor and OffsetMax the upper-right one.
        // Each setter changes both position and size delta, so writing the second must not disturb
        // the first.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        // Read without a step, so the offsets must take effect at once: 1000 - 10 - 30 = 960 wide
        // and 500 - 20 - 40 = 440 high.
        Assert.Equal(new ScreenRect(10, 20, 960, 440), rect.GetScreenRect());
    }

    [Fact]
    public void Children_follow_a_resized_screen_and_a_nested_parent()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Rect(canvas, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = ui.Rect(panel, "Child", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -20));
        ui.World.Step(1f / 60);
        // The centred panel starts at (400, 200), and the stretched child lies 10 units inside it
        // on every side.
        Assert.Equal(new ScreenRect(410, 210, 180, 80), child.GetScreenRect());

        ui.World.Screen.Width = 600;
        ui.World.Step(1f / 60);
        // At a width of 600 the panel's left edge moves to 300 - 100 = 200. The child's own values
        // never changed, so its new position can only come through the parent.
        Assert.Equal(new ScreenRect(210, 210, 180, 80), child.GetScreenRect());
    }

    [Fact]
    public void Moving_the_transform_directly_becomes_the_anchored_position()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rect = ui.Rect(canvas, "R", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        ui.World.Step(1f / 60);

        rect.Transform.LocalPosition += new Vector3(5, 7, 0);
        // No step lies between the write and this read, so the getter has to take the transform's
        // move into account itself.
        Assert.Equal(new Vector2(15, 17), rect.AnchoredPosition);
        ui.World.Step(1f / 60);
        // The following step must keep the move rather than put back the earlier anchored
        // position.
        Assert.Equal(new ScreenRect(15, 17, 50, 50), rect.GetScreenRect());
    }

    [Fact]
    public void Turning_a_rectangle_keeps_the_anchored_position_just_set()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rect = ui.Rect(canvas, "R", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(50, 50));
        ui.World.Step(1f / 60);

        rect.AnchoredPosition = new Vector2(300, 200);
        // Because direct transform changes feed back into the anchored position, a rotation set
        // before the next step could be mistaken for a move and bring back the old (10, 10).
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Assert.Equal(new Vector2(300, 200), rect.AnchoredPosition);
        ui.World.Step(1f / 60);
        // Turning about a central pivot leaves the centre in place, so it can be compared despite
        // the rotation.
        Assert.Equal(new Vector2(300, 200), rect.GetScreenRect().Center);
    }

    [Fact]
    public void Forced_rebuild_applies_changes_before_the_frame_ends()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rect = ui.Rect(canvas, "R", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        ui.World.Step(1f / 60);
        rect.AnchoredPosition = new Vector2(100, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // With anchors and pivot at zero and scale 1, the world x equals the anchored x; it is
        // read here with no step after the change.
        Assert.Equal(100, rect.Transform.Position.X, 3);
    }

    /// <summary>
    /// Against the 800 x 450 reference, a screen of 800 x 1800 gives ratios of 1 in width and 4 in
    /// height. Match 0 takes the first and 1 the second; 0.5 blends them geometrically, as sqrt(1 x
    /// 4) = 2, where a plain average would give 2.5.
    /// </summary>
    [Theory]
    [InlineData(UiScaleMode.ConstantPixelSize, 0f, 1000, 500, 1.5f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0f, 1600, 900, 2f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 1f, 1600, 900, 2f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0f, 800, 1800, 1f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 1f, 800, 1800, 4f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0.5f, 800, 1800, 2f)]
    public void Scaler_computes_the_canvas_scale(UiScaleMode mode, float match, int width, int height, float expected)
    {
        using var ui = new UiFixture();
        ui.World.Screen.Width = width;
        ui.World.Screen.Height = height;
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        // Counts only in the constant pixel size case; the other rows expect scales that ignore
        // it.
        scaler.ScaleFactor = 1.5f;
        scaler.ReferenceResolution = new Vector2(800, 450);
        scaler.MatchWidthOrHeight = match;
        ui.World.Step(1f / 60);
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // The canvas keeps covering the screen, so its width in units shrinks as the scale grows:
        // 800 pixels at scale 4 are 200 units.
        Assert.Equal(width / expected, canvas.RectTransform.Rect.Width, 2);
    }

    private static Vector2 V(float[] v) => new(v[0], v[1]);
}
