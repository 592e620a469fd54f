using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The hotspot popups: the popup kinds of the sample ("info", a paged sheet; "quick", a short card) and its page
/// kinds ("default": picture, title, text; "table": picture and table side by side; "view": a wide picture),
/// composed as hidden templates the popup manager copies for each kind the settings name.
/// </summary>
public static class HotspotPopups
{
    public const string InfoPopup = "info";
    public const string QuickPopup = "quick";
    public const string NextPageName = "Next Page";
    public const string PreviousPageName = "Previous Page";
    public const string ClosePopupName = "Close Popup";

    public const float InfoHeight = 260;
    public const float QuickHeight = 140;

    /// <summary>The popup manager over <paramref name="place"/>: the popups it makes sit at the bottom of it.</summary>
    /// <param name="onClose">What the close mark calls as well, after hiding the popup.</param>
    public static (SceneObject Node, HotspotPopupManager Manager) Manager(Ui ui, Place place, params Call[] onClose)
    {
        var indicator = Indicator(ui);
        var defaultPage = Page<HotspotPopupPageComponent>(ui, "Default Page", DefaultLayout);
        var tablePage = Page<HotspotPopupPageWithTableComponent>(ui, "Table Page", TableLayout);
        var viewPage = Page<HotspotPopupViewComponent>(ui, "View Page", ViewLayout);
        var info = Popup(ui, "Info Popup", InfoHeight, ui.Space(7), indicator);
        var quick = Popup(ui, "Quick Popup", QuickHeight, 0, null);
        var templates = ui.Hidden(ui.Node("Templates", Place.Stretch(), indicator, defaultPage, tablePage, viewPage, info, quick));

        var node = ui.Node("Hotspot Popups", place, templates);
        var manager = ui.Add<HotspotPopupManager>(node, new
        {
            _typeSettings = new HotspotTypeSettings
            {
                availablePopupTypes =
                [
                    new HotspotType { name = InfoPopup, template = info.GetComponent<HotspotPopupComponent>() },
                    new HotspotType { name = QuickPopup, template = quick.GetComponent<HotspotPopupComponent>() }
                ],
                availablePopupPagesTypes =
                [
                    new HotspotPageType { name = "default", template = defaultPage.GetComponent<HotspotPopupPageComponent>() },
                    new HotspotPageType { name = "table", template = tablePage.GetComponent<HotspotPopupPageComponent>() },
                    new HotspotPageType { name = "view", template = viewPage.GetComponent<HotspotPopupPageComponent>() }
                ]
            }
        });
        // The close mark of each popup hides the one shown.
        foreach (var popup in new[] { info, quick })
            ui.Listen(popup.Transform.Find(ClosePopupName)!.SceneObject.GetComponent<Button>()!.OnClick, [Call.To(manager, nameof(HotspotPopupManager.HideCurrentHotspotPopup)), .. onClose]);
        return (node, manager);
    }

    // A popup sheet along the bottom: its pages above a strip of page dots between the page buttons (a popup of one
    // page shows neither), and a close mark in its corner.
    private static SceneObject Popup(Ui ui, string name, float height, float navigation, SceneObject? indicator)
    {
        var pages = ui.Node("Pages", Place.Inset(ui.Space(2), ui.Space(1.5f) + navigation, ui.Space(2), ui.Space(2)));
        var dots = ui.Row("Page Dots", Place.At(new Vector2(0.5f, 0), 120, 12, 0, ui.Space(1.5f) + navigation / 2), ui.Space(1));
        var dotsGroup = dots.GetComponent<HorizontalLayoutGroup>()!;
        dotsGroup.ChildAlignment = TextAlignment.MiddleCenter;
        dotsGroup.ChildForceExpandWidth = false;
        var next = ui.Button(NextPageName, Place.At(new Vector2(1, 0), 56, 44, -ui.Space(2) - 28, ui.Space(1.5f) + navigation / 2), null, "Secondary");
        var previous = ui.Button(PreviousPageName, Place.At(Vector2.Zero, 56, 44, ui.Space(2) + 28, ui.Space(1.5f) + navigation / 2), null, "Secondary");
        ui.Adopt(next, ui.Glyph("Label", Place.Stretch(), "›", 30, "OnSecondary"));
        ui.Adopt(previous, ui.Glyph("Label", Place.Stretch(), "‹", 30, "OnSecondary"));
        var close = ui.GlyphButton(ClosePopupName, Place.At(Vector2.One, 44, 44, -ui.Space(0.5f) - 22, -ui.Space(0.5f) - 22), "✕", 20, "TextMuted");
        var popup = ui.Panel(name, Place.BottomSheet(height, 0, 0), "Surface", ui.Style.CornerRadius, true, pages, dots, next, previous, close);
        ui.Add<HotspotPopupComponent>(popup, new
        {
            _pagesContainer = pages.Transform,
            _nextButton = next.GetComponent<Button>(),
            _previousButton = previous.GetComponent<Button>(),
            _indicatorsContainer = dots.Transform,
            _indicatorTemplate = indicator?.GetComponent<ButtonStateMapHandler>()
        });
        return popup;
    }

