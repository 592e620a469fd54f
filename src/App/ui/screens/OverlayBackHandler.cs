using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

// Serialized fields are filled by the scene composition.
#pragma warning disable CS0649

/// <summary>
/// Puts an overlay on the back stack: while it is open, back (the title bar's back button or the back key) closes
/// it before any screen is left. An overlay under the title bar turns the bar's back button and its title on while
/// it is open; one with a close button (a dialog's close, a download's cancel) is closed through that button, so its
/// own close action runs. The last opened overlay closes first.
/// </summary>
public class OverlayBackHandler : Behaviour
{
    private static readonly WorldLocal<List<OverlayBackHandler>> Open = new(static () => new List<OverlayBackHandler>());

    [SerializeField] private string _titleTerm = "";
    [SerializeField] private Button? _closeButton;
    [SerializeField] private bool _showBackInTitleBar;
    [SerializeField] private bool _allowSideMenu;

    /// <summary>Closes the overlay opened last; false when none is open.</summary>
    public static bool CloseTopmost()
    {
        var list = Open.Value;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var handler = list[i];
            if (!IsAlive(handler) || !handler.IsActiveAndEnabled) continue;
            handler.Close();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Puts the back button (and title) of the topmost open overlay that shows them back in the title bar: an overlay
    /// opened before the screen under it changed (a link's catalogue over the start) stays the one back closes.
    /// </summary>
    public static void ShowTopmostInTitleBar() =>
        Open.Value.LastOrDefault(h => IsAlive(h) && h.IsActiveAndEnabled && h._showBackInTitleBar)?.ShowInTitleBar();

    public static bool AnyOpen => Open.Value.Any(h => IsAlive(h) && h.IsActiveAndEnabled);

    /// <summary>Closes this overlay: through its close button when it has one, else by hiding it.</summary>
    [SceneCallable]
    public void Close()
    {
        if (IsAlive(_closeButton))
        {
            // As a click does: the button's listeners run, including the ones its owner added.
            _closeButton!.OnClick.Invoke();
            return;
        }
        UIScreenController.Existing?.HideOverlayScreen(GetComponent<BaseUIScreen>());
    }

    protected override void OnEnable()
    {
        var list = Open.Value;
        list.Remove(this);
        list.Add(this);
        if (!_showBackInTitleBar) return;
        LocalisationStore.Default.LocalisedTextsRefreshed -= ShowTitle;
        LocalisationStore.Default.LocalisedTextsRefreshed += ShowTitle;
        ShowInTitleBar();
    }

    /// <summary>The title again in the language now current (the language can change while the overlay is open).</summary>
    private void ShowTitle()
    {
        if (IsActiveAndEnabled && _titleTerm.Length > 0 && Open.Value.LastOrDefault(h => IsAlive(h) && h.IsActiveAndEnabled && h._showBackInTitleBar) == this)
            UIScreenController.Existing?.TitleScreen?.SetTitle(I18nController.GetTranslation(_titleTerm));
    }

    private void ShowInTitleBar()
    {
        var title = UIScreenController.Existing?.TitleScreen;
        if (title is null) return;
        var mask = TitleUIScreen.HudOption.Back;
        if (_titleTerm.Length > 0) mask |= TitleUIScreen.HudOption.Title;
        if (_allowSideMenu) mask |= TitleUIScreen.HudOption.Menu;
        title.SetHUDOptions(mask);
        if (_titleTerm.Length > 0) title.SetTitle(I18nController.GetTranslation(_titleTerm));
    }

    protected override void OnDisable()
    {
        Open.Value.Remove(this);
        if (!_showBackInTitleBar) return;
        LocalisationStore.Default.LocalisedTextsRefreshed -= ShowTitle;
        // The bar goes back to what the screen under the overlay (or the next open overlay) asks for.
        if (Open.Value.LastOrDefault(h => IsAlive(h) && h.IsActiveAndEnabled && h._showBackInTitleBar) is { } below) below.ShowInTitleBar();
        else UIScreenController.Existing?.RefreshTitleBar();
    }

    protected override void Update()
    {
        // With the title bar up, the bar's back key reaches this overlay; without it, the overlay answers itself.
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        if (UIScreenController.Existing?.TitleScreen is { IsActiveAndEnabled: true }) return;
        var top = Open.Value.LastOrDefault(h => IsAlive(h) && h.IsActiveAndEnabled);
        if (top == this) Close();
    }
}
