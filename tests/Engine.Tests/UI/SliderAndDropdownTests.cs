/*
 * Checks sliders and drop-downs through the same mouse input a user would give. The two builders
 * assemble the parts by hand, assign them to the component and step once so that rectangles are in
 * place before PointerDriver clicks at screen coordinates. Tests then compare the value, the
 * visuals that follow it and the list of change notifications. An open drop-down adds its list as
 * an extra child, and a step after closing is needed before the child count is back.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class SliderAndDropdownTests
{
    /// <summary>
    /// Sits on the same object as the slider and records the order of pointer events, showing that
    /// the slider does not keep them from its neighbours.
    /// </summary>
    private sealed class PressProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Seen { get; } = new();
        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");
    }

    private static Slider BuildSlider(UiFixture ui, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var canvas = ui.Canvas();
        var background = ui.Image(canvas, "Slider", 100, 0, 200, 20);
        var fill = ui.Rect(background, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Fills the slider, so the handle's travel matches the full 200 units from x = 100 to 300.
        var area = ui.Rect(background, "Handle Area", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = ui.Rect(area, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 0));
        handle.SceneObject.AddComponent<Image>();
        var slider = background.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Direction = direction;
        ui.World.Step(1f / 60);
        return slider;
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_and_move_fill_and_handle()
    {
        using var ui = new UiFixture();
        var slider = BuildSlider(ui);
        slider.MinValue = -1;
        slider.MaxValue = 1;
        var probe = slider.SceneObject.AddComponent<PressProbe>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var pointer = new PointerDriver(ui.World);

        pointer.Drag(new Vector2(250, 10), new Vector2(290, 10), steps: 2, release: false);
        // x = 290 is (290 - 100) / 200 = 0.95 along the track, and -1 + 0.95 x 2 = 0.9.
        Assert.Equal(0.9f, slider.Value, 3);
        // The press alone already sets the value: x = 250 is 0.75 of the way, which gives 0.5.
        Assert.Equal(0.5f, values[0], 3);
        Assert.Equal(0.95f, slider.FillRect!.AnchorMax.X, 3);
        // The handle's anchor follows the normalized position, not the value, so it is 0.95 and
        // not 0.9.
        Assert.Equal(new Vector2(0.95f, 0), slider.HandleRect!.AnchorMin);
        // Past the end the value stays at the maximum.
        pointer.Frame(new Vector2(400, 10), held: true);
        pointer.Frame(new Vector2(400, 10), held: false);
        Assert.Equal(1, slider.Value);
        // The release happens outside the slider at x = 400, yet still reaches the object that
        // took the press.
        Assert.Equal(["down", "up"], probe.Seen);
    }

    [Fact]
    public void Whole_numbers_reversed_direction_and_quiet_setting()
    {
        using var ui = new UiFixture();
        var slider = BuildSlider(ui, SliderDirection.RightToLeft);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        new PointerDriver(ui.World).Click(new Vector2(150, 10));
        // x = 150 is a quarter from the left, so three quarters counted from the right: 7.5,
        // rounded to 8.
        Assert.Equal(8, slider.Value);
        // Reversed, the fill grows from the right edge, so its left anchor is 1 - 0.8.
        Assert.Equal(0.2f, slider.FillRect!.AnchorMin.X, 3);

        slider.SetValueWithoutNotify(3.4f);
        Assert.Equal(3, slider.Value);
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        // The quiet 3 is missing, and 42 is reported as the clamped 10.
        Assert.Equal([8f, 10f], values);
    }

    private static Dropdown BuildDropdown(UiFixture ui)
    {
        var canvas = ui.Canvas();
        var root = ui.Image(canvas, "Dropdown", 100, 400, 200, 40);
        var caption = ui.Rect(root, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        // Anchored to the bottom edge with a top pivot, so the list hangs down from y = 400.
        var template = ui.Rect(root, "Template", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        template.SceneObject.AddComponent<Image>();
        var content = ui.Rect(template, "Content", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var item = ui.Rect(content, "Item", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 30));
        // The layout group gives rows this height, which the click positions in the tests rely on.
        item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        item.SceneObject.AddComponent<Image>();
        var itemText = ui.Rect(item, "Item Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        var dropdown = root.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.Template = template;
        dropdown.ItemTemplate = item;
        dropdown.ItemText = itemText;
        ui.World.Step(1f / 60);
        return dropdown;
    }

    [Fact]
    public void Opening_choosing_and_closing_the_list()
    {
        using var ui = new UiFixture();
        var dropdown = BuildDropdown(ui);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        dropdown.AddOptions(["English", "Deutsch", "<b>Français</b>"]);
        // The first option becomes the caption without a notification, since the list of choices
        // later holds only the click.
        Assert.Equal("English", dropdown.CaptionText!.Text);
        var children = dropdown.Transform.ChildCount;
        var pointer = new PointerDriver(ui.World);

        pointer.Click(new Vector2(200, 420));
        Assert.True(dropdown.IsExpanded);
        Assert.True(dropdown.Transform.ChildCount > children);
        var rows = dropdown.List!.GetComponentsInChildren<Button>().Select(b => b.SceneObject.Name).ToList();
        // Row names carry the option text as given, markup included.
        Assert.Equal(["Item 0: English", "Item 1: Deutsch", "Item 2: <b>Français</b>"], rows);

        // Rows stack down from the list's top, under the drop-down: the third row is 60 to 90 units below it.
        pointer.Click(new Vector2(200, 400 - 75));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        // The caption's glyphs must spell out the tags, so option text is shown literally and not
        // styled. An empty layout yields "" and fails the comparison.
        Assert.Equal("<b>Français</b>", dropdown.CaptionText.GetLayout().Glyphs.Count == 0 ? "" : UnescapedCaption(dropdown));
        ui.World.Step(1f / 60);
        // The closed list leaves the tree by the end of this step, so repeated opening does not
        // pile up children.
        Assert.Equal(children, dropdown.Transform.ChildCount);

        // A press outside the open list closes it without a choice.
        pointer.Click(new Vector2(200, 420));
        Assert.True(dropdown.IsExpanded);
        // This point lies outside both the drop-down and its list.
        pointer.Click(new Vector2(900, 50));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void Rebuilt_options_replace_the_old_ones_and_keep_the_value_in_range()
    {
        using var ui = new UiFixture();
        var dropdown = BuildDropdown(ui);
        dropdown.AddOptions(["a", "b", "c"]);
        dropdown.Value = 2;
        dropdown.Show();
        Assert.True(dropdown.IsExpanded);

        // Clearing while the list is open must also close it, since its rows stand for options
        // that no longer exist.
        dropdown.ClearOptions();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        dropdown.AddOptions(["x", "y"]);
        Assert.Equal("x", dropdown.CaptionText!.Text);
        dropdown.Value = 9;
        // Index 9 is past the end and is clamped to the last of two options.
        Assert.Equal(1, dropdown.Value);
        dropdown.Show();
        ui.World.Step(1f / 60);
        // Counts only the new options, so no row from the earlier list may survive.
        Assert.Equal(2, dropdown.List!.GetComponentsInChildren<Button>().Length);
    }

    /// <summary>
    /// Casting to char holds for code points up to U+FFFF, which covers the option texts used here.
    /// </summary>
    private static string UnescapedCaption(Dropdown dropdown) =>
        new(dropdown.CaptionText!.GetLayout().Glyphs.Select(g => (char)g.Codepoint).ToArray());
}