    // One dot per page: bright on the page shown.
    private static SceneObject Indicator(Ui ui)
    {
        var on = ui.Panel("Active", Place.Stretch(), "Accent", 6, false);
        var off = ui.Panel("Inactive", Place.Stretch(), "Divider", 6, false);
        var dot = ui.Sized(ui.Node("Page Dot", Place.Flow, on, off), preferredWidth: 12, preferredHeight: 12);
        ui.Add<ButtonStateMapHandler>(dot, new { _statesMap = new ButtonStateMapHandler.StateMap { ["active"] = on, ["inactive"] = off } });
        return dot;
    }

    private delegate SceneObject[] Layout(Ui ui, SceneObject title, SceneObject text, SceneObject image, SceneObject? table);

    private static SceneObject Page<T>(Ui ui, string name, Layout layout) where T : HotspotPopupPageComponent, new()
    {
        // Texts from the settings stay on their page whatever their length, clear of the page buttons.
        var title = ScreenParts.FitText(ui.Text("Title", Place.Stretch(), null, TextRole.Heading, "Text", TextAlignment.UpperLeft));
        var text = ScreenParts.FitText(ui.Text("Text", Place.Stretch(), null, TextRole.Body, "TextSoft", TextAlignment.UpperLeft));
        var image = ui.Picture("Image", Place.Stretch());
        var table = typeof(T) == typeof(HotspotPopupPageWithTableComponent) ? ui.Picture("Table", Place.Stretch()) : null;
        var page = ui.Node(name, Place.Stretch(), layout(ui, title, text, image, table));
        ui.Add<T>(page, new { _title = title.GetComponent<Label>(), _description = text.GetComponent<Label>(), _image = image.GetComponent<Image>() });
        if (table is not null) ui.Set(page.GetComponent<T>()!, new { _tableImage = table.GetComponent<Image>() });
        return page;
    }

    private static void Move(SceneObject obj, Place place) => place.ApplyTo(obj.GetComponent<RectTransform>()!);

    // The title across the top (clear of the close mark), the picture on the left and the text beside it.
    private static SceneObject[] DefaultLayout(Ui ui, SceneObject title, SceneObject text, SceneObject image, SceneObject? table)
    {
        Move(title, Place.Region(new Vector2(0, 1), Vector2.One, 0, -32, ui.Space(5), 0));
        Move(image, Place.Region(Vector2.Zero, new Vector2(0.42f, 1), 0, 0, 0, ui.Space(5)));
        Move(text, Place.Region(new Vector2(0.42f, 0), Vector2.One, ui.Space(2), 0, 0, ui.Space(5)));
        return [title, image, text];
    }

    // The title across the top, the picture and the table side by side, the text under them.
    private static SceneObject[] TableLayout(Ui ui, SceneObject title, SceneObject text, SceneObject image, SceneObject? table)
    {
        Move(title, Place.Region(new Vector2(0, 1), Vector2.One, 0, -32, ui.Space(5), 0));
        Move(image, Place.Region(new Vector2(0, 0.35f), new Vector2(0.5f, 1), 0, 0, ui.Space(1), 40));
        Move(table!, Place.Region(new Vector2(0.5f, 0.35f), Vector2.One, ui.Space(1), 0, 0, 40));
        Move(text, Place.Region(Vector2.Zero, new Vector2(1, 0.35f), 0, 0, 0, ui.Space(1)));
        return [title, image, table!, text];
    }

    // A wide picture over the title and the text.
    private static SceneObject[] ViewLayout(Ui ui, SceneObject title, SceneObject text, SceneObject image, SceneObject? table)
    {
        Move(image, Place.Region(new Vector2(0, 0.45f), Vector2.One));
        Move(title, Place.Region(new Vector2(0, 0.45f), new Vector2(1, 0.45f), 0, -ui.Space(5) + 4, 0, ui.Space(1)));
        Move(text, Place.Region(Vector2.Zero, new Vector2(1, 0.45f), 0, 0, 0, ui.Space(5)));
        return [image, title, text];
    }
}
