/*
 * Walks the app's side menu, a question box, the debug overlays and the German catalogue in one
 * window run, saving a picture at each stop. The journey only collects file paths by name; the
 * pictures are read and judged after the walk has ended. Each stop starts from the screen the one
 * before it left, so the steps can't be reordered freely.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;

namespace KalveroLens.Desktop.Tests.Flow;

public sealed class ShellWindowTests
{
    [WindowFact]
    public async Task The_side_menu_its_entries_and_a_German_catalogue_draw_in_the_window()
    {
        WindowTests.RequireDisplay();
        var shots = new Dictionary<string, string>();
        await AppWindow.Walk("KL_SHELL_SHOT_DIR", (user, shot) =>
        {
            void Shot(string name)
            {
                // Twenty frames pass before the picture, giving the last tap's result time to
                // draw. Names must differ, as a repeated one replaces its entry and the count of
                // six fails.
                user.Step(20);
                shots[name] = shot(name);
            }

            AppRoads.ReachHome(user);
            MenuRoads.OpenSideMenu(user);
            user.Tap("About");
            Shot("side-menu");
            user.Tap("Clear Cars");
            user.WaitForText("Every downloaded car is removed from this device. You can download them again at any time.");
            Shot("clear-question");
            user.Tap("Cancel");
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

        Assert.Equal(6, shots.Count);
        // The menu's drawer is lighter than the scrim beside it; the question's box is light.
        var menu = ScreenshotRuns.ReadPng(shots["side-menu"]);
        // At the same height, x = 300 lies on the drawer and x = 30 on the scrim.
        Assert.True(Brightness(menu, 300, 300) > Brightness(menu, 30, 300));
        Assert.True(Brightness(ScreenshotRuns.ReadPng(shots["clear-question"]), 270, 480) > 200);
    }

    private static int Brightness(Texture2D image, int x, int yFromTop)
    {
        // The plain mean of the three bytes, 0 to 255, so the question box's limit of 200 means
        // nearly white.
        var (r, g, b, _) = image.GetPixel(x, yFromTop).ToBytes();
        return (r + g + b) / 3;
    }
}
