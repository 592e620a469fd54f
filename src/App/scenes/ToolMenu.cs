using Wexmoor.Kalvero.Configuration;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>What the AR experiences run from their tools; each fills its own list when its screen is composed.</summary>
public sealed class ToolEntries
{
    /// <summary>Run by the drive tool.</summary>
    public List<Call> Drive { get; } = new();

    /// <summary>Run by the screenshot tool.</summary>
    public List<Call> Screenshot { get; } = new();
}

/// <summary>
/// The AR tool menu along the bottom edge: one cell per tool the car and the AR mode allow, in the tool order
/// (colours, rims, drive, x-ray, screenshot, back to the web configurator, save); a tool hides the open sub-menu,
/// runs and shows its title in the bar for a moment.
/// </summary>
public static class ToolMenu
{
    public const string Name = "Tool Menu";
    public const float Height = 60;

    /// <summary>The bar's inset from the sides and the bottom edge; the sub-menus share its sides.</summary>
    public const float Margin = 12, Lift = 6;

    /// <summary>How high the bar reaches from the bottom edge; the sub-menus open from there.</summary>
    public const float Top = Lift + Height;

    /// <summary>The width of the bar and its sub-menus in the 540-unit-wide screen.</summary>
    public const float Width = 540 - 2 * Margin;
    public const float TitleSeconds = 2;

    public static readonly string[] TitleTerms =
        ["AR/Tool_Colors", "AR/Tool_Rims", "AR/Tool_Drive", "AR/Tool_XRay", "AR/Tool_Screenshot", "AR/Tool_BackToConfigurator", "AR/Tool_Save"];

    public static SceneObject Build(Ui ui, StartShell shell, ToolEntries entries, SceneObject colours, SceneObject rims, SceneObject xray)
    {
        // Tools are actions, not choices: no cell is marked.
        var carousel = OptionLists.Carousel(ui, Name, Place.BottomSheet(Height, Margin, Lift), Width, 56, 56, 76, true, false, [.. ToolIcons.Tools]);
        var menu = ui.Add<UIToolScrollListUpdate>(carousel);
        var events = TitleTerms.Select(_ => new SceneEvent()).ToList();
        Call Open(SceneObject subMenu) => Call.To(shell.Screens, nameof(UIScreenController.ShowOverlayScreen), subMenu.Name);
        ui.Listen(events[0], Open(colours));
        ui.Listen(events[1], Open(rims));
        ui.Listen(events[2], [.. entries.Drive]);
        ui.Listen(events[3], Open(xray));
        ui.Listen(events[4], [.. entries.Screenshot]);
        ui.Listen(events[5], Call.To(menu, nameof(UIToolScrollListUpdate.OnVLOClicked)));
        ui.Set(menu, new
        {
            _events = events,
            _subMenus = new List<BaseUIScreen?> { colours.GetComponent<BaseUIScreen>(), rims.GetComponent<BaseUIScreen>(), xray.GetComponent<BaseUIScreen>() },
            _subMenusTitles = TitleTerms.Select(ui.Term).ToList(),
            _subMenusTitleHideTime = TitleSeconds,
            _kalveroToolScrollSetup = carousel
        });
        return carousel;
    }
}
