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
        var grid = ui.Sized(ui.Grid("Grid", Place.Flow, new Vector2(150, 100), ui.Space(1.25f)), preferredHeight: 120);
        var tile = DerivativeTile(ui);
        var consumption = ui.Sized(ScreenParts.ConsumptionRows(ui, "Consumption", Place.Flow), preferredHeight: 130);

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

    private static KalveroDerivativeUI DerivativeTile(Ui ui)
    {
        var (tile, image, name) = ScreenParts.Tile(ui, "DerivativeTile", 150, TextRole.Caption);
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

    private static SceneObject Info(Ui ui)
    {
        var image = ui.Picture("FunImage", Place.Stretch());
        var top = ui.Hidden(ui.Panel("TopFade", Place.TopSheet(20), "Shade", 0, false));
        var bottom = ui.Hidden(ui.Panel("BottomFade", Place.BottomSheet(20), "Shade", 0, false));
        // The panel moves the envelope's edges itself, so the margins sit on a frame around it.
        var envelope = ui.Node("Envelope", Place.Stretch(), image, top, bottom);
        var frame = ui.Node("Frame", Place.Region(new Vector2(0, 0.42f), new Vector2(0.45f, 1), ui.Space(1.5f), 0, 0, ui.Space(1.5f)), envelope);
        var title = ui.Text("FunfactTitle", new Place(new Vector2(0.47f, 1), Vector2.One, new Vector2(0, -ui.Space(3)), new Vector2(-ui.Space(1.5f), 30), new Vector2(0.5f, 0.5f)),
            null, TextRole.Body, "Text", TextAlignment.MiddleLeft);
        var text = ui.Text("FunfactText", Place.Region(new Vector2(0.47f, 0.42f), Vector2.One, 0, 0, ui.Space(1.5f), ui.Space(6)),
            null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft);
        // The values share one line, so the rows and the disclaimer fit under the picture.
        var consumption = ScreenParts.ConsumptionRows(ui, "Consumption", Place.Region(Vector2.Zero, new Vector2(1, 0.4f), ui.Space(1.5f), ui.Space(1), ui.Space(1.5f), 0),
            valuesSideBySide: true);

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
        var handler = ui.Add<QIVOAnalyticsDerivativeButtonHandler>(button, new { _event = kind, _nameParameter = name, _eventName = "select_content", _sendCustomUserEvent = sendDerivative });
        ui.Listen(button.GetComponent<Button>()!.OnClick, Call.To(handler, nameof(QIVOAnalyticsDerivativeButtonHandler.SendAnalyticsEvent)));
    }

    private const float ActionPanelHeight = 120;

    private static Place ActionPanel(Ui ui) => Place.BottomSheet(ActionPanelHeight, ui.Space(2.5f), ui.Space(1.25f));

    private static Place LeftAction(Ui ui) =>
        new(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));

    private static Place RightAction(Ui ui) =>
        new(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));
}
