using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The overlay while a car downloads and loads: a status line and cancel.</summary>
public static class DownloadOverlay
{
    public const string Name = "Download";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var cancel = ui.Button("Cancel", Place.Centred(200, 52, y: -ui.Space(5)), "Menu/Button_Cancel", "Secondary", "OnSecondary");
        var content = ui.Node("Content", Place.Stretch(),
            ui.Text("Status", Place.Centred(480, 40, y: ui.Space(5)), "Download/Status_LoadingCar", TextRole.Title),
            cancel);
        var fade = content.AddComponent<CanvasGroup>();
        var overlay = ui.Fill(Name, Place.Stretch(), "Backdrop", content);
        shell.Download.Bind(ui.Add<BaseUIScreen>(overlay));
        ui.Add<PendingAssetsLoadingUIScreen>(overlay, new { _canvasGroup = fade, _cancelButton = cancel });
        return overlay;
    }
}
