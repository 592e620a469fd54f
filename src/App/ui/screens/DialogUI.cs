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
    // The box (and its fader) fitted to the body: their height is the body's text height and what is around it.
    [SerializeField] private RectTransform[] _fittedToBody = [];
    [SerializeField] private float _aroundBody;
    [SerializeField] private float _minBodyHeight;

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
        FitToBody();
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
        FitToBody();
        void Confirm() => confirmAction?.Invoke();
        void Cancel() => cancelAction?.Invoke();
        _confirmButton?.OnClick.AddListener(Confirm);
        _cancelButton?.OnClick.AddListener(Cancel);
        _exitButton?.OnClick.AddListener(Cancel);
        _outsideButton?.OnClick.AddListener(Cancel);
        if (IsAlive(_cancelButton)) _cancelButton!.SceneObject.SetActive(true);
    }

    protected override void OnDisable() => RemoveRuntimeListeners();

    /// <summary>Sizes the box to its body, so a short question leaves no empty area and a long one is not cut.</summary>
    public void FitToBody()
    {
        if (!IsAlive(_bodyLabel) || _fittedToBody.Length == 0) return;
        var height = _aroundBody + MathF.Max(_minBodyHeight, MathF.Ceiling(_bodyLabel!.PreferredHeight));
        foreach (var rect in _fittedToBody)
            if (IsAlive(rect)) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
    }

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
