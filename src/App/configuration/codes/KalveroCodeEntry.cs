using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The typed-code entry's submit: a code that fails the code test gets a message under the field and goes nowhere;
/// a code that passes goes to the code loader, whose outcome the code road shows; the entry is left (and clears
/// the next time) only for a code that resolved.
/// </summary>
public class KalveroCodeEntry : Behaviour
{
    public const string InvalidTerm = "Menu/KalveroCode/Error/KCodeInvalid";

    [SerializeField] private InputField? _inputField;
    [SerializeField] private Label? _messageLabel;
    [SerializeField] private SceneEvent _onSubmitted = new();

    public SceneEvent OnSubmitted => _onSubmitted;
    public InputField? Field => _inputField;

    /// <summary>Raised for a code that passed the test, before it goes to the loader (its return address is set first).</summary>
    public SceneEvent OnCodeSubmitting { get; } = new();

    protected override void OnEnable()
    {
        if (IsAlive(_messageLabel)) _messageLabel!.Text = "";
        if (IsAlive(_inputField)) _inputField!.Text = "";
    }

    [SceneCallable]
    public void Submit()
    {
        if (!IsAlive(_inputField)) return;
        var code = _inputField!.Text;
        if (!KalveroCodeAuthority.EvaluateCode(code, true))
        {
            if (IsAlive(_messageLabel)) _messageLabel!.Text = I18nController.GetTranslation(InvalidTerm);
            return;
        }
        if (IsAlive(_messageLabel)) _messageLabel!.Text = "";
        var loader = KalveroCodeLoadDerivative.Instance;
        if (loader is null) return;
        OnCodeSubmitting.Invoke();
        // Only a resolved code leaves the entry; one not found (or unanswered) keeps the screen and the typed text
        // under the road's message, so the user corrects it instead of typing it again.
        loader.LoadKalveroCode(code, (result, configuration) =>
        {
            if (result == KalveroCodeGetXMLSoap.CodeResponse.KCodeSuccessful && IsAlive(this)) _onSubmitted.Invoke();
            loader.ResponseCallback(result, configuration);
        });
    }

    /// <summary>Editing again takes the message away.</summary>
    [SceneCallable]
    public void ClearMessage(string _)
    {
        if (IsAlive(_messageLabel)) _messageLabel!.Text = "";
    }
}
