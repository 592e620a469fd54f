/*
 * Builds a sample screen in code from labels, images, buttons, toggles and a faded panel, renders
 * it for ten frames and saves the picture. BuildSampleScreen puts everything under one canvas
 * through the imported Child helper, and the test then reads back one pixel of the first button.
 * The other elements are drawn without an assertion on their pixels, so a change to them shows up
 * in the saved image rather than as a failure.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.UI;

public sealed class UiScreenshotTests
{
    [WindowFact]
    public void Sample_screen_draws_its_title_image_buttons_toggles_and_faded_panel()
    {
        WindowTests.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "kl-ui-shot-" + Guid.NewGuid().ToString("N"));
        var shot = Environment.GetEnvironmentVariable("KL_UI_SHOT") ?? Path.Combine(dir, "ui.png");
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        // Takes no world argument: the objects it creates rely on the world constructed just
        // before, so this order matters.
        BuildSampleScreen();
        var image = ScreenshotRuns.Shoot(world, shot, 360, 640, frames: 10);

        // Rows are top-down: the blue button sits 120 units above the bottom edge.
        var (r, g, b, _) = image.GetPixel(75, 640 - 150).ToBytes();
        // The button's colour (0.15, 0.35, 0.85) is about 38, 89, 217 in bytes, well inside both
        // bounds. It is 240 wide and centred on a 360 wide screen, so it starts at x = 60;
        // sampling at 75 stays near its left edge, away from the centred text.
        Assert.True(b > 180 && r < 120, $"button pixel is {r},{g},{b}");
    }

    private static void BuildSampleScreen()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var background = Child(canvas, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        background.Color = new Color(0.93f, 0.94f, 0.96f);

        var title = Child(canvas, "Title", new Vector2(0, 1), Vector2.One, new Vector2(0, -70), new Vector2(0, 60)).SceneObject.AddComponent<Label>();
        title.Text = "<b>Kalvero</b> Lens <color=#CC2222>Ωμέγα Жук</color>";
        title.FontSize = 26;
        title.Alignment = TextAlignment.MiddleCenter;
        title.Color = new Color(0.1f, 0.1f, 0.15f);

        var texture = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color(0.9f, 0.5f, 0.1f) : new Color(0.2f, 0.2f, 0.25f));
        var picture = Child(canvas, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(160, 160)).SceneObject.AddComponent<Image>();
        picture.Sprite = Sprite.Create(texture);
        var ring = Child(picture, "Ring", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillAmount = 0.7f;
        ring.Color = new Color(1, 1, 1, 0.8f);

        Button("Configure", new Vector2(0, 150), new Color(0.15f, 0.35f, 0.85f));
        Button("<i>Later</i>", new Vector2(0, 80), new Color(0.45f, 0.45f, 0.5f));

        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            // The x offsets come out as -90, 0 and 90, which leaves 30 units between boxes 60
            // wide.
            var box = Child(canvas, "Toggle" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-90 + i * 90, 250), new Vector2(60, 36));
            var boxImage = box.SceneObject.AddComponent<Image>();
            boxImage.Color = new Color(0.8f, 0.8f, 0.85f);
            // Anchored to the whole box, so the negative size is an inset: the mark is 10 units
            // smaller than the box each way, 50 by 26.
            var mark = Child(box, "Mark", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10)).SceneObject.AddComponent<Image>();
            mark.Color = new Color(0.1f, 0.6f, 0.3f);
            var toggle = box.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
            // Set after Graphic and Group, so both are in place when the state changes; the middle
            // toggle is the one switched on.
            toggle.IsOn = i == 1;
        }

        var panel = Child(canvas, "Panel", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 310), new Vector2(-40, 50));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        var note = Child(panel, "Note", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        // Passes the angle brackets as plain text, whereas the title and the button captions go
        // through Text and carry markup.
        note.SetPlainText("Faded panel <not markup>");
        note.Alignment = TextAlignment.MiddleCenter;
        note.FontSize = 16;

        // Shares its name with the component type; inside AddComponent the type argument still
        // means the component, not this local function.
        void Button(string text, Vector2 position, Color color)
        {
            var rect = Child(canvas, text, new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(240, 52));
            rect.SceneObject.AddComponent<Image>().Color = color;
            rect.SceneObject.AddComponent<Button>();
            var label = Child(rect, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
            label.Text = text;
            label.FontSize = 20;
            label.Alignment = TextAlignment.MiddleCenter;
        }
    }
}
