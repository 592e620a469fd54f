using KalveroLens.Engine;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A screen's title-bar set-up: its title term, where back or exit leads, and whether the bar shows the side-menu
/// button or stays up for the screen's own navigation. The screen change reads the mask and the back screen.
/// </summary>
public class UIScreenTitleSetup : Behaviour
{
    [SerializeField] private string _titleTerm = "";
    [SerializeField] private float _titleHideTime;
    [SerializeField] private BaseUIScreen? _overridePreviousScreen;
    [SerializeField] private BaseUIScreen? _exitToScreen;
    [SerializeField] private bool _allowSideMenu;
    [SerializeField] private bool _useCustomScreenNavigation;
    [SerializeField] private bool _useTitleHideTime;

    protected override void OnEnable() => ApplyTitle();

    /// <summary>Shows this screen's title in the title bar (nothing without a title term).</summary>
    public void ApplyTitle()
    {
        if (string.IsNullOrEmpty(_titleTerm)) return;
        // A screen can wake before the controller placed beside it; asking the creating accessor then would
        // make an empty second controller that pushes the placed one out.
        var controller = UIScreenController.Existing;
        if (controller is null) return;
        var title = I18nController.GetTranslation(_titleTerm);
        if (_useTitleHideTime) controller.SetTitleText(title, _titleHideTime);
        else controller.SetTitleText(title);
    }

    public TitleUIScreen.HudOption GetRequiredHudOption()
    {
        var mask = string.IsNullOrEmpty(_titleTerm) ? TitleUIScreen.HudOption.None : TitleUIScreen.HudOption.Title;
        if (IsAlive(_overridePreviousScreen)) mask |= TitleUIScreen.HudOption.Back;
        else if (IsAlive(_exitToScreen)) mask |= TitleUIScreen.HudOption.Exit;
        if (_allowSideMenu) mask |= TitleUIScreen.HudOption.Menu;
        if (_useCustomScreenNavigation) mask |= TitleUIScreen.HudOption.OnScreen;
        return mask;
    }

    public BaseUIScreen? GetBackScreen() => IsAlive(_overridePreviousScreen) ? _overridePreviousScreen : IsAlive(_exitToScreen) ? _exitToScreen : null;
}
