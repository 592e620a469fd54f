/*
 * Checks the option carousel at two levels. Two tests call KalveroToolScrollSetup.BuildCells
 * directly and compare the cells it makes from sprites, colours, texts and a visibility mask. The
 * other two run a CarouselRig in an OptionsTestWorld and follow a selection from the view or a
 * button to OnHandleSelectedIndexChanged. Two ways of counting meet here: the view counts visible
 * cells, while the callback reports the index in the full, unmasked list.
 */
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.App.Tests.Configuration.Options;

public class CarouselTests
{
    /// <summary>
    /// Columns: number of sprites, firstIsSpecial, ignoreFirst, and the sprite expected in cells 0
    /// to 3. Three plain sprites repeat as i % 3. With a special first one, cell 0 takes sprite 0
    /// and cell i after it 1 + i % 2, so 2, 1, 2. With ignoreFirst the row starts one cell later,
    /// at 2, 1, 2, 1.
    /// </summary>
    public static TheoryData<int, bool, bool, int[]> ToolSpriteCases => new()
    {
        { 3, false, false, [0, 1, 2, 0] },
        { 3, true, false, [0, 2, 1, 2] },
        { 3, true, true, [2, 1, 2, 1] },
        // One sprite has nothing to repeat behind the special one: every cell takes it instead of failing.
        { 1, true, false, [0, 0, 0, 0] },
        { 1, false, true, [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(ToolSpriteCases))]
    public void Cells_take_tool_sprites_by_the_special_first_rules(int sprites, bool firstIsSpecial, bool ignoreFirst, int[] expected)
    {
        using var world = new OptionsTestWorld();
        var tools = Enumerable.Range(0, sprites).Select(i => CarouselRig.NewSprite("tool" + i)).ToArray();

        var cells = KalveroToolScrollSetup.BuildCells(4, tools, null, null, null, null, firstIsSpecial, ignoreFirst);

        Assert.Equal(expected.Select(i => "tool" + i), cells.Select(c => c.icon!.Name));
    }

    [Fact]
    public void Given_sprites_colours_and_texts_repeat_and_a_mask_keeps_full_list_indexes()
    {
        using var world = new OptionsTestWorld();
        var thumb = CarouselRig.NewSprite("thumb");
        var cells = KalveroToolScrollSetup.BuildCells(4, [], [thumb], [Color.Red, Color.Blue], ["a", "b", "c"], [true, false, true, true], false, false);

        // Colours and texts go by full list index, as if the mask had not dropped cell 1: index 3
        // takes colour 3 % 2 = 1, blue, and text 3 % 3 = 0, "a".
        Assert.Equal([0, 2, 3], cells.Select(c => c.originalIndex));
        Assert.All(cells, c => Assert.Same(thumb, c.icon));
        Assert.Equal([Color.Red, Color.Red, Color.Blue], cells.Select(c => c.color));
        Assert.Equal(["a", "c", "a"], cells.Select(c => c.text));
        // Without colours a cell keeps its icon's own colours.
        Assert.True(KalveroToolScrollSetup.BuildCells(1, [], null, null, null, null, false, false)[0].color.A < 0);
    }

    [Fact]
    public void Scrolling_to_a_cell_takes_the_scroll_time_and_selects_on_settling_by_full_list_index()
    {
        using var world = new OptionsTestWorld();
        var rig = new CarouselRig();
        var reported = new List<int>();
        rig.Setup.OnHandleSelectedIndexChanged = reported.Add;
        world.Step();

        // The mask hides index 1, so the view positions 0, 1, 2, 3 stand for the full list indexes
        // 0, 2, 3, 4.
        rig.Setup.ResetList([true, false, true, true, true]);
        world.Step();
        Assert.Empty(reported);
        // -1 centres: four visible cells, the middle is position 1.5.
        Assert.Equal(1.5f, rig.Scroller.Position, 3);

        rig.View.UpdateSelection(3);
        // After 0.3 s the scroll is still under way, after 0.45 s it has settled. The callback
        // comes on arrival and gives 4 for view position 3.
        world.StepSeconds(0.3f);
        Assert.Empty(reported);
        world.StepSeconds(0.15f);
        Assert.Equal([4], reported);
        Assert.Equal(3, rig.View.SelectedIndex);

        // The last cell is selected: there is no next one.
        rig.View.SelectNextCell();
        world.StepSeconds(0.5f);
        Assert.Equal([4], reported);

        // One back from position 3 is position 2, which is index 3 in the full list.
        rig.View.SelectPrevCell();
        world.StepSeconds(0.5f);
        Assert.Equal([4, 3], reported);

        // Position 9 lies beyond the four visible cells and is ignored.
        rig.View.UpdateSelection(9);
        world.StepSeconds(0.5f);
        Assert.Equal([4, 3], reported);
    }

    [Fact]
    public void A_rebuild_shows_its_selection_without_reporting_it_and_a_pressed_cell_is_picked_where_it_stands()
    {
        using var world = new OptionsTestWorld();
        var rig = new CarouselRig();
        var reported = new List<int>();
        rig.Setup.OnHandleSelectedIndexChanged = reported.Add;
        world.Step();
        // The seventh argument is the selection to show. It must not reach the callback, or a
        // rebuild would pass for a pick.
        rig.Setup.ResetList(3, null, [Color.Red, Color.Green, Color.Blue], null, null, false, 0, false);
        world.StepSeconds(0.5f);
        Assert.Empty(reported);
        Assert.Equal(0, rig.View.SelectedIndex);
        Assert.Equal(0f, rig.Scroller.Position, 3);

        rig.Cell(2).button!.Press();
        // A press reports at once, whereas UpdateSelection reports when the scroll settles.
        Assert.Equal([2], reported);
        world.StepSeconds(0.5f);

        // The row stays put, so the next tap at the same spot hits the same cell.
        Assert.Equal(0f, rig.Scroller.Position, 3);
        Assert.Equal([2], reported);
        Assert.Equal(Color.Blue, rig.Cell(2).icon!.Color);
        // Compared as bytes: the border is opaque on the picked cell and faint, 77 of 255, on its
        // neighbour.
        Assert.Equal(255, ((Color32)rig.Cell(2).selectionBorder!.Color).A);
        Assert.Equal(77, ((Color32)rig.Cell(1).selectionBorder!.Color).A);

        // A rebuild of the same list keeps showing the pick and reports nothing.
        rig.Setup.ResetList(3, null, [Color.Red, Color.Green, Color.Blue], null, null, false, 2, false);
        world.StepSeconds(0.5f);
        Assert.Equal([2], reported);
    }
}
