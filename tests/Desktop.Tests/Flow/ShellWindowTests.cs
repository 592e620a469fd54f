using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Flow;

public sealed class ShellWindowTests
{
    [Fact]
    public async Task The_side_menu_its_entries_and_a_German_catalogue_draw_in_the_window()
    {
        if (ScreenshotRuns.NoDisplay("the shell window journey is skipped (run it under xvfb-run).")) return;
        var dir = Environment.GetEnvironmentVariable("KL_SHELL_SHOT_DIR") ?? Directory.CreateTempSubdirectory("kl-shell-").FullName;
        Directory.CreateDirectory(dir);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        var shots = new Dictionary<string, string>();
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
            PreviewScene.BuildBackdrop();
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            WindowRun.Walk(world, 540, 960, (user, window) =>
            {
                void Shot(string name)
                {
                    user.Step(20);
                    shots[name] = Path.Combine(dir, name + ".png");
                    window.Shot(shots[name]);
                }

                AppRoads.ReachHome(user);
                MenuRoads.OpenSideMenu(user);
                user.Tap("About");
                Shot("side-menu");
                user.Tap("Clear Cars");
                user.WaitForText("Event Setup");
                Shot("clear-question");
                user.Tap("cancel");
                user.Tap("Debug Overlays");
                user.WaitUntil(() => MenuRoads.IsOpen(DebugOverlays.Name), "the debug overlays");
                Shot("debug-overlays");
                user.Tap("Close");
                MenuRoads.PickLanguage(user, "Deutsch");
                user.WaitForText("Sprache");
                Shot("side-menu-de");
                user.PressKey(KeyCode.Escape);
                user.WaitForText("Katalog");
                Shot("home-de");
                user.Tap(AppRoads.Model);
                user.Tap(AppRoads.Derivative);
                user.WaitUntilStill("Herunterladen");
                Shot("derivatives-de");
            });
        }
        finally
        {
            await server.StopAsync();
        }

        Assert.Equal(6, shots.Count);
        // The menu's drawer is lighter than the scrim beside it; the question's box is light.
        var menu = ScreenshotRuns.ReadPng(shots["side-menu"]);
        Assert.True(Brightness(menu, 300, 300) > Brightness(menu, 30, 300));
        Assert.True(Brightness(ScreenshotRuns.ReadPng(shots["clear-question"]), 270, 480) > 200);
    }

    private static int Brightness(Texture2D image, int x, int yFromTop)
    {
        var (r, g, b, _) = image.GetPixel(x, yFromTop).ToBytes();
        return (r + g + b) / 3;
    }
}
