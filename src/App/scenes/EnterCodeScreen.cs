using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// Enter a code: a heading, the code field (upper case, only allowed characters, cut to the code's length as the
/// user types), a message line for a code that fails the test, and the load button, which shows from the last
/// character on. A loaded code's outcome comes from the code road over the home screen.
/// </summary>
public static class EnterCodeScreen
{
    public const string Name = "Enter Code";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var (field, input) = CodeField(ui);
        var message = ui.Text("Message", Place.Centred(440, 48, y: -ui.Space(3)), null, TextRole.Body, "Accent");
        var load = ui.Button("Load", Place.Centred(280, 52, y: -ui.Space(11)), "KalveroCode/Load");
        var waiting = ui.Button("Load Disabled", Place.Centred(280, 52, y: -ui.Space(11)), "KalveroCode/Load", "Secondary", "TextMuted");
        waiting.GetComponent<Button>()!.Interactable = false;

        var screen = ui.Fill(Name, Place.Stretch(), "Background",
            ui.Text("Heading", Place.Centred(460, 40, y: ui.Space(16)), "KalveroCode/EnterTitle", TextRole.Heading),
            ui.Text("Help", Place.Centred(460, 60, y: ui.Space(10)), "KalveroCode/EnterHelp", TextRole.Body, "TextMuted"),
            field, message, load, waiting);

        ui.Add<LiveInputFieldProcessFilter>(field, new { _forceTo = ForceTo.Upper });
        var filter = ui.Add<LiveInputFieldPlaceHolder>(field, new
        {
            _forceTo = ForceTo.Upper,
            _proceedButtonEnabled = load.GetComponent<Button>()!,
            _proceedButtonDisabled = waiting.GetComponent<Button>()!
        });
        // The field asks the filter that keeps the caret in step with what it removes.
        input.LiveFilter = filter;
        var entry = ui.Add<KalveroCodeEntry>(screen, new
        {
            _inputField = input,
            _messageLabel = message.GetComponent<Label>()!,
            _onSubmitted = shell.ShowScreen(HomeScreen.Name)
        });
        ui.Listen(load.GetComponent<Button>()!.OnClick, Call.To(entry, nameof(KalveroCodeEntry.Submit)));
        ui.Listen(input.OnSubmit, Call.To(entry, nameof(KalveroCodeEntry.Submit)));
        ui.Listen(input.OnValueChanged, Call.WithValue(entry, nameof(KalveroCodeEntry.ClearMessage)));

        ui.Add<BaseUIScreen>(screen);
        ui.Add<UIScreenTitleSetup>(screen, new { _titleTerm = ui.Term("KalveroCode/Title"), _exitToScreen = shell.Home });
        ui.Hidden(load);
        return ui.Hidden(screen);
    }

    /// <summary>The field's box with the typed code and, while it is empty, a placeholder.</summary>
    private static (SceneObject Field, InputField Input) CodeField(Ui ui)
    {
        var text = ui.Text("Text", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), null, TextRole.Heading);
        var placeholder = ui.Text("Placeholder", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), "KalveroCode/Placeholder", TextRole.Body, "TextMuted");
        var field = ui.Panel("Code Field", Place.Centred(320, 64, y: ui.Space(3)), "SurfaceRaised", ui.Style.CornerRadius, true, text, placeholder);
        var input = field.AddComponent<InputField>();
        input.TextComponent = text.GetComponent<Label>();
        input.Placeholder = placeholder.GetComponent<Label>();
        return (field, input);
    }
}
