using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The loading screen's moving backdrop: the shipped splash clip, looping, behind the brand. The settings'
/// "splashvideo" device rule switches it off on the devices it names.
/// </summary>
public static class SplashVideo
{
    public const string SwitchName = "splashvideo";
    public static string ClipPath => Path.Combine(AppContext.BaseDirectory, "assets", "video", "splash.mp4");

    public static SceneObject Build(Ui ui)
    {
        var texture = new Texture2D(256, 144) { Name = "Splash Video" };
        texture.Fill(ui.Style.Colour("Background"));
        var video = ui.Node("Video", Place.Stretch());
        var image = video.AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        var player = ui.Add<VideoPlayer>(video);
        player.TargetTexture = texture;
        ui.Add<VideoAnimator>(video, new { _videoPlayer = player, _videoClip = new VideoClip(ClipPath), _loopType = VideoAnimator.LoopType.Loop });
        ui.Add<AppStatePropertySwitch>(video, new { _propertySwitchName = SwitchName });
        var root = ui.Node("Splash Video", Place.Stretch(), video);
        ui.Add<AppStatePropertySwitchActivator>(root);
        return root;
    }
}
