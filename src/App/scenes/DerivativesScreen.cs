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
        var screen = ui.Fill(Name, Place.Stretch(), "Background",
            SubModels(ui),
            Info(ui),
            Actions(ui, shell));
        shell.Derivatives.Bind(ui.Add<BaseUIScreen>(screen));
        return ui.Hidden(screen);
    }

    private static SceneObject SubModels(Ui ui)
    {
        var title = ui.Sized(ui.Node("Title", Place.Flow,
            ui.Text("Text", Place.Stretch(), null, TextRole.Body, "Text", TextAlignment.MiddleLeft)), preferredHeight: 30);
        var grid = ui.Sized(ui.Grid("Grid", Place.Flow, new Vector2(150, 100), ui.Space(1.25f)), preferredHeight: 120);
        var tile = DerivativeTile(ui);
        var consumption = ui.Sized(ScreenParts.ConsumptionRows(ui, "Consumption", Place.Flow), preferredHeight: 130);

        var list = ui.Column("SubModels", Place.Region(new Vector2(0, 0.45f), Vector2.One, ui.Space(2.5f), ui.Space(0.5f), ui.Space(2.5f), ui.Space(10)), 6,
            ui.Template(title), ui.Template(grid), ui.Template(tile.SceneObject), ui.Template(consumption));
        ui.Add<KalveroSubmodelListUI>(list, new
        {
            _submodelTitlePrefab = title,
            _derivativeListParentPrefab = grid,
            _derivativeUIPrefab = tile,
            _submodelDisclaimerPrefab = consumption
        });
        return list;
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
        ui.Listen(tile.GetComponent<Button>()!.OnClick, Call.To(derivative, nameof(KalveroDerivativeUI.Select)));
        return derivative;
    }

    private static SceneObject Info(Ui ui)
    {
        var image = ui.Picture("FunImage", Place.Stretch());
        var top = ui.Hidden(ui.Panel("TopFade", Place.TopSheet(20), "Shade", 0, false));
        var bottom = ui.Hidden(ui.Panel("BottomFade", Place.BottomSheet(20), "Shade", 0, false));
        var envelope = ui.Node("Envelope", Place.Region(new Vector2(0, 0.55f), new Vector2(0.45f, 1)), image, top, bottom);
        var title = ui.Text("FunfactTitle", new Place(new Vector2(0.47f, 1), Vector2.One, new Vector2(0, -ui.Space(2.5f)), new Vector2(-ui.Space(1.25f), 30), new Vector2(0.5f, 0.5f)),
            null, TextRole.Body, "Text", TextAlignment.MiddleLeft);
        var text = ui.Text("FunfactText", Place.Region(new Vector2(0.47f, 0.55f), Vector2.One, 0, 0, ui.Space(1.25f), ui.Space(7.5f)),
            null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft);
        var consumption = ScreenParts.ConsumptionRows(ui, "Consumption", Place.BottomSheet(130, ui.Space(1.25f), ui.Space(0.5f)));

        var info = ui.Panel("Info", Place.Region(Vector2.Zero, new Vector2(1, 0.45f), ui.Space(2.5f), ui.Space(1.25f), ui.Space(2.5f), ui.Space(1.25f)),
            "Surface", ui.Style.CornerRadius, false, envelope, title, text, consumption);
        ui.Add<KalveroDerivativeDownloadInfo>(info, new
        {
            _disclaimerUI = consumption,
            _funfactTitleLabel = title,
            _funfactDescriptionLabel = text,
            _funImageEnvelope = envelope,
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

        var actions = ui.Node("Select Model", Place.BottomSheet(0), downloadPanel, setPanel);
        ui.Add<SelectModelControl>(actions, new
        {
            _downloadScreen = shell.Download,
            _sideMenuScreen = shell.Derivatives,
            _targetScreenNameWhenLoaded = ScanScreen.Name,
            _onLoadDestroySocket = "Socket[model]",
            _onModelSceneLoad = Call.To(shell.ARPlug, nameof(Plug.SendNotification), "ShowAR"),
            _downloadModelPanel = downloadFade,
            _downloadModelButton = download,
            _downloadValueFormatTerm = ui.Term("##{0:0.0} MB"),
            _downloadSizeLabel = size,
            _setModelPanel = setFade,
            _showModelButton = show,
            _selectionLabel = new[] { downloadName, setName },
            _deleteModelButton = delete,
            _deleteDialogTitleTerm = ui.Term("##Delete download"),
            _deleteDialogBodyTerm = ui.Term("##The downloaded car is removed from this device."),
            _deleteDialogConfirmTerm = ui.Term("##Delete"),
            _deleteDialogCancelTerm = ui.Term("##Cancel"),
            _noInternetDialogBodyTerm = ui.Term("##The car could not be loaded. Check the internet connection."),
            _noInternetDialogConfirmTerm = ui.Term("##OK")
        });
        return actions;
    }

    private static Place ActionPanel(Ui ui) => Place.BottomSheet(120, ui.Space(2.5f), ui.Space(1.25f));

    private static Place LeftAction(Ui ui) =>
        new(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));

    private static Place RightAction(Ui ui) =>
        new(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0, ui.Space(4.25f)), new Vector2(-ui.Space(3), 52), new Vector2(0.5f, 0.5f));
}
