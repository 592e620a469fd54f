using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The debug overlays: a see-through panel under the title bar with the frame rate, memory and version readouts
/// (and the AR readouts and sky changer where they exist); it lets touches through to the screen below.
/// </summary>
public static class DebugOverlays
{
    /// <summary>
    /// Serves as the object's name and as the key passed to HideOverlayScreen, so both uses have to
    /// stay the same value.
    /// </summary>
    public const string Name = "Debug Overlays";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var readouts = ui.Column("Readouts", Place.Inset(ui.Space(2), ui.Space(1.5f), ui.Space(7), ui.Space(1.5f)), ui.Space(0.5f),
            Readout(ui, "FPS", 64, label => ui.Add<ShowFPS>(label.SceneObject, new { __text = label })),
            Readout(ui, "Memory", 80, label => ui.Add<ShowMemoryConsumption>(label.SceneObject, new { __text = label })),
            Readout(ui, "Version", 20, label => ui.Add<ShowVersion>(label.SceneObject, new { _label = label })),
            // Which camera draws the view: the AR camera, or the orbit camera while the view goes round the car.
            Readout(ui, "Camera", 20, label => ui.Add<ShowObjectHierarchy>(label.SceneObject, new { __text = label })),
            ARScale(ui),
            ARLightEstimation(ui),
            SkyChanger(ui));
        var close = ui.GlyphButton("Close", Place.At(new System.Numerics.Vector2(1, 1), 44, 44, -ui.Space(3), -ui.Space(3)), "\u00d7", 28);
        var panel = ui.Panel("Panel", Place.TopSheet(364, ui.Space(1.5f), TitleBar.Height + ui.Space(1)), "Shade", ui.Style.CornerRadius, false, readouts, close);
        var terms = Translations(ui);
        var openTerms = ui.GlyphButton("Translations", Place.At(new System.Numerics.Vector2(1, 1), 44, 44, -ui.Space(9), -ui.Space(3)), Icons.Glyph("languages"), 22);
        ui.Listen(openTerms.GetComponent<Button>()!.OnClick, Call.To(terms, nameof(SceneObject.SetActive), true));
        ui.Adopt(panel, openTerms);
        var overlay = ui.Node(Name, Place.Stretch(), panel, terms);
        ui.Listen(close.GetComponent<Button>()!.OnClick, Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name));
        ui.Add<BaseUIScreen>(overlay);
        ui.Add<OverlayBackHandler>(overlay, new { _closeButton = close });
        return ui.Hidden(overlay);
    }

    /// <summary>A caption-sized label that a diagnostic component (added by <paramref name="attach"/>) writes to.</summary>
    public static SceneObject Readout(Ui ui, string name, float height, Action<Label> attach)
    {
        var text = ui.Sized(ui.Text(name, Place.Flow, null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft), preferredHeight: height);
        // Runs at once, while composing, and only after the label exists, so the callback can add
        // its component to the label's own object. The field name depends on the component:
        // ShowFPS and ShowMemoryConsumption take the label as __text, ShowVersion as _label, and
        // the two AR readouts are given none.
        attach(text.GetComponent<Label>()!);
        return text;
    }

    /// <summary>The AR scale readout.</summary>
    private static SceneObject ARScale(Ui ui) => Readout(ui, "AR Scale", 20, label => ui.Add<ShowARScale>(label.SceneObject));

    /// <summary>The AR light estimation readout.</summary>
    private static SceneObject ARLightEstimation(Ui ui) => Readout(ui, "AR Light", 56, label => ui.Add<ShowARLightEstimation>(label.SceneObject));

    /// <summary>The sky changer's buttons, shown while a car with a sky is loaded; it steps through the skies the car ships with.</summary>
    private static SceneObject SkyChanger(Ui ui)
    {
        SceneObject Step(string name, string icon) => ui.Sized(ui.GlyphButton(name, Place.Flow, Icons.Glyph(icon), 24), preferredWidth: 44, preferredHeight: 40);
        var previous = Step("Previous Sky", "chevron-left");
        var next = Step("Next Sky", "chevron-right");
        var row = ui.Sized(ui.Row("Sky", Place.Flow, ui.Space(1), previous, ui.Glyph("Sky Label", Place.Flow, Icons.Glyph("cloud-sun"), 20), next), preferredHeight: 40);
        var changer = ui.Add<SkydomeChanger>(row, new { _visuals = row });
        ui.Listen(previous.GetComponent<Button>()!.OnClick, Call.To(changer, nameof(SkydomeChanger.PrevEnvironment)));
        ui.Listen(next.GetComponent<Button>()!.OnClick, Call.To(changer, nameof(SkydomeChanger.NextEnvironment)));
        return row;
    }

    /// <summary>The translation browser: the term key, its text twice (two renderers side by side), term and language steps.</summary>
    private static SceneObject Translations(Ui ui)
    {
        SceneObject Icon(string name, string icon) => ui.Sized(ui.GlyphButton(name, Place.Flow, Icons.Glyph(icon), 24), preferredWidth: 44, preferredHeight: 44);
        SceneObject Language(string name, string colour) => ui.Adopt(ui.Button(name, Place.Flow, null, colour), ui.Glyph("Label", Place.Stretch(), "", 14));
        var phrase = ui.Text("Phrase", Place.TopSheet(32, ui.Space(2), ui.Space(7)), null, TextRole.Caption, "TextMuted");
        var left = ui.Text("Left", Place.Region(new(0, 0.3f), new(0.5f, 0.8f), ui.Space(2), 0, ui.Space(1), 0), null, TextRole.Label, "Text", TextAlignment.UpperLeft);
        var right = ui.Text("Right", Place.Region(new(0.5f, 0.3f), new(1, 0.8f), ui.Space(1), 0, ui.Space(2), 0), null, TextRole.Label, "Text", TextAlignment.UpperLeft);
        var termLeft = Icon("Previous Term", "chevron-left");
        var termRight = Icon("Next Term", "chevron-right");
        var langLeft = Language("Previous Language", "Secondary");
        var langCurrent = Language("Current Language", "Primary");
        var langRight = Language("Next Language", "Secondary");
        var steps = ui.Row("Steps", Place.BottomSheet(44, ui.Space(2), ui.Space(2)), ui.Space(1), termLeft, langLeft, langCurrent, langRight, termRight);
        var close = ui.GlyphButton("Close Translations", Place.At(new System.Numerics.Vector2(1, 1), 44, 44, -ui.Space(3), -ui.Space(3)), Icons.Glyph("x"), 24);
        var panel = ui.Panel("Translation Browser", Place.Inset(ui.Space(1.5f), ui.Space(12), ui.Space(1.5f), TitleBar.Height + ui.Space(1)), "SurfaceRaised", phrase, left, right, steps, close);
        static Button ButtonOf(SceneObject obj) => obj.GetComponent<Button>()!;
        ui.Add<DebugI18NTerms>(panel, new
        {
            _textPhrase = phrase.GetComponent<Label>(), _textLeft = left.GetComponent<Label>(), _textRight = right.GetComponent<Label>(),
            _buttonLeft = ButtonOf(termLeft), _buttonRight = ButtonOf(termRight), _buttonClose = ButtonOf(close),
            _buttonLangLeft = ButtonOf(langLeft), _buttonLangRight = ButtonOf(langRight), _buttonLangCurrent = ButtonOf(langCurrent)
        });
        // Back closes the browser first, then the overlays.
        ui.Add<OverlayBackHandler>(panel, new { _closeButton = ButtonOf(close) });
        return ui.Hidden(panel);
    }
}
