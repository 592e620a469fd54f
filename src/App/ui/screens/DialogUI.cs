using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Fills a dialog overlay with one or two buttons and wires them. A one-button dialog runs its action from every
/// way out (confirm, close, outside); a two-button one runs cancel from close and outside. The listeners added
/// here live until the data is set again or the overlay is disabled; listeners wired in the scene stay.
/// </summary>
public class DialogUI : Behaviour
{
    [SerializeField] private Button? _outsideButton;
    [SerializeField] private Button? _exitButton;
    [SerializeField] private Button? _cancelButton;
    [SerializeField] private Button? _confirmButton;
    [SerializeField] private Label? _titleLabel;
    [SerializeField] private Label? _bodyLabel;
    [SerializeField] private Label? _cancelLabel;
    [SerializeField] private Label? _confirmLabel;

    public Button? OutsideButton => _outsideButton;
    public Button? ExitButton => _exitButton;
    public Button? CancelButton => _cancelButton;
    public Button? ConfirmButton => _confirmButton;
    public Label? TitleLabel => _titleLabel;
    public Label? BodyLabel => _bodyLabel;
    public Label? CancelLabel => _cancelLabel;
    public Label? ConfirmLabel => _confirmLabel;

    public void SetTermData(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction)
    {
        var title = I18nController.GetTranslation(titleTerm);
        var body = I18nController.GetTranslation(bodyTerm);
        var confirm = I18nController.GetTranslation(confirmTerm);
        SetData(title, body, confirm, confirmAction);
    }

    public void SetTermData(string titleTerm, string bodyTerm, string confirmTerm, string cancelTerm, Action? confirmAction, Action? cancelAction)
    {
        var title = I18nController.GetTranslation(titleTerm);
        var body = I18nController.GetTranslation(bodyTerm);
        var confirm = I18nController.GetTranslation(confirmTerm);
        var cancel = I18nController.GetTranslation(cancelTerm);
        SetData(title, body, confirm, cancel, confirmAction, cancelAction);
    }

    public void SetData(string title, string body, string confirmText, Action? confirmAction)
    {
        // A dialog filled again must not keep the previous dialog's actions.
        RemoveRuntimeListeners();
        SetText(_titleLabel, title);
        SetText(_bodyLabel, body);
        SetText(_confirmLabel, confirmText);
        void Run() => confirmAction?.Invoke();
        _confirmButton?.OnClick.AddListener(Run);
        _exitButton?.OnClick.AddListener(Run);
        _outsideButton?.OnClick.AddListener(Run);
        if (IsAlive(_cancelButton)) _cancelButton!.SceneObject.SetActive(false);
    }

    public void SetData(string title, string body, string confirmText, string cancelText, Action? confirmAction, Action? cancelAction)
    {
        RemoveRuntimeListeners();
        SetText(_titleLabel, title);
        SetText(_bodyLabel, body);
        SetText(_confirmLabel, confirmText);
        SetText(_cancelLabel, cancelText);
        void Confirm() => confirmAction?.Invoke();
        void Cancel() => cancelAction?.Invoke();
        _confirmButton?.OnClick.AddListener(Confirm);
        _cancelButton?.OnClick.AddListener(Cancel);
        _exitButton?.OnClick.AddListener(Cancel);
        _outsideButton?.OnClick.AddListener(Cancel);
        if (IsAlive(_cancelButton)) _cancelButton!.SceneObject.SetActive(true);
    }

    protected override void OnDisable() => RemoveRuntimeListeners();

    private void RemoveRuntimeListeners()
    {
        foreach (var button in new[] { _outsideButton, _exitButton, _cancelButton, _confirmButton })
            if (IsAlive(button)) button!.OnClick.RemoveAllListeners();
    }

    private static void SetText(Label? label, string? text)
    {
        if (IsAlive(label)) label!.Text = text ?? "";
    }
}
