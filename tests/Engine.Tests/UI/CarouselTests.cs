/*
 * Drives a carousel of text cells through timed scrolling, dragging, jumping, cell reuse and arc
 * layout. Build makes the common scene: a scroller that holds the position, a view that places
 * cells around it, and a list that collects the index reported at each settle. The tests then move
 * the scroller or the pointer, step frames, and compare the position, the cells and that list.
 * Positions count in items, so 1.5 lies halfway between items 1 and 2.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class CarouselTests
{
    public sealed class TextCell : CarouselCell<string>
    {
        public string Shown { get; private set; } = "";
        public int Fills { get; private set; }

        public override void UpdateContent(string data)
        {
            Shown = data;
            Fills++;
        }
    }

    public sealed class TextCarousel : CarouselView<string, TextCell>;

    private static (TextCarousel View, CarouselScroller Scroller, List<int> Settled) Build(UiFixture ui, int count, float visibleRange = 2)
    {
        var canvas = ui.Canvas();
        var area = ui.Image(canvas, "Carousel", 0, 0, 500, 100);
        var template = ui.Rect(area, "Cell", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80))
            .SceneObject.AddComponent<TextCell>();
        var scroller = area.SceneObject.AddComponent<CarouselScroller>();
        // One item is 100 pixels of travel, which turns the drag distances and cell offsets in the
        // tests into item counts.
        scroller.ItemSpacing = 100;
        var view = area.SceneObject.AddComponent<TextCarousel>();
        view.CellTemplate = template;
        view.VisibleRange = visibleRange;
        view.UpdateContents(Enumerable.Range(0, count).Select(i => $"item {i}").ToList());
        var settled = new List<int>();
        // Attached after the contents are filled, so the list holds only what the first frame and
        // the test itself bring about.
        scroller.OnItemSettled.AddListener(settled.Add);
        ui.World.Step(1f / 60);
        return (view, scroller, settled);
    }

    [Fact]
    public void Scroll_to_an_index_arrives_in_the_given_time_and_settles_once()
    {
        using var ui = new UiFixture();
        var (view, scroller, settled) = Build(ui, 5);
        var updates = 0;
        scroller.OnPositionUpdated.AddListener(_ => updates++);

        // At 60 frames a second 0.4 s is 24 frames, so 12 frames land on the way and 26 frames are
        // past the arrival.
        scroller.ScrollTo(3, 0.4f);
        ui.World.StepFrames(12);
        Assert.InRange(scroller.Position, 0.5f, 2.99f);
        Assert.Empty(settled);
        ui.World.StepFrames(14);
        Assert.Equal(3, scroller.Position);
        Assert.Equal([3], settled);
        Assert.True(updates >= 20);

        // The cell of the current item sits at offset zero with a CurrentPosition of 0.5, and its
        // left neighbour is one spacing of 100 away.
        var centred = view.Cells.Single(c => c.Index == 3);
        Assert.Equal("item 3", centred.Shown);
        Assert.Equal(Vector2.Zero, centred.RectTransform.AnchoredPosition);
        Assert.Equal(0.5f, centred.CurrentPosition);
        Assert.Equal(new Vector2(-100, 0), view.Cells.Single(c => c.Index == 2).RectTransform.AnchoredPosition);

        // Five items end at index 4, so 5 and -1 are both out of range and must not lead to
        // another settle.
        scroller.ScrollTo(5, 0.4f);
        scroller.ScrollTo(-1, 0.4f);
        ui.World.StepFrames(30);
        Assert.Equal([3], settled);
    }

    [Fact]
    public void A_released_drag_glides_and_snaps_to_the_nearest_item()
    {
        using var ui = new UiFixture();
        var (_, scroller, settled) = Build(ui, 8);
        var pointer = new PointerDriver(ui.World);

        // Dragging left raises the position: 160 pixels at 100 per item is 1.6 items, so it has
        // passed 1 at the release and then goes on to settle at 2 or beyond.
        pointer.Drag(new Vector2(400, 50), new Vector2(240, 50), steps: 8);
        Assert.True(scroller.Position > 1);
        Assert.True(ui.World.StepUntil(() => settled.Count > 0, maxFrames: 600));
        var item = Assert.Single(settled);
        Assert.True(item >= 2, $"settled on {item}");
        Assert.Equal(item, scroller.Position);
        Assert.False(scroller.IsScrolling);
    }

    [Fact]
    public void Pulled_past_the_first_item_it_resists_and_comes_back()
    {
        using var ui = new UiFixture();
        var (_, scroller, settled) = Build(ui, 4);
        var pointer = new PointerDriver(ui.World);

        // 300 pixels to the right would be three whole items, yet the position may only reach
        // between -0.05 and -0.5, because a pull before item 0 is damped. The button stays held so
        // that this can be read before the return.
        pointer.Drag(new Vector2(100, 50), new Vector2(400, 50), steps: 6, release: false);
        Assert.InRange(scroller.Position, -0.5f, -0.05f);
        pointer.Frame(new Vector2(400, 50), held: false);
        Assert.True(ui.World.StepUntil(() => settled.Count > 0, maxFrames: 120));
        Assert.Equal([0], settled);
        Assert.Equal(0, scroller.Position);
    }

    [Fact]
    public void A_jump_moves_without_reporting_a_settled_item()
    {
        using var ui = new UiFixture();
        var (_, scroller, settled) = Build(ui, 4);
        // The last index is 3, so half the way is 0.5 * 3 = 1.5. A jump may rest between two
        // items: 60 frames later nothing has snapped it.
        scroller.JumpToNormalized(0.5f);
        ui.World.StepFrames(60);
        Assert.Equal(1.5f, scroller.Position);
        Assert.Empty(settled);
    }

    [Fact]
    public void Cells_are_reused_for_the_items_that_come_into_view()
    {
        using var ui = new UiFixture();
        var (view, scroller, _) = Build(ui, 20, visibleRange: 1);
        Assert.Equal(["item 0", "item 1"], view.Cells.Where(c => c.Index >= 0).OrderBy(c => c.Index).Select(c => c.Shown));

        // A zero duration arrives by the next frame. With a visible range of 1, no more than three
        // whole positions can show at a time, which caps the cells at three for 20 items.
        scroller.ScrollTo(19, 0);
        ui.World.Step(1f / 60);
        Assert.True(view.Cells.Count <= 3);
        Assert.Equal(["item 18", "item 19"], view.Cells.Where(c => c.SceneObject.ActiveSelf).OrderBy(c => c.Index).Select(c => c.Shown));

        // New data with fewer items pulls the position back inside and refills what shows.
        view.UpdateContents(["a", "b"]);
        Assert.Equal(1, scroller.Position);
        Assert.Equal(["a", "b"], view.Cells.Where(c => c.SceneObject.ActiveSelf).OrderBy(c => c.Index).Select(c => c.Shown));
    }

    [Fact]
    public void Arc_layout_bends_cells_away_from_the_centre()
    {
        using var ui = new UiFixture();
        var (view, scroller, _) = Build(ui, 5);
        view.ArcRadius = 200;
        scroller.JumpTo(2);
        var side = view.Cells.Single(c => c.Index == 3).RectTransform.AnchoredPosition;
        // The 100 pixel offset is taken as arc length: 100 / 200 = 0.5 radians, which puts the
        // cell at about x 95.9 and y -24.5.
        var angle = 100f / 200;
        Assert.Equal(200 * MathF.Sin(angle), side.X, 3);
        Assert.Equal(-200 * (1 - MathF.Cos(angle)), side.Y, 3);
    }
}
