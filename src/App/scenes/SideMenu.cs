using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The side menu the title bar's menu button opens: analytics consent, the code entries, clearing the downloaded
/// cars, about, the debug overlays and the language (its toggle and its drop-down, last so its list opens below).
/// </summary>
public static class SideMenu
{
    public const string Name = "Side Menu";
    private const float RowHeight = 56;

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var outside = ui.Fill("Outside", Place.Inset(0, 0, 0, TitleBar.Height), "Scrim");
        ui.Listen(outside.AddComponent<Button>().OnClick, Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name));

        var entries = ui.Column("Entries", Place.Inset(ui.Space(2), ui.Space(2), ui.Space(2), ui.Space(2)), 0,
            ConsentRow(ui),
            EnterCodeEntry(ui, shell),
            ScanCodeEntry(ui, shell),
            ClearCarsEntry(ui, shell),
            About(ui),
            DebugOverlaysEntry(ui, shell),
            LanguageRow(ui),
            LanguageDropdown(ui));
        var group = ui.Add<SideMenuButtonGroup>(entries);
        ui.Add<SideMenuLineSwitcher>(entries);
        foreach (var entry in entries.GetComponentsInChildren<SideMenuButton>(true)) ui.Set(entry, new { _buttonGroup = group });

        var drawer = ui.Panel("Drawer", Place.Region(new Vector2(0.14f, 0), Vector2.One, 0, 0, 0, TitleBar.Height), "SurfaceSolid", 0, true, entries);
        var menu = ui.Node(Name, Place.Stretch(), outside, drawer);
        ui.Add<BaseUIScreen>(menu);
        ui.Add<OverlayBackHandler>(menu, new { _titleTerm = ui.Term("Menu/SideMenu_Title"), _showBackInTitleBar = true });
        return ui.Hidden(menu);
    }

    /// <summary>
    /// Lets a left swipe on the AR screen close the open menu as a tap beside it does; the gestures look for the swipe
    /// below <paramref name="uiSocket"/>.
    /// </summary>
    public static void CloseOnSwipe(Ui ui, SceneObject menu, SceneObject uiSocket) =>
        ui.Add<SwipeSidemenu>(uiSocket, new
        {
            _sidemenuRoot = menu.Transform.Find("Drawer")!.SceneObject,
            _sidemenuCloseButton = menu.Transform.Find("Outside")!.SceneObject.GetComponent<Button>()
        });

    /// <summary>The icon font's icon of each row that has one, by row name.</summary>
    private static readonly Dictionary<string, string> RowIcons = new()
    {
        ["Analytics"] = "chart-no-axes-column", ["Enter Code"] = "keyboard", ["Scan Code"] = "scan-qr-code", ["Clear Cars"] = "trash-2",
        ["About"] = "info", ["Debug Overlays"] = "bug", ["Language"] = "globe"
    };

    /// <summary>A full-width row of the menu: its icon and a caption on the left and optional controls on the right.</summary>
    private static SceneObject Row(Ui ui, string name, string? term, params SceneObject?[] right) => Row(ui, name, term, true, right);

    private static SceneObject Row(Ui ui, string name, string? term, bool separator, params SceneObject?[] right)
    {
        var icon = RowIcons.TryGetValue(name, out var glyph) ? ui.Glyph("Icon", Place.At(new Vector2(0, 0.5f), 32, 32, ui.Space(3)), Icons.Glyph(glyph), 22, "TextSoft") : null;
        var indent = icon is null ? ui.Space(1) : ui.Space(6);
        var row = ui.Sized(ui.Node(name, Place.Flow, icon,
            term is null ? null : ui.Text("Caption", Place.Inset(indent, 0, ui.Space(1), 0), term, TextRole.Body, "Text", TextAlignment.MiddleLeft),
            separator ? ui.Panel("Separator Line", Place.BottomSheet(1), "Divider", 0, false) : null), preferredHeight: RowHeight);
        return ui.Adopt(row, right);
    }

    /// <summary>A tappable menu row (clear background, caption on the left) running <paramref name="onClick"/>.</summary>
    private static SceneObject Entry(Ui ui, string name, string term, params Call[] onClick) => Entry(ui, name, term, true, onClick);

    private static SceneObject Entry(Ui ui, string name, string term, bool separator, params Call[] onClick)
    {
        var row = Row(ui, name, term, separator);
        var image = row.AddComponent<Image>();
        image.Color = ui.Style.Colour("Clear");
        var button = row.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick.Length > 0) ui.Listen(button.OnClick, onClick);
        return row;
    }

    private static SceneObject ConsentRow(Ui ui)
    {
        var consent = new SceneObject("Consent");
        var toggle = ui.Switch("Switch", Place.At(new Vector2(1, 0.5f), 52, 30, -ui.Space(4.5f)));
        // The consent component shows the stored choice on its toggle and listens to it itself.
        ui.Add<AnalyticsCollectionUIToggle>(consent, new { _toggleUI = toggle.GetComponent<Toggle>() });
        return ui.Adopt(Row(ui, "Analytics", "Menu/AnalyticsConsent", toggle), consent);
    }

    /// <summary>Entering a configuration code on its screen.</summary>
    private static SceneObject EnterCodeEntry(Ui ui, StartShell shell) =>
        Entry(ui, "Enter Code", "Menu/EnterCode",
            Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name),
            shell.ShowScreen(EnterCodeScreen.Name));

    /// <summary>Scanning a code with the camera on its screen.</summary>
    private static SceneObject ScanCodeEntry(Ui ui, StartShell shell) =>
        Entry(ui, "Scan Code", "Menu/ScanCode",
            Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name),
            shell.ShowScreen(ScanCodeScreen.Name));

    /// <summary>Clearing the downloaded cars: the catalogue asks with its own dialog, deletes them and goes home.</summary>
    private static SceneObject ClearCarsEntry(Ui ui, StartShell shell)
    {
        var catalogue = shell.Derivatives.Value!.SceneObject.GetComponentInChildren<SelectModelControl>(true)!;
        return Entry(ui, "Clear Cars", "Menu/ClearCars", Call.To(catalogue, nameof(SelectModelControl.OnClearDownloadedCarsClick)));
    }

    /// <summary>About: an entry that, while on, shows the app's version and build.</summary>
    private static SceneObject About(Ui ui)
    {
        // In line with the rows' captions, which start after their icons.
        var version = ui.Text("Version", Place.Inset(ui.Space(6), 0, ui.Space(1), 0), null, TextRole.Caption, "TextMuted", TextAlignment.MiddleLeft);
        ui.Add<ShowVersion>(version);
        var details = ui.Hidden(ui.Sized(ui.Node("About Details", Place.Flow, version), preferredHeight: 40));
        // The entry is the menu's only on/off entry, whose own line the line switcher always hides (it has no
        // following entry); the section draws its divider under the version instead, as the other rows do.
        var entry = Entry(ui, "About", "Menu/About", separator: false);
        ui.Add<SideMenuButton>(entry, new { _isOnSceneObjects = new[] { details } });
        var divider = ui.Sized(ui.Panel("Divider", Place.Flow, "Divider", 0, false), preferredHeight: 1);
        var section = ui.Column("About Section", Place.Flow, 0, entry, details, divider);
        section.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return section;
    }

    private static SceneObject DebugOverlaysEntry(Ui ui, StartShell shell) =>
        Entry(ui, "Debug Overlays", "Menu/DebugOverlays",
            Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name),
            Call.To(shell.Screens, nameof(UIScreenController.ShowOverlayScreen), DebugOverlays.Name));

    /// <summary>The language caption with the toggle that steps through the languages on a tap.</summary>
    private static SceneObject LanguageRow(Ui ui)
    {
        // The same term on the label itself keeps it current when the drop-down changes the language.
        var value = ui.Text("Value", Place.Inset(ui.Space(1), 0, ui.Space(1), 0), "Menu/LanguageName", TextRole.Body, "Accent", TextAlignment.MiddleRight);
        var toggle = ui.Node("Language Toggle", new Place(new Vector2(0.5f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)), value);
        // The toggle answers taps itself; the clear image makes its whole half of the row tappable.
        toggle.AddComponent<Image>().Color = ui.Style.Colour("Clear");
        ui.Add<LanguageToggleUI>(toggle, new { _languageLabel = value, _languageValueTerm = ui.Term("Menu/LanguageName") });
        return Row(ui, "Language", "Menu/Language", toggle);
    }

    /// <summary>The published languages to pick from.</summary>
    private static SceneObject LanguageDropdown(Ui ui)
    {
        var dropdown = ui.Dropdown("Dropdown", Place.Inset(ui.Space(1), ui.Space(1), ui.Space(1), ui.Space(1)), 48, 4);
        var row = ui.Sized(ui.Node("Language Choice", Place.Flow, dropdown), preferredHeight: RowHeight + ui.Space(1));
        ui.Add<UILanguageDropdown>(row, new { _dropdown = dropdown.GetComponent<Dropdown>()! });
        return row;
    }
}
