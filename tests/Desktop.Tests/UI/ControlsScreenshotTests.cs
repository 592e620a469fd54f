/*
 * Builds one screen that holds the UI controls, draws it in a window and checks single pixels of
 * the picture. The screen is put together in code, bottom layer first, with parents made before
 * their children. What needs a running scene, opening the drop-down and focusing the field, is
 * left to a small component that acts in its Start. The pixel checks then look at the list and the
 * slider, each once where its colour must show and once where it must not.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.UI;

public sealed class ControlsScreenshotTests
{
    public sealed class SwatchCell : CarouselCell<Color>
    {
        public override void UpdateContent(Color data)
        {
            // A cell without an image is left as it is.
            if (GetComponent<Image>() is { } image) image.Color = data;
        }
    }

    /// <summary>
    /// Closes the generic carousel over its data and cell types, so that it can be added as a
    /// component.
    /// </summary>
    public sealed class SwatchCarousel : CarouselView<Color, SwatchCell>;

    /// <summary>
    /// Red paints the even list rows and Blue the slider's fill, and the pixel limits in the test
    /// rest on them: 0.85 is about 217 in bytes and 0.15 about 38.
    /// </summary>
    private static readonly Color Red = new(0.85f, 0.15f, 0.15f);
    private static readonly Color Blue = new(0.15f, 0.35f, 0.85f);

    [WindowFact]
    public void Sample_screen_draws_scroll_list_carousel_input_slider_drop_down_and_masks()
    {
        WindowTests.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "kl-ui2-shot-" + Guid.NewGuid().ToString("N"));
        // KL_UI2_SHOT names the file to write when someone wants to keep the picture; otherwise it
        // goes into a folder with a new name for each run.
        var shot = Environment.GetEnvironmentVariable("KL_UI2_SHOT") ?? Path.Combine(dir, "controls.png");
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        BuildSampleScreen();
        var image = ScreenshotRuns.Shoot(world, shot, 360, 640, frames: 10);

        // Screenshot rows run top-down. The list's rows are red; the one scrolled past the viewport's bottom is clipped.
        var (r, g, b, _) = image.GetPixel(60, 640 - 600).ToBytes();
        // The first row starts 8 below the viewport's top at 620 and is 36 high, so it covers 612
        // down to 576 and contains 600.
        Assert.True(r > 180 && g < 80, $"list row pixel is {r},{g},{b}");
        (r, g, b, _) = image.GetPixel(60, 640 - 500).ToBytes();
        // The third row, also red, spans 528 to 492, so without the mask it would show at 500,
        // which is 20 below the viewport's lower edge.
        Assert.False(r > 180 && g < 80, $"clipped row shows at {r},{g},{b}");
        // The slider's blue fill covers its left part only.
        (r, g, b, _) = image.GetPixel(40, 640 - 330).ToBytes();
        // The track runs from x 20 to 340, and 30 % of its 320 pixels ends the fill at 116; 40 is
        // inside it.
        Assert.True(b > 180 && r < 120, $"slider fill pixel is {r},{g},{b}");
        (r, g, b, _) = image.GetPixel(300, 640 - 330).ToBytes();
        // At 300 only the grey track is left, whose red of about 191 is above the limit.
        Assert.False(b > 180 && r < 120, $"slider track pixel is {r},{g},{b}");
    }

    private static void BuildSampleScreen()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Anchors from zero to one with a zero size stretch a rect over its whole parent. Being
        // the first child, the background lies behind the rest.
        Child(canvas, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>().Color = new Color(0.93f, 0.94f, 0.96f);

        // A masked, scrolled list of rows laid out by a vertical group (top area, 520 to 620 from the bottom).
        var viewport = Child(canvas, "List", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 570), new Vector2(-40, 100));
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.85f);
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Child(viewport, "Content", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 0));
        // With the pivot on the top edge the content grows downwards when its height is fitted,
        // and the first row stays at the viewport's top.
        content.Pivot = new Vector2(0.5f, 1);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.Padding = new LayoutPadding(8, 8, 8, 8);
        // Keeps the rows at their preferred height instead of stretching them over the column.
        column.ChildForceExpandHeight = false;
        // The height follows from the rows: 6 * 36 + 5 * 6 + 2 * 8 = 262, more than the viewport's
        // 100, so some rows must be clipped.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < 6; i++)
        {
            var row = Child(content, "Row" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 36));
            // The column above lays the rows out by this height.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 36;
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? Red : new Color(0.95f, 0.6f, 0.2f);
            var text = Child(row, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, 0)).SceneObject.AddComponent<Label>();
            text.SetPlainText($"Row {i + 1}");
            text.FontSize = 16;
            text.Alignment = TextAlignment.MiddleLeft;
        }
        // Scrolled so the first row sits at the viewport's top, partly cut at the bottom.
        content.AnchoredPosition = new Vector2(0, 0);

        // An image drawn only outside a mask: a dark frame around a window onto the list area's right end.
        var hole = Child(canvas, "Hole", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 470), new Vector2(60, 40));
        hole.SceneObject.AddComponent<RectMask>();
        // Stretched over the hole's 60 by 40 and 16 larger each way, the frame is 76 by 56. The
        // inverted mask leaves only the border of 8 on each side.
        var frame = Child(hole, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(16, 16)).SceneObject.AddComponent<Image>();
        frame.Color = new Color(0.1f, 0.1f, 0.15f);
        frame.SceneObject.AddComponent<InvertedMask>();

        // A carousel of colour swatches, the third one centred.
        var strip = Child(canvas, "Carousel", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 410), new Vector2(0, 70));
        strip.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.6f);
        var template = Child(strip, "Swatch", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56));
        // The cell looks for this image when it gets its colour; without it the swatches would
        // stay uncoloured.
        template.SceneObject.AddComponent<Image>();
        var carousel = strip.SceneObject.AddComponent<SwatchCarousel>();
        carousel.CellTemplate = template.SceneObject.AddComponent<SwatchCell>();
        // With swatches 56 wide, a step of 72 leaves a gap of 16 between them.
        carousel.CellInterval = 72;
        carousel.UpdateContents([Red, new Color(0.95f, 0.6f, 0.2f), Blue, new Color(0.1f, 0.6f, 0.3f), new Color(0.4f, 0.4f, 0.45f)]);
        // Positions count from zero, so 2 is the third swatch, the blue one. The contents must be
        // in place before the jump.
        carousel.ActiveScroller.JumpTo(2);

        // A slider at 30 %.
        var slider = Child(canvas, "Slider", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 330), new Vector2(-40, 16));
        slider.SceneObject.AddComponent<Image>().Color = new Color(0.75f, 0.75f, 0.8f);
        var fill = Child(slider, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().Color = Blue;
        var handle = Child(slider, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(20, 12));
        handle.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
        var sliderControl = slider.SceneObject.AddComponent<Slider>();
        // Fill and handle were made as wide as the track; the slider places them by its value once
        // it knows them.
        sliderControl.FillRect = fill;
        sliderControl.HandleRect = handle;
        sliderControl.Value = 0.3f;

        // A focused input field with a caret after its text.
        var field = Child(canvas, "Code", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 260), new Vector2(-40, 44));
        field.SceneObject.AddComponent<Image>();
        var fieldText = Child(field, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0)).SceneObject.AddComponent<Label>();
        fieldText.FontSize = 20;
        fieldText.Alignment = TextAlignment.MiddleLeft;
        fieldText.Color = new Color(0.1f, 0.1f, 0.15f);
        var placeholder = Child(field, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0)).SceneObject.AddComponent<Label>();
        placeholder.Text = "Enter code";
        placeholder.Alignment = TextAlignment.MiddleLeft;
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        // Without blinking, the caret's presence in the picture does not depend on which frame is
        // caught.
        input.CaretBlinkRate = 0;
        input.Text = "K4LV3R0";
        // The text has seven characters, so 7 is the place behind the last one. It is set after
        // the text, which has to be there first.
        input.CaretPosition = 7;

        // An open drop-down.
        var dropdown = Child(canvas, "Language", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 190), new Vector2(-40, 44));
        dropdown.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.87f, 0.9f);
        var caption = Child(dropdown, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0)).SceneObject.AddComponent<Label>();
        caption.Alignment = TextAlignment.MiddleLeft;
        caption.FontSize = 18;
        caption.Color = new Color(0.1f, 0.1f, 0.15f);
        var list = Child(dropdown, "Template", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 120));
        // Anchored to the drop-down's lower edge with the pivot on top, the list hangs below it,
        // from 168 down to 48.
        list.Pivot = new Vector2(0.5f, 1);
        list.SceneObject.AddComponent<Image>();
        var listContent = Child(list, "Content", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var rows = listContent.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.ChildForceExpandHeight = false;
        rows.Padding = new LayoutPadding(4, 4, 4, 4);
        var item = Child(listContent, "Item", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 36));
        // Three options of 36 and the padding of 4 above and below take 116 of the list's 120, so
        // all of them fit.
        item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        item.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f);
        var itemText = Child(item, "Item Label", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0)).SceneObject.AddComponent<Label>();
        itemText.Alignment = TextAlignment.MiddleLeft;
        itemText.FontSize = 16;
        itemText.Color = new Color(0.1f, 0.1f, 0.15f);
        var drop = dropdown.SceneObject.AddComponent<Dropdown>();
        drop.CaptionText = caption;
        drop.Template = list;
        // The item lies inside the list and its label inside the item, so the three references
        // must stay within one template tree.
        drop.ItemTemplate = item;
        drop.ItemText = itemText;
        drop.AddOptions(["English", "Deutsch", "Français"]);

        // The references are filled in here, before the window runs the scene and Start uses them.
        var opener = new SceneObject("Opener").AddComponent<OpenOnStart>();
        opener.Field = input;
        opener.Dropdown = drop;
    }

    /// <summary>Opens the list and focuses the field once the scene runs, as a user's taps would.</summary>
    public sealed class OpenOnStart : Behaviour
    {
        public InputField? Field { get; set; }
        public Dropdown? Dropdown { get; set; }

        protected override void Start()
        {
            // Either reference may be null, and its step is then skipped.
            Dropdown?.Show();
            Field?.ActivateInputField();
        }
    }
}
