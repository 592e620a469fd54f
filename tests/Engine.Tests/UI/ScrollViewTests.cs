/*
 * Checks scrolling by drag, wheel and code, and the masking that goes with it. Build makes a
 * vertical view with 400 units of travel, and PointerDriver feeds it mouse input one frame at a
 * time, so distances per frame decide the release speed. Tests follow the content's anchored y and
 * the view's velocity over further frames until both come to rest. The mask tests ask the
 * raycaster and MaskClipping about the same rectangles, since hits and drawing must agree.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200 x 200 masked viewport at the screen's lower-left holding a 600 tall content pinned to its top.</summary>
    private static (ScrollView View, RectTransform Content) Build(UiFixture ui, ScrollMovement movement = ScrollMovement.Elastic)
    {
        var canvas = ui.Canvas();
        var viewport = ui.Image(canvas, "Viewport", 0, 0, 200, 200);
        viewport.SceneObject.AddComponent<RectMask>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = movement;
        // Top anchors with a top pivot make the anchored y the distance scrolled: 0 shows the top,
        // 600 - 200 = 400 the bottom, and a negative value means pulled past the top.
        var content = ui.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 600));
        view.Content = content;
        ui.World.Step(1f / 60);
        return (view, content);
    }

    [Fact]
    public void Released_content_glides_on_slows_down_and_stops()
    {
        using var ui = new UiFixture();
        var (view, content) = Build(ui);
        var pointer = new PointerDriver(ui.World);

        pointer.Drag(new Vector2(100, 20), new Vector2(100, 140), steps: 6);
        var released = content.AnchoredPosition.Y;
        // The pointer travels 120 units; the range lets a little of that be lost before the drag
        // takes hold.
        Assert.InRange(released, 110, 121);
        // The drag moves 20 units a frame, about 1200 a second, so the limit of 100 only shows
        // that the speed survives the release.
        Assert.True(view.Velocity.Y > 100, $"velocity {view.Velocity.Y}");

        ui.World.StepFrames(10);
        var gliding = content.AnchoredPosition.Y;
        Assert.True(gliding > released + 10, $"{gliding} after {released}");
        var speed = view.Velocity.Y;

        ui.World.StepFrames(10);
        Assert.True(view.Velocity.Y < speed);
        // Compares with exactly zero, so the slowing view has to settle at a full stop and not
        // just creep ever more slowly.
        Assert.True(ui.World.StepUntil(() => view.Velocity == Vector2.Zero, maxFrames: 1200));
        Assert.InRange(content.AnchoredPosition.Y, 0, 400);
    }

    [Fact]
    public void Content_pulled_past_its_edge_follows_with_resistance_and_springs_back()
    {
        using var ui = new UiFixture();
        var (view, content) = Build(ui);
        var pointer = new PointerDriver(ui.World);

        // Pulling the top edge down by 150 moves the content less than that.
        pointer.Drag(new Vector2(100, 180), new Vector2(100, 30), steps: 10, release: false);
        var stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -149, -20);
        // Releasing at the same point adds no movement of its own, so what follows is the spring
        // alone.
        pointer.Frame(new Vector2(100, 30), held: false);

        ui.World.StepFrames(5);
        Assert.True(content.AnchoredPosition.Y > stretched);
        Assert.True(ui.World.StepUntil(() => MathF.Abs(content.AnchoredPosition.Y) < 0.001f && view.Velocity == Vector2.Zero, maxFrames: 300), $"at {content.AnchoredPosition.Y}");
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        using var ui = new UiFixture();
        var (_, content) = Build(ui, ScrollMovement.Clamped);
        var pointer = new PointerDriver(ui.World);
        pointer.Drag(new Vector2(100, 180), new Vector2(100, 30));
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // Each drag covers 180 units, so three could reach 540, well past the limit of 400.
        pointer.Drag(new Vector2(100, 10), new Vector2(100, 190), steps: 2);
        pointer.Drag(new Vector2(100, 10), new Vector2(100, 190), steps: 2);
        pointer.Drag(new Vector2(100, 10), new Vector2(100, 190), steps: 2);
        ui.World.StepFrames(120);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Normalized_position_reads_and_moves_the_content_and_reports_changes()
    {
        using var ui = new UiFixture();
        var (view, content) = Build(ui);
        var seen = new List<Vector2>();
        view.OnValueChanged.AddListener(seen.Add);

        Assert.Equal(1, view.VerticalNormalizedPosition, 3);
        view.VerticalNormalizedPosition = 0.25f;
        // Normalized 0.25 means 75% scrolled: 0.75 x 400 = 300. The content moves in the setter,
        // before any step.
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        ui.World.Step(1f / 60);
        // Exactly one report is allowed, so the setter and the following step must not both
        // announce the same change.
        Assert.Equal(0.25f, Assert.Single(seen).Y, 3);

        // Two notches down the wheel scroll 40 units further down the content.
        new PointerDriver(ui.World).Frame(new Vector2(100, 100), held: false, wheelNotches: -2);
        // The pointer is inside the viewport, which is what directs the wheel to this view; 300 +
        // 40 = 340.
        Assert.Equal(340, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Masked_children_scrolled_out_of_view_are_not_hit()
    {
        using var ui = new UiFixture();
        var (_, content) = Build(ui);
        var row = ui.Rect(content, "Row", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(0, 50))
            .SceneObject.AddComponent<Image>();
        ui.World.Step(1f / 60);

        // The row lies below the viewport (screen y -100 to -50) and beside it nothing else draws there.
        Assert.Null(UiRaycaster.Raycast(new Vector2(100, -75)));
        content.AnchoredPosition = new Vector2(0, 200);
        // Scrolling by 200 brings the row to y 100 to 150, over the viewport's own image, and as
        // the later drawn of the two it takes the hit. No step is needed after the move.
        Assert.Equal(row, UiRaycaster.Raycast(new Vector2(100, 125))?.Graphic);
        // The row now lies wholly inside the viewport, yet still counts as clipped because it has
        // a mask above it.
        Assert.True(MaskClipping.ClipFor(row).IsClipped);
    }

    [Fact]
    public void Inverted_graphic_is_hit_and_drawn_only_outside_its_mask()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var mask = ui.Image(canvas, "Mask", 100, 100, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        // Otherwise the mask's own image would answer the raycast inside the hole, where nothing
        // should be hit.
        mask.RaycastTarget = false;
        // Stretched over the mask and 200 larger, it covers 0 to 300 on both axes, so it surrounds
        // the 100 to 200 hole.
        var outside = ui.Rect(mask, "Outside", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200))
            .SceneObject.AddComponent<Image>();
        outside.SceneObject.AddComponent<InvertedMask>();
        ui.World.Step(1f / 60);

        Assert.Null(UiRaycaster.Raycast(new Vector2(150, 150)));
        Assert.Equal(outside, UiRaycaster.Raycast(new Vector2(60, 60))?.Graphic);
        var pieces = MaskClipping.ClipFor(outside).ScissorRects(1000, 500);
        Assert.Equal(4, pieces.Count);
        // Four pieces with the area of the screen less the hole: an overlap or a gap between them
        // would change the sum.
        Assert.Equal(1000f * 500 - 100 * 100, pieces.Sum(r => r.Width * r.Height), 1);
    }
}
