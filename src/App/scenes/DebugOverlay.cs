/*
 * Composes the debug objects once; after that the attached components do the work. Build makes one
 * label per readout, adds the diagnostic components to them and stacks them in a column with the
 * sky row and the button for the translation browser. Column and browser go into a hidden panel
 * under a root that is not hidden itself and carries the gesture component. Clicks are wired by
 * method name through Call.To, so a target has to be built before the listener that points at it.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The debug panel over everything: frame rate and memory, AR scale and light estimate, version, the screens'
/// states, the sky changer of the loaded car and the translation browser. Hidden at start; five quick taps on the
/// title (or the menu's entry, through <see cref="DebugOverlayGesture.Toggle"/>) open and close it. Its texts are
/// diagnostics, not words of the app, so none is translated.
/// </summary>
public static class DebugOverlay
{
    public const string Name = "Debug";

    /// <summary>
    /// The children of screens are read during this call, so the screens must already be composed
    /// below it; the returned root is left for the caller to place.
    /// </summary>
    public static SceneObject Build(Ui ui, SceneObject screens)
    {
        // ShowFPS and ShowMemoryConsumption share this one label object and its 150 units of
        // height.
        var stats = Stat(ui, "Stats", 150);
        ui.Add<ShowFPS>(stats);
        ui.Add<ShowMemoryConsumption>(stats);
        var scale = Stat(ui, "AR Scale", 24);
        ui.Add<ShowARScale>(scale);
        var light = Stat(ui, "AR Light", 72);
        ui.Add<ShowARLightEstimation>(light);
        var version = Stat(ui, "Version", 24);
        ui.Add<ShowVersion>(version);
        var state = Stat(ui, "Screens", 150);
        // ToList takes the children as they are now, so a screen added below screens later is not
        // tracked.
        ui.Add<ShowState>(state, new
        {
            _text = state.GetComponent<Label>(),
            _trackedObjects = screens.Transform.Children.Select(c => new ShowState.TrackedObject { sceneObject = c.SceneObject }).ToList()
        });

        // The button names are also the keys by which ListenClick finds them below, so a rename
        // has to be made in both places.
        var skyButtons = ui.Row("Sky", Place.Flow, ui.Space(1),
            IconButton(ui, "Previous Sky", "chevron-left"),
            ui.Glyph("Sky Label", Place.Flow, Icons.WithText("cloud-sun", "sky"), 16),
            IconButton(ui, "Next Sky", "chevron-right"));
        ui.Sized(skyButtons, preferredHeight: 44);
        var sky = ui.Add<SkydomeChanger>(skyButtons);
        ui.Hidden(skyButtons);
        // The row is both the object that carries the changer and the visuals handed to it, and it
        // starts hidden.
        ui.Set(sky, new { _visuals = skyButtons, _environments = SkyCubes() });
        ListenClick(ui, skyButtons, "Previous Sky", sky, nameof(SkydomeChanger.PrevEnvironment));
        ListenClick(ui, skyButtons, "Next Sky", sky, nameof(SkydomeChanger.NextEnvironment));

        var terms = Terms(ui);
        var openTerms = IconButton(ui, "Translations", "languages");
        ui.Listen(openTerms.GetComponent<Button>()!.OnClick, Call.To(terms, nameof(SceneObject.SetActive), true));

        // The seven entries ask for 150 + 24 + 72 + 24 + 150 + 44 + 44 = 508 units of height, plus
        // six gaps of one grid step.
        var column = ui.Column("Lines", Place.Inset(ui.Space(2), ui.Space(2), ui.Space(2), ui.Space(2)), ui.Space(1),
            stats, scale, light, version, state, skyButtons, ui.Sized(openTerms, preferredHeight: 44));
        var panel = ui.Panel("Debug Panel", Place.Inset(ui.Space(2), ui.Space(12), ui.Space(2), ui.Space(10)), "Surface", column, terms);
        var close = IconButton(ui, "Close Debug", "x");
        // IconButton places for a row or column, so the button is moved to the panel's corner
        // here. With a grid of 8 its centre lies 28 units in from the top and right edges; at 44
        // units wide that leaves a margin of 28 - 22 = 6.
        Place.At(new(1, 1), 44, 44, -ui.Space(3.5f), -ui.Space(3.5f)).ApplyTo(close.GetComponent<RectTransform>()!);
        ui.Adopt(panel, close);
        ui.Hidden(panel);
        ui.Add<ShowComponents>(panel);

        var root = ui.Node(Name, Place.Stretch(), panel);
        // The gesture sits on the root and not on the panel, because the panel is hidden while the
        // taps that open it are made.
        var gesture = ui.Add<DebugOverlayGesture>(root, new { _panel = panel });
        ui.Listen(close.GetComponent<Button>()!.OnClick, Call.To(gesture, nameof(DebugOverlayGesture.Toggle)));
        return root;
    }

    /// <summary>
    /// The null term leaves the label without a translation; its text comes from the component the
    /// caller adds.
    /// </summary>
    private static SceneObject Stat(Ui ui, string name, float height) =>
        ui.Sized(ui.Text(name, Place.Flow, null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft), preferredHeight: height);

    private static SceneObject IconButton(Ui ui, string name, string icon) =>
        ui.Sized(ui.GlyphButton(name, Place.Flow, Icons.Glyph(icon), 24), preferredWidth: 44, preferredHeight: 44);

    /// <summary>
    /// Finds the button by name below the row; a name that is not there ends in a null reference
    /// while composing, not at the first click.
    /// </summary>
    private static void ListenClick(Ui ui, SceneObject row, string button, object target, string operation) =>
        ui.Listen(row.Transform.Find(button)!.SceneObject.GetComponent<Button>()!.OnClick, Call.To(target, operation));

    /// <summary>The translation browser: the term key, its text twice (two renderers side by side), term and language steps.</summary>
    private static SceneObject Terms(Ui ui)
    {
        var phrase = ui.Text("Phrase", Place.TopSheet(32, ui.Space(2), ui.Space(7)), null, TextRole.Caption, "TextMuted");
        var left = ui.Text("Left", Place.Region(new(0, 0.3f), new(0.5f, 0.8f), ui.Space(2), 0, ui.Space(1), 0), null, TextRole.Label, "Text", TextAlignment.UpperLeft);
        var right = ui.Text("Right", Place.Region(new(0.5f, 0.3f), new(1, 0.8f), ui.Space(1), 0, ui.Space(2), 0), null, TextRole.Label, "Text", TextAlignment.UpperLeft);
        var termLeft = IconButton(ui, "Previous Term", "chevron-left");
        var termRight = IconButton(ui, "Next Term", "chevron-right");
        var langLeft = ui.Button("Previous Language", Place.Flow, null, "Secondary");
        var langCurrent = ui.Button("Current Language", Place.Flow, null, "Primary");
        var langRight = ui.Button("Next Language", Place.Flow, null, "Secondary");
        // The three language buttons are made without a term and get a glyph label as a child
        // instead; DebugI18NTerms is handed the buttons, not these labels.
        foreach (var button in new[] { langLeft, langCurrent, langRight })
            ui.Adopt(button, ui.Glyph("Label", Place.Stretch(), "", 16));
        var steps = ui.Row("Steps", Place.BottomSheet(44, ui.Space(2), ui.Space(2)), ui.Space(1), termLeft, langLeft, langCurrent, langRight, termRight);
        var close = IconButton(ui, "Close Translations", "x");
        Place.At(new(1, 1), 44, 44, -ui.Space(3.5f), -ui.Space(3.5f)).ApplyTo(close.GetComponent<RectTransform>()!);
        var panel = ui.Panel("Translations", Place.Stretch(), "SurfaceRaised", phrase, left, right, steps, close);
        // The exclamation mark only quiets the nullable warning: an object without a Button would
        // pass null on to the component.
        static Button ButtonOf(SceneObject obj) => obj.GetComponent<Button>()!;
        ui.Add<DebugI18NTerms>(panel, new
        {
            _textPhrase = phrase.GetComponent<Label>(), _textLeft = left.GetComponent<Label>(), _textRight = right.GetComponent<Label>(),
            _buttonLeft = ButtonOf(termLeft), _buttonRight = ButtonOf(termRight), _buttonClose = ButtonOf(close),
            _buttonLangLeft = ButtonOf(langLeft), _buttonLangRight = ButtonOf(langRight), _buttonLangCurrent = ButtonOf(langCurrent)
        });
        return ui.Hidden(panel);
    }

    /// <summary>Stand-in sky cube maps of the sample (warm, neutral, cool) to step through.</summary>
    private static List<Texture?> SkyCubes() =>
    [
        Cube("Sky Warm", new Color(1f, 0.82f, 0.62f)),
        Cube("Sky Neutral", new Color(0.86f, 0.88f, 0.9f)),
        Cube("Sky Cool", new Color(0.62f, 0.76f, 1f))
    ];

    private static Texture Cube(string name, Color colour)
    {
        // One colour fills the whole texture, so 4 by 4 pixels are enough.
        var texture = new Texture2D(4, 4) { Name = name };
        texture.Fill(colour);
        return texture;
    }
}
