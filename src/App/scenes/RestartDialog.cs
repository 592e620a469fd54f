using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The dialog that asks for a restart after new content arrived: a title and a body, no buttons.</summary>
public static class RestartDialog
{
    public const string Name = "Restart Dialog";
    private const float BoxHeight = 300;

    public static SceneObject Build(Ui ui)
    {
        var (box, title, body) = ScreenParts.DialogBox(ui, BoxHeight, bodyTop: 75, bodyBottom: 35);
        var (fader, faderImage) = ScreenParts.Fader(ui, BoxHeight);
        var overlay = ui.Node(Name, Place.Stretch(), ui.Fill("Backdrop", Place.Stretch(), "ScrimDeep"), box, fader);
        ui.Add<OverlayFadeUIScreen>(overlay, new { _defaultAlpha = 1f, _faderImage = faderImage });
        ui.Add<RestartDialogUI>(overlay, new { _titleLabel = title, _bodyLabel = body });
        return overlay;
    }
}
