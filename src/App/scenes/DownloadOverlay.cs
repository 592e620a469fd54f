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
        var progress = ScreenParts.ProgressBar(ui, Place.Centred(400, 40, y: ui.Space(1)));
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
        ScreenParts.FollowPendingRequests(ui, progress, "Download/Status_Unpacking");
        ui.Add<OverlayBackHandler>(overlay, new { _closeButton = cancel });
        return overlay;
    }
}
