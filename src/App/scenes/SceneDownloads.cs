using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// Scenes from the server: the collection the AR screen offers (loaded only when asked for), the indicator overlay
/// the scene loader finds through its socket, and the control that follows the download's stages.
/// </summary>
public static class SceneDownloads
{
    /// <summary>The indicator's overlay and socket: the loader finds it by the socket, it shows itself by its object's name.</summary>
    public const string IndicatorName = "Socket[SceneDownload]";

    /// <summary>
    /// The server scenes, one button each on the AR screen. Scene bundles are one for every device: by the time a
    /// user asks, "%platform" holds the model subdirectory, so the address names the platform itself.
    /// </summary>
    public const string ServerScenes = """{"scenes":[{"type":2,"active":false,"value":"%server/%version/android/scenes/showroom-environment.bundle","version":1,"sizeMiB":1}]}""";

    /// <summary>A button's term: its bundle's file name under "SceneDownloads/".</summary>
    public static string EntryTerm(SceneJson entry) => "SceneDownloads/" + Path.GetFileNameWithoutExtension(entry.value);

    /// <summary>The overlay with the status text (megabytes, or the error), the bar and, after a failure, close.</summary>
    public static SceneObject Indicator(Ui ui, StartShell shell)
    {
        var fill = ui.Panel("Bar Fill", Place.Stretch(), "Accent", 5, false);
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        var text = ui.Text("Status", Place.Centred(400, 40, y: -ui.Space(1)), null, TextRole.Body, "Text");
        var close = ui.Button("Close", Place.Centred(200, 52, y: -ui.Space(8)), "SceneDownloads/Close", "Secondary", "OnSecondary",
            onClick: Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), IndicatorName));
        var card = ui.Panel("Card", Place.Centred(460, 260), "Surface", ui.Style.CornerRadius, true,
            ui.Text("Title", Place.Centred(420, 40, y: ui.Space(9)), "SceneDownloads/Title", TextRole.Title),
            ui.Panel("Bar", Place.Centred(400, 10, y: ui.Space(4)), "Secondary", 5, false, fill),
            text,
            close);
        var overlay = ui.Fill(IndicatorName, Place.Stretch(), "Backdrop", card);
        ui.Add<BaseUIScreen>(overlay);
        ui.Add<UIDownloadIndicator>(overlay, new
        {
            _text = text.GetComponent<Label>()!,
            _image = image,
            _formatTerm = ui.Term("Download/Status_Size"),
            _splashScreenName = LoadingScreen.Name
        });
        ui.Add<DownloadStageShows>(overlay, new { _target = close, _stage = DownloadRx.Stage.Error });
        // Left active so the socket registers while the app starts; the screen hides itself before its first frame.
        ui.Add<Socket>(overlay);
        return overlay;
    }

    /// <summary>
    /// Places the server collection and the stage follower on the scene loader's object, and lets the loader drive
    /// the indicator.
    /// </summary>
    public static void PlaceOnLoader(Ui ui, StartShell shell, SceneObject sceneLoader, SceneLoader loader)
    {
        ui.Set(loader, new { _socketDownloadText = IndicatorName });
        var collection = ui.Add<SceneLoaderJson>(sceneLoader, new
        {
            _sceneLoader = loader,
            _loadAllSceneOnStart = false,
            _textAsset = new TextAsset("ServerScenes.json", ServerScenes)
        });
        shell.SceneDownloads.Bind(ui.Add<SelectModelDownloadControl>(sceneLoader, new
        {
            _sceneLoader = loader,
            // No screen change and no overlay hidden at the end: the user may have left the AR screen meanwhile,
            // a failure stays on the indicator with its reason until closed, and the loader hides it on success.
            _sceneLoaderJson = collection
        }));
    }

    /// <summary>The object name of the entry of server scene <paramref name="index"/>.</summary>
    public static string EntryName(int index) => "Scene " + index;

    /// <summary>An entry per server scene, for the AR screen's menu.</summary>
    public static SceneObject?[] Entries(Ui ui, StartShell shell) =>
        ExactJson.Deserialize<SceneCollectionJson>(ServerScenes)!.scenes.Select((entry, index) => entry.type != SceneJson.Type.Http
            ? null
            : ARMenu.Entry(ui, EntryName(index), Place.Flow, "warehouse", EntryTerm(entry),
                Call.To(shell.SceneDownloads, nameof(SelectModelDownloadControl.StartDownload), index))).ToArray();
}
