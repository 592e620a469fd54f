using System.Numerics;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The derivatives of the chosen model (an overlay): sub-models with their derivative tiles and consumption lines
/// above, the chosen derivative's facts below, and the download, show or delete actions at the bottom.
/// </summary>
public static class DerivativesScreen
{
    public const string Name = "Derivatives";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var (subModels, list) = SubModels(ui);
        var screen = ui.Fill(Name, Place.Stretch(), "Background",
            subModels,
            Info(ui),
            Actions(ui, shell));
        shell.Derivatives.Bind(ui.Add<BaseUIScreen>(screen));
        // The configuration a code resolved to heads the list when it shows, pushing the versions down.
        ui.Adopt(list, ConfigurationPreview.Build(ui, shell)).Transform.Find(ConfigurationPreview.Name)!.SetAsFirstSibling();
        ui.Add<QIVOAnalyticsDerivativeHandler>(screen, new { _event = QIVOAnalyticsDerivativeHandler.Events.Enabled, _eventName = "screen_view" });
        ui.Add<OverlayBackHandler>(screen, new { _titleTerm = ui.Term("Derivatives/Title"), _showBackInTitleBar = true, _allowSideMenu = true });
        return ui.Hidden(screen);
    }

    private static (SceneObject Scroll, SceneObject List) SubModels(Ui ui)
    {
        var title = ui.Sized(ui.Node("Title", Place.Flow,
            ui.Text("Text", Place.Stretch(), null, TextRole.Body, "Text", TextAlignment.MiddleLeft)), preferredHeight: 30);
        // Two tiles a row use the list's width; the names sit under the pictures, in the rows' gap.
        var grid = ui.Grid("Grid", Place.Flow, new Vector2(TileWidth, TileWidth * 9 / 16), ui.Space(1.25f));
        grid.GetComponent<GridLayoutGroup>()!.Spacing = new Vector2(ui.Space(1.25f), ui.Space(4.5f));
        grid.GetComponent<GridLayoutGroup>()!.Padding = new LayoutPadding(0, 0, 0, ui.Space(3.5f));
        var tile = DerivativeTile(ui);
        var consumption = ui.Sized(ScreenParts.ConsumptionRows(ui, "Consumption", Place.Flow), preferredHeight: 150);
        // Which versions the range is of (the list names it).
        var rangeTitle = ui.Sized(ui.Text(KalveroSubmodelListUI.RangeTitleName, Place.Flow, null, TextRole.Caption, "TextMuted", TextAlignment.MiddleLeft), preferredHeight: 22);
        ui.Adopt(consumption, rangeTitle);
        rangeTitle.Transform.SetAsFirstSibling();

        var list = ui.Column("SubModels", Place.Flow, 6,
            ui.Template(title), ui.Template(grid), ui.Template(tile.SceneObject), ui.Template(consumption));
        ui.Add<KalveroSubmodelListUI>(list, new
        {
            _submodelTitlePrefab = title,
            _derivativeListParentPrefab = grid,
            _derivativeUIPrefab = tile,
            _submodelDisclaimerPrefab = consumption
        });
        // The upper half scrolls, so a model with many derivatives never runs into the panel below.
        return (ui.Scroll("SubModel Scroll", Place.Region(new Vector2(0, 0.5f), Vector2.One, ui.Space(2.5f), ui.Space(1), ui.Space(2.5f), ui.Space(10)), list), list);
    }

    private const float TileWidth = 244;

    private static KalveroDerivativeUI DerivativeTile(Ui ui)
    {
        var (tile, image, name) = ScreenParts.Tile(ui, "DerivativeTile", TileWidth, TextRole.Caption);
        var selected = ui.Panel("Selected", Place.TopSheet(6, 0, -ui.Space(0.5f)), "Accent", 3, false);
        var unselected = ui.Panel("NotSelected", Place.TopSheet(2, 0, -ui.Space(0.25f)), "Divider", 1, false);
        ui.Adopt(tile, selected, unselected);
        var derivative = ui.Add<KalveroDerivativeUI>(tile, new
        {
            _thumbnailImages = new[] { image },
            _nameLabels = new[] { name },
            _selectedGroup = selected,
            _nonSelectedGroup = unselected
        });
        var analytics = ui.Add<QIVOAnalyticsDerivativeHandler>(tile, new { _event = QIVOAnalyticsDerivativeHandler.Events.ButtonClick, _eventName = "select_content" });
        ui.Listen(tile.GetComponent<Button>()!.OnClick,
            Call.To(derivative, nameof(KalveroDerivativeUI.Select)),
            Call.To(analytics, nameof(QIVOAnalyticsDerivativeHandler.SendAnalyticsEvent)));
        return derivative;
    }

    // The frame holds the fun-fact picture (16:9) and the edges its settings move in; the picture covers what is
    // left, cut at the sides rather than shrunk between bands.
    private const float PictureWidth = 208;
    private const float PictureHeight = 172;

    private static SceneObject Info(Ui ui)
    {
        var image = ui.Picture("FunImage", Place.Stretch(), preserveAspect: false);
        // The picture covers its envelope (cut at the edges rather than shrunk), also when the envelope moves in.
        ui.Add<AspectRatioFitter>(image, new { _mode = AspectMode.EnvelopeParent, _aspectRatio = 16f / 9 });
        var top = ui.Hidden(Fade(ui, "TopFade", fromTop: true));
        var bottom = ui.Hidden(Fade(ui, "BottomFade", fromTop: false));
        // The panel moves the envelope's edges itself, so the margins sit on a frame around it.
        var envelope = ui.Node("Envelope", Place.Stretch(), image, top, bottom);
        envelope.AddComponent<RectMask>();
        var margin = ui.Space(1.5f);
        var frame = ui.Node("Frame", Place.At(new Vector2(0, 1), PictureWidth, PictureHeight, margin + PictureWidth / 2, -(margin + PictureHeight / 2)), envelope);
        var besideLeft = PictureWidth + 2 * margin;
        var title = ui.Text("FunfactTitle", Place.Region(new Vector2(0, 1), Vector2.One, besideLeft, -(margin + 30), margin, margin),
            null, TextRole.Body, "Text", TextAlignment.MiddleLeft);
        var text = ui.Text("FunfactText", Place.Region(new Vector2(0, 1), Vector2.One, besideLeft, -(margin + PictureHeight), margin, margin + 38),
            null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft);
        // Under the picture, across the whole width: the figures as tiles, then the disclaimer.
        var consumption = ScreenParts.ConsumptionRows(ui, "Consumption", Place.Inset(margin, ui.Space(0.5f), margin, PictureHeight + 2 * margin),
            valuesSideBySide: true);
        consumption.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAlignment.UpperCenter;

        // Between the list and the action panel: nothing of it lies under the name, size or buttons.
        var info = ui.Panel("Info", Place.Region(Vector2.Zero, new Vector2(1, 0.5f), ui.Space(2.5f), ActionPanelHeight + ui.Space(2.5f), ui.Space(2.5f), ui.Space(1)),
            "Surface", ui.Style.CornerRadius, false, frame, title, text, consumption);
        ui.Add<KalveroDerivativeDownloadInfo>(info, new
        {
            _disclaimerUI = consumption,
            _funfactTitleLabel = title,
            _funfactDescriptionLabel = text,
            _funImageEnvelope = envelope.GetComponent<RectTransform>(),
            _funImage = image,
            _funTopFadeToBlack = top,
            _funBottomFadeToBlack = bottom
        });
        return info;
    }

    /// <summary>An edge of the fun-fact picture fading into the panel (shown where the picture's settings ask for it).</summary>
    private static SceneObject Fade(Ui ui, string name, bool fromTop)
    {
        const int steps = 32;
        var colour = ui.Style.Colour("Surface");
        var pixels = new byte[steps * 4];
        for (var i = 0; i < steps; i++)
        {
            // Rows top-down: opaque at the picture's edge, clear towards its middle.
            var alpha = fromTop ? 1f - i / (steps - 1f) : i / (steps - 1f);
            pixels[i * 4] = (byte)(colour.R * 255);
            pixels[i * 4 + 1] = (byte)(colour.G * 255);
            pixels[i * 4 + 2] = (byte)(colour.B * 255);
            pixels[i * 4 + 3] = (byte)(alpha * 255);
        }
        var texture = new Texture2D(1, steps) { Name = name };
        texture.SetPixels(pixels);
        var fade = ui.Picture(name, fromTop ? Place.TopSheet(28) : Place.BottomSheet(28), preserveAspect: false);
        fade.GetComponent<Image>()!.Sprite = Sprite.Create(texture);
        return fade;
    }

    /// <summary>The download panel (name, size, download) and, once downloaded, the panel with delete and show.</summary>
    private static SceneObject Actions(Ui ui, StartShell shell)
    {
        var downloadName = ui.Text("Name", Place.TopSheet(36, ui.Space(2), ui.Space(0.5f)), null, TextRole.Heading);
        var size = ui.Text("Size", new Place(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0, ui.Space(4)), new Vector2(-ui.Space(2), 40), new Vector2(0.5f, 0.5f)),
            null, TextRole.Body, "TextMuted");
        var download = ui.Button("Download", RightAction(ui), "Download/Button_Download");
        var downloadPanel = ui.Panel("Download Panel", ActionPanel(ui), "Surface", downloadName, size, download);
        var downloadFade = downloadPanel.AddComponent<CanvasGroup>();

        var setName = ui.Text("Name", Place.TopSheet(36, ui.Space(2), ui.Space(0.5f)), null, TextRole.Heading);
        var delete = ui.Button("Delete", LeftAction(ui), "Download/Button_Delete", "Secondary", "OnSecondary");
        var show = ui.Button("Show", RightAction(ui), "Download/Button_Show");
        var setPanel = ui.Panel("Set Model Panel", ActionPanel(ui), "Surface", setName, delete, show);
        var setFade = setPanel.AddComponent<CanvasGroup>();

        Report(ui, download, QIVOAnalyticsDerivativeButtonHandler.Events.ModelScreenButton, "download", sendDerivative: true);
        Report(ui, show, QIVOAnalyticsDerivativeButtonHandler.Events.ConfigScreenButton, "show");
        Report(ui, delete, QIVOAnalyticsDerivativeButtonHandler.Events.ModelScreenButton, "delete");

        var actions = ui.Node("Select Model", Place.BottomSheet(0), downloadPanel, setPanel);
        ui.Add<SelectModelControl>(actions, new
        {
            _downloadScreen = shell.Download,
            _sideMenuScreen = shell.Derivatives,
            _targetScreenNameWhenLoaded = ScanScreen.Name,
            _onLoadDestroySocket = "Socket[model]",
            _onModelSceneLoad = shell.ToAR("ShowAR"),
            _downloadModelPanel = downloadFade,
            _downloadModelButton = download,
            _downloadValueFormatTerm = ui.Term("Download/SizeFormat"),
            _downloadSizeLabel = size,
            _setModelPanel = setFade,
            _showModelButton = show,
            _selectionLabel = new[] { downloadName, setName },
            _deleteModelButton = delete,
            _deleteDialogTitleTerm = ui.Term("Download/Delete/Title"),
            _deleteDialogBodyTerm = ui.Term("Download/Delete/Body"),
            _deleteDialogConfirmTerm = ui.Term("Download/Delete/Confirm"),
            _deleteDialogCancelTerm = ui.Term("Menu/Button_Cancel"),
            _clearDialogTitleTerm = ui.Term("Menu/ClearCars/Title"),
            _clearDialogBodyTerm = ui.Term("Menu/ClearCars/Body"),
            // Afterwards the user is home, with the catalogue and nothing downloaded.
            _onDownloadedCarsCleared = new[]
            {
                Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), SideMenu.Name),
                Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name),
                shell.ShowScreen(HomeScreen.Name)
            },
            _noInternetDialogBodyTerm = ui.Term("Download/Error/NoInternet"),
            _noInternetDialogConfirmTerm = ui.Term("Menu/Button_Okay")
        });
        return actions;
    }

    /// <summary>Reports a click of a catalogue button with the chosen model's screen path.</summary>
    public static void Report(Ui ui, SceneObject button, QIVOAnalyticsDerivativeButtonHandler.Events kind, string name, bool sendDerivative = false)
    {
        // Each call adds another handler and listener, so calling this twice for one button
        // reports its clicks twice. The object must have a Button, or reading OnClick fails.
        var handler = ui.Add<QIVOAnalyticsDerivativeButtonHandler>(button, new { _event = kind, _nameParameter = name, _eventName = "select_content", _sendCustomUserEvent = sendDerivative });
        ui.Listen(button.GetComponent<Button>()!.OnClick, Call.To(handler, nameof(QIVOAnalyticsDerivativeButtonHandler.SendAnalyticsEvent)));
    }

    /// <summary>
    /// Info uses this too: the action panel starts 10 units up and ends at 130, while Info begins
    /// at 120 + 20 = 140, so a new height moves both and keeps the gap of 10.
    /// </summary>
    private const float ActionPanelHeight = 120;

    private static Place ActionPanel(Ui ui) => Place.BottomSheet(ActionPanelHeight, ui.Space(2.5f), ui.Space(1.25f));

    /// <summary>
    /// Anchored to the left half with 24 units taken off the width, 12 on each side: in a panel 360
    /// wide the button is 180 - 24 = 156. Its centre is 34 units up and its height 52, so it spans
    /// 8 to 60 and stays under the name, which ends 80 units above the bottom.
    /// </summary>
    private static Place LeftAction(Ui ui) =>
        new(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Mirrors LeftAction in the right half, so two buttons in one panel are equally wide and 24
    /// units apart.
    /// </summary>
    private static Place RightAction(Ui ui) =>
        new(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));
}
