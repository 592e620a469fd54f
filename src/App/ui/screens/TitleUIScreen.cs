using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The title bar above the current screen: the title text and the back, exit and side-menu buttons, switched by
/// the HUD mask of each screen change. Back and exit lead through the screen stack's back entry.
/// </summary>
public class TitleUIScreen : CanvasFadeUIScreen
{
    [Flags]
    public enum HudOption
    {
        None = 0,
        Back = 1,
        Title = 2,
        Exit = 4,
        Menu = 8,
        OnScreen = 16
    }

    private const float TitleFadeTime = 0.3f;

    [SerializeField] private Label? _titleLabel;
    [SerializeField] private Button? _menuButton;
    [SerializeField] private Button? _backButton;
    [SerializeField] private Button? _exitButton;

    public Label? TitleLabel => _titleLabel;
    public Button? MenuButton => _menuButton;
    public Button? BackButton => _backButton;
    public Button? ExitButton => _exitButton;

    public void SetHUDOptions(HudOption mask)
    {
        SetElementActive(_titleLabel, mask.HasFlag(HudOption.Title));
        SetElementActive(_backButton, mask.HasFlag(HudOption.Back));
        SetElementActive(_menuButton, mask.HasFlag(HudOption.Menu));
        SetElementActive(_exitButton, mask.HasFlag(HudOption.Exit));
    }

    public void SetTitle(string text)
    {
        if (!IsAlive(_titleLabel)) return;
        var label = _titleLabel!;
        text ??= "";
        if (!label.SceneObject.ActiveInHierarchy && text.Length > 0) label.SceneObject.SetActive(true);
        Tweens.Kill(label);
        label.Text = text;
        label.Color = label.Color with { A = 1f };
    }

    public void SetTitle(string text, float hideDelay)
    {
        SetTitle(text);
        if (IsAlive(_titleLabel)) Tweens.Alpha(_titleLabel!, 0f, TitleFadeTime).SetDelay(hideDelay);
    }

    public override IEnumerator Show(bool instant)
    {
        yield return base.Show(instant);
        EnableInteraction();
    }

    public override IEnumerator Hide(bool instant)
    {
        DisableInteraction();
        yield return base.Hide(instant);
    }

    public void EnableInteraction()
    {
        // Removing first keeps one listener per button even when a show ends twice.
        DisableInteraction();
        _backButton?.OnClick.AddListener(OnBackPressed);
        _exitButton?.OnClick.AddListener(OnBackPressed);
    }

    public void DisableInteraction()
    {
        _backButton?.OnClick.RemoveListener(OnBackPressed);
        _exitButton?.OnClick.RemoveListener(OnBackPressed);
    }

    public override void OnEscapePressed()
    {
        // Open overlays come first on the back stack.
        if (OverlayBackHandler.CloseTopmost()) return;
        if (!IsUsable(_backButton) && !IsUsable(_exitButton)) return;
        UIScreenController.Existing?.RestorePreviousScreen();
    }

    private void OnBackPressed()
    {
        var controller = UIScreenController.Existing;
        if (controller is null) return;
        if (OverlayBackHandler.CloseTopmost()) return;
        if (!controller.HasPreviousScreenToRestore()) DebugZDL.LogWarning(this, "Presing back button without previous screen to restore");
        controller.RestorePreviousScreen();
    }

    private static bool IsUsable(Button? button) => IsAlive(button) && button!.IsActiveAndEnabled;

    private static void SetElementActive(Component? element, bool active)
    {
        if (IsAlive(element)) element!.SceneObject.SetActive(active);
    }
}
