using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The first screen: the brand and a status line while the settings and the catalogue load; then home.</summary>
public static class LoadingScreen
{
    public const string Name = "Loading";

    public static SceneObject Build(Ui ui)
    {
        var content = ui.Node("Content", Place.Stretch(),
            ui.Glyph("Brand", Place.Centred(480, 70, y: ui.Space(7.5f)), "<b>KALVERO</b> LENS", ui.Style.Type(TextRole.Display).Size),
            ui.Text("Status", Place.Centred(480, 40, y: -ui.Space(2.5f)), "Loading/Status", TextRole.Body, "TextMuted"));
        // The settings, fonts and additional scenes that a first start downloads, all together.
        var progress = ScreenParts.ProgressBar(ui, Place.Centred(400, 40, y: -ui.Space(8)));
        ui.Adopt(content, progress);
        ScreenParts.FollowPendingRequests(ui, progress, loadingTerm: "");
        var fade = content.AddComponent<CanvasGroup>();
        var screen = ui.Fill(Name, Place.Stretch(), "Background", SplashVideo.Build(ui), content);
        ui.Add<BaseUIScreen>(screen);
        ui.Add<PendingAssetsLoadingUIScreen>(screen, new { _targetScreenName = HomeScreen.Name, _canvasGroup = fade });
        return screen;
    }
}
