/*
 * Renders the start scene to PNG files three times, as loading screen, home screen and open
 * dialog, and tells them apart by the brightness of single pixels. Each call to Shoot builds its
 * own world with its own data folder, and a frame callback steers the shared screen controller
 * while that world runs.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;

namespace KalveroLens.Desktop.Tests.UI;

public sealed class StartScreensScreenshotTests
{
    [WindowFact]
    public void Start_scene_draws_the_loading_screen_the_home_screen_and_an_open_dialog()
    {
        WindowTests.RequireDisplay();
        var dir = Environment.GetEnvironmentVariable("KL_SCREENS_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "kl-screens-" + Guid.NewGuid().ToString("N"));

        var loading = Shoot(dir, "loading.png", _ => { });
        var home = Shoot(dir, "home.png", frame =>
        {
            // An exact frame match makes the switch happen once, after the start scene has had a
            // few frames to create the controller that Existing returns.
            if (frame == 5) UIScreenController.Existing!.SetScreenWithNameForced("Home");
        });
        var dialog = Shoot(dir, "dialog.png", frame =>
        {
            if (frame == 5) UIScreenController.Existing!.SetScreenWithNameForced("Home");
            // Home is forced at frame 5 first, so the dialog opens over it with most of the 90
            // frames left for drawing.
            if (frame == 30) UIScreenController.Existing!.ShowDialog("##Delete download", "##The downloaded car and its images are removed from this device.", "##Delete", "##Cancel", null);
        });

        // The loading screen is dark all over (its splash clip a deep blue at most); the home screen lets the preview
        // scene through; the dialog box is light.
        Assert.True(Brightness(loading, 270, 200) < 100);
        Assert.True(Brightness(home, 270, 480) > Brightness(loading, 270, 480) + 10);
        Assert.True(Brightness(dialog, 150, 480) > 200);
    }

    private static Texture2D Shoot(string dir, string name, Action<long> onFrame)
    {
        var path = Path.Combine(dir, name);
        var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data-" + Path.GetFileNameWithoutExtension(name)), LogToConsole = false, LogToFile = false });
        PreviewScene.Build();
        StartScene.Load();
        world.FrameStarted += () => onFrame(world.Clock.FrameCount);
        return ScreenshotRuns.Shoot(world, path, 540, 960, frames: 90);
    }

    private static int Brightness(Texture2D image, int x, int yFromTop)
    {
        var (r, g, b, _) = image.GetPixel(x, yFromTop).ToBytes();
        // Integer mean of the three channels, 0 to 255; alpha is ignored.
        return (r + g + b) / 3;
    }
}
