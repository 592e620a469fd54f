/*
 * Checks how layout groups and size fitters place and size rectangles. The tests build a small
 * tree with Group and Child, add the component under test, and step the world so that layout runs
 * before any result is read; the copy test only compares settings and needs no step. Placed
 * converts world corners into top-down coordinates relative to the group, so the expected numbers
 * do not depend on where the group stands. Each test owns its UiFixture and disposes it on
 * leaving, so none relies on what another has built.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A child's rectangle as (x from the group's left, y down from its top, width, height).</summary>
    private static Vector4 Placed(RectTransform group, RectTransform child)
    {
        // Corner 0 is the lower left, 1 the upper left and 2 the upper right. World y grows
        // upwards, so the y difference is taken group minus child to count down from the top.
        // Nothing is divided by the canvas scale, so the result is in layout units only at scale
        // 1.
        var g = group.GetWorldCorners();
        var c = child.GetWorldCorners();
        return new Vector4(c[1].X - g[1].X, g[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    private static RectTransform Group(UiFixture ui, Vector2 size)
    {
        var canvas = ui.Canvas();
        // Both anchors sit on the same point, so the size delta is the group's actual size, and
        // the zero pivot puts its lower-left corner at (10, 10).
        return ui.Rect(canvas, "Group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), size);
    }

    private static RectTransform Child(UiFixture ui, RectTransform parent, float min, float preferred, float flexible, Vector2? pivot = null)
    {
        // The 7 x 7 start size matches no expected size in these tests, so a child that layout
        // failed to resize shows up as a wrong number.
        var rect = ui.Rect(parent, "Child", Vector2.Zero, Vector2.Zero, pivot ?? new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 7));
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        // One set of numbers serves both axes, so a child meant for a row also asks for the same
        // height.
        element.MinWidth = element.MinHeight = min;
        element.PreferredWidth = element.PreferredHeight = preferred;
        element.FlexibleWidth = element.FlexibleHeight = flexible;
        return rect;
    }

    /// <summary>
    /// The expected array holds x and width of the first child, then x and width of the second. In
    /// the second row, 300 less 10 of padding and 10 of spacing leaves 280, which is 170 more than
    /// the preferred 110; weights 1 and 3 split that into 42.5 and 127.5, and the second child
    /// starts at 5 + 92.5 + 10 = 107.5.
    /// </summary>
    public static TheoryData<float, float[], float[]> HorizontalCases => new()
    {
        // Group width, (min, preferred, flexible) per child → x and width per child; padding 5 left and right, spacing 10.
        // Room for the preferred sizes and no flexible child: left aligned at the preferred sizes.
        { 300, [10, 50, 0, 10, 60, 0], [5, 50, 65, 60] },
        // Extra room goes to the flexible children by their weights.
        { 300, [10, 50, 1, 10, 60, 3], [5, 50 + 42.5f, 107.5f, 60 + 127.5f] },
        // Less room than preferred (60 of 110): both move from minimum towards preferred by the same fraction, 40 / 90.
        { 80, [10, 50, 0, 10, 60, 0], [5, 10 + 40 * 4 / 9f, 5 + 10 + 40 * 4 / 9f + 10, 10 + 50 * 4 / 9f] },
        // Less than the minimums: they stay at the minimums and overflow.
        { 20, [10, 50, 0, 10, 60, 0], [5, 10, 25, 10] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_gives_preferred_sizes_then_shares_surplus_by_flexibility(float width, float[] children, float[] expected)
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(width, 40));
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The first two values are the horizontal padding and the last two the vertical.
        layout.Padding = new LayoutPadding(5, 5, 0, 0);
        layout.Spacing = 10;
        // Forced expansion would also give surplus to children with a flexibility of 0, and the
        // first case could no longer stay at its preferred sizes.
        layout.ChildForceExpandWidth = false;
        var a = Child(ui, group, children[0], children[1], children[2]);
        var b = Child(ui, group, children[3], children[4], children[5]);
        ui.World.Step(1f / 60);

        var pa = Placed(group, a);
        var pb = Placed(group, b);
        // The squeezed case works in ninths, which floats cannot hold exactly, so elements are
        // compared within a tolerance.
        Assert.Equal(expected, [pa.X, pa.Z, pb.X, pb.Z], new FloatComparer());
    }

    [Fact]
    public void Vertical_group_stacks_from_the_top_and_aligns_the_block_across_and_along()
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(100, 200));
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new LayoutPadding(0, 0, 10, 10);
        layout.Spacing = 5;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // The two children have different pivots on purpose of the check: a group has to place
        // edges, not pivots, or the first child would land half its size away from the expected
        // corner.
        var a = Child(ui, group, 0, 40, 0, pivot: new Vector2(0, 1));
        var b = Child(ui, group, 0, 30, 0);
        ui.World.Step(1f / 60);

        // 40 + 5 + 30 = 75 of 180 inside the padding: 52.5 above the block; widths capped at preferred and centred.
        Assert.Equal(new Vector4(30, 62.5f, 40, 40), Placed(group, a));
        Assert.Equal(new Vector4(35, 107.5f, 30, 30), Placed(group, b));

        layout.ChildForceExpandHeight = true;
        // Applies the changed setting at once, so the corners can be read without another world
        // step.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // Forced expansion shares the 105 spare units evenly.
        Assert.Equal(10 + 40 + 52.5f + 5, Placed(group, b).Y, 3);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_where_they_are()
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(300, 40));
        // No padding is set, so the first child that takes part in the layout has to start at x =
        // 0.
        group.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var free = Child(ui, group, 0, 50, 0);
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Set before the step, so that a group which still moved this child would overwrite the
        // value.
        free.AnchoredPosition = new Vector2(200, 20);
        var hidden = Child(ui, group, 0, 50, 0);
        hidden.SceneObject.SetActive(false);
        var placed = Child(ui, group, 0, 50, 0);
        ui.World.Step(1f / 60);

        // The two earlier siblings each prefer 50 units; counting either of them would push this
        // child to the right.
        Assert.Equal(0, Placed(group, placed).X, 3);
        Assert.Equal(new Vector2(200, 20), free.AnchoredPosition);
    }

    /// <summary>
    /// Five children in two fixed columns need three rows, and in two fixed rows need three
    /// columns. The flexible case goes by width: three cells take 3 x 100 + 2 x 10 = 320 of 350,
    /// while a fourth would need 430.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 3, 2)]
    [InlineData(GridConstraint.Flexible, 0, 5, 3, 2)]
    public void Grid_counts_columns_and_rows_from_its_constraint(GridConstraint constraint, int count, int children, int columns, int rows)
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(350, 400));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = constraint;
        // The flexible case passes 0, which here means leaving the component's own count
        // untouched.
        if (count > 0) grid.ConstraintCount = count;
        // ToList matters because Select is lazy: without it no child would exist when the world
        // steps. The children ask for no size, so their size has to come from CellSize.
        var cells = Enumerable.Range(0, children).Select(_ => Child(ui, group, 0, 0, 0)).ToList();
        ui.World.Step(1f / 60);

        Assert.Equal((columns, rows), grid.Grid(350));
        // Filled row by row: the last cell sits in the last row.
        var last = Placed(group, cells[^1]);
        // A column advances by 100 + 10 and a row by 50 + 20. With three columns, index 4 gives 4
        // % 3 = 1 and 4 / 3 = 1, so the cell lies at (110, 70); with two columns it lies at (0,
        // 140).
        Assert.Equal(new Vector4((children - 1) % columns * 110, (children - 1) / columns * 70, 100, 50), last);
        Assert.Equal(rows * 50 + (rows - 1) * 20, grid.PreferredHeight, 3);
    }

    [Fact]
    public void Content_size_fitter_grows_a_column_with_its_children()
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(100, 10));
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.Padding = new LayoutPadding(0, 0, 3, 3);
        // The fitter sits on the same object as the group, so the height the group prefers is
        // written back to its own rectangle, replacing the initial 10.
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(ui, group, 0, 20, 0);
        Child(ui, group, 0, 30, 0);
        ui.World.Step(1f / 60);
        Assert.Equal(3 + 20 + 4 + 30 + 3, group.Size.Y, 3);

        Child(ui, group, 0, 10, 0);
        ui.World.Step(1f / 60);
        // The size is read only after a second step, so the test does not demand that the new
        // child already counts in the first.
        ui.World.Step(1f / 60);
        Assert.Equal(3 + 20 + 4 + 30 + 4 + 10 + 3, group.Size.Y, 3);
    }

    /// <summary>
    /// The parent's ratio is 400 / 300. A child of ratio 2 is wider than that, so fitting is
    /// limited by the width (400 x 200) and covering by the height (600 x 300); a ratio of 0.5
    /// reverses the two.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 400, 200)]
    [InlineData(AspectMode.FitInParent, 0.5f, 150, 300)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 600, 300)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 400, 800)]
    public void Aspect_ratio_fitter_fits_or_covers_the_parent(AspectMode mode, float ratio, float width, float height)
    {
        using var ui = new UiFixture();
        var parent = Group(ui, new Vector2(400, 300));
        var child = Child(ui, parent, 0, 0, 0);
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        // The expected sizes still follow the ratio set just before, so assigning 0 must leave
        // that ratio in force.
        fitter.AspectRatio = 0;
        ui.World.Step(1f / 60);

        Assert.Equal(new Vector2(width, height), child.Size);
        // Rect is measured from the rectangle's own pivot, so adding the local position brings the
        // child's centre into the parent's space, where it must meet the parent's centre.
        Assert.Equal(parent.Rect.Center, child.Transform.LocalPosition.AsVector2() + child.Rect.Center);
    }

    [Fact]
    public void Aspect_ratio_fitter_width_drives_height()
    {
        using var ui = new UiFixture();
        var parent = Group(ui, new Vector2(400, 300));
        var child = Child(ui, parent, 0, 0, 0);
        child.SizeDelta = new Vector2(160, 10);
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = 16f / 9;
        ui.World.Step(1f / 60);
        // 160 / (16 / 9) = 90, replacing the height of 10 given above.
        Assert.Equal(90, child.Size.Y, 3);
    }

    [Fact]
    public void Copies_keep_rectangles_and_layout_settings()
    {
        using var ui = new UiFixture();
        var group = Group(ui, new Vector2(120, 80));
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 7;
        layout.Padding = new LayoutPadding(1, 2, 3, 4);
        Child(ui, group, 5, 25, 0);

        var copy = SceneObject.Instantiate(group.SceneObject, group.Transform.Parent);
        Assert.Equal(new Vector2(120, 80), copy.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(7, copy.GetComponent<VerticalLayoutGroup>()!.Spacing);
        Assert.Equal(new LayoutPadding(1, 2, 3, 4), copy.GetComponent<VerticalLayoutGroup>()!.Padding);
        // Reaching the element through the copy's first child shows that descendants are cloned
        // along with their settings.
        Assert.Equal(25, copy.Transform.GetChild(0).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.01f;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could promise equal
        /// codes for values that compare equal; a constant keeps that promise.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
