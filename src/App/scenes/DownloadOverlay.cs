using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The overlay while a car downloads and loads: a status line, the progress bar with its texts, and cancel.</summary>
public static class DownloadOverlay
{
    public const string Name = "Download";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var cancel = ui.Button("Cancel", Place.Centred(200, 52, y: -ui.Space(9)), "Menu/Button_Cancel", "Secondary", "OnSecondary");
        var (progress, fields) = Progress(ui);
        var content = ui.Node("Content", Place.Stretch(),
            ui.Text("Status", Place.Centred(480, 40, y: ui.Space(8)), "Download/Status_LoadingCar", TextRole.Title),
            progress,
            cancel);
        DerivativesScreen.Report(ui, cancel, QIVOAnalyticsDerivativeButtonHandler.Events.AbortDownloadButton, "cancel_download");
        var fade = content.AddComponent<CanvasGroup>();
        var overlay = ui.Fill(Name, Place.Stretch(), "Backdrop", content);
        shell.Download.Bind(ui.Add<BaseUIScreen>(overlay));
        ui.Add<PendingAssetsLoadingUIScreen>(overlay, new { _canvasGroup = fade, _cancelButton = cancel });
        // Follows every pending request together: while the overlay shows, that is the car's bundle. Cancel stays
        // with the overlay, not with the download part: a server that sends no size would leave no way out.
        ui.Add<AssetServiceProgressUI>(progress, new
        {
            _downloadFormatTerm = "Download/Status_Size",
            _downloadingTerm = "Download/Status_Downloading",
            _loadingTerm = "Download/Status_Unpacking",
            _fillingImage = fields.Fill,
            _downloadProgressLabel = fields.DownloadNumber,
            _downloadingLabel = fields.DownloadStatus,
            _loadProgressLabel = fields.LoadNumber,
            _loadingLabel = fields.LoadStatus,
            _downloadGroup = fields.DownloadGroup,
            _loadGroup = fields.LoadGroup
        });
        ui.Add<OverlayBackHandler>(overlay, new { _closeButton = cancel });
        return overlay;
    }

    private sealed record ProgressFields(Image Fill, Label DownloadNumber, Label DownloadStatus, Label LoadNumber, Label LoadStatus, SceneObject DownloadGroup, SceneObject LoadGroup);

    /// <summary>A rounded track with its fill, and under it the figures of the download part or of the loading part.</summary>
    private static (SceneObject Root, ProgressFields Fields) Progress(Ui ui)
    {
        var fill = ui.Panel("Fill", Place.Stretch(), "Accent", 5, false);
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        var track = ui.Panel("Track", Place.TopSheet(10, 0, 0), "Secondary", 5, false, fill);

        (SceneObject Group, Label Number, Label Status) Figures(string name)
        {
            var number = ui.Text("Number", Place.Region(new System.Numerics.Vector2(0.7f, 0), System.Numerics.Vector2.One), null, TextRole.Label, "Text", TextAlignment.MiddleRight);
            var status = ui.Text("State", Place.Region(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.7f, 1)), null, TextRole.Label, "TextMuted", TextAlignment.MiddleLeft);
            var group = ui.Hidden(ui.Node(name, Place.Inset(0, 0, 0, ui.Space(2)), status, number));
            return (group, number.GetComponent<Label>()!, status.GetComponent<Label>()!);
        }
        var download = Figures("Downloading");
        var load = Figures("Loading");
        var root = ui.Node("Progress", Place.Centred(400, 40, y: ui.Space(1)), track, download.Group, load.Group);
        return (root, new ProgressFields(image, download.Number, download.Status, load.Number, load.Status, download.Group, load.Group));
    }
}
