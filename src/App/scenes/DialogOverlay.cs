/*
 * Builds the dialog as one overlay node with three layers: a full-screen scrim that is itself a
 * button, the box with its contents, and a fader as high as the box. The parts come first because
 * the components added at the end take references to them. DialogUI receives the buttons and the
 * labels, so one built overlay serves question after question.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The dialog overlay the screen stack fills for every question: title, body, cancel and confirm.</summary>
public static class DialogOverlay
{
    public const string Name = "Dialog";
    private const float BoxHeight = 300;
    /// <summary>
    /// With 79 above and 91 below, a box of 300 leaves 300 − 170 = 130 for the body.
    /// </summary>
    private const float BodyTop = 79;
    private const float BodyBottom = 91;

    public static SceneObject Build(Ui ui)
    {
        var outside = ui.Fill("Outside", Place.Stretch(), "Scrim");
        var outsideButton = outside.AddComponent<Button>();
        // The scrim fills the screen, so a press tint would flash across the whole view.
        outsideButton.Transition = SelectionTransition.None;

        var close = ui.GlyphButton("Close", Place.At(new System.Numerics.Vector2(1, 1), 44, 44, -ui.Space(3.75f), -ui.Space(3.75f)), "\u00d7", 30, "DialogClose");
        var cancel = ui.Button("Cancel", Place.Flow, null, "DialogSecondary");
        var cancelLabel = Caption(ui, cancel, "DialogText");
        var confirm = ui.Button("Confirm", Place.Flow, null);
        var confirmLabel = Caption(ui, confirm, "OnPrimary");
        var (box, title, body) = ScreenParts.DialogBox(ui, BoxHeight, bodyTop: BodyTop, bodyBottom: BodyBottom, close, ScreenParts.Actions(ui, cancel, confirm));
        var (fader, faderImage) = ScreenParts.Fader(ui, BoxHeight);

        var overlay = ui.Node(Name, Place.Stretch(), outside, box, fader);
        ui.Add<OverlayFadeUIScreen>(overlay, new { _defaultAlpha = 1f, _faderImage = faderImage });
        // Back goes through the same close button that DialogUI gets as its exit.
        ui.Add<OverlayBackHandler>(overlay, new { _closeButton = close });
        // Box and fader start at one height and are fitted together, so the fader keeps matching
        // the box.
        ui.Add<DialogUI>(overlay, new
        {
            _outsideButton = outsideButton,
            _exitButton = close,
            _cancelButton = cancel,
            _confirmButton = confirm,
            _titleLabel = title,
            _bodyLabel = body,
            _cancelLabel = cancelLabel,
            _confirmLabel = confirmLabel,
            _fittedToBody = new[] { box.GetComponent<RectTransform>()!, fader.GetComponent<RectTransform>()! },
            _aroundBody = BodyTop + BodyBottom,
            _minBodyHeight = 48f
        });
        return overlay;
    }

    /// <summary>A button caption the dialog writes (its texts come with each question).</summary>
    private static Label Caption(Ui ui, SceneObject button, string colour)
    {
        var label = ui.Text("Label", Place.Stretch(), null, TextRole.Body, colour);
        ui.Adopt(button, label);
        return label.GetComponent<Label>()!;
    }
}
