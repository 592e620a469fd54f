/*
 * Works the code screen in a real window, with taps and typing in place of direct calls. Both
 * tests need a display, give the session's world to WindowRun.Walk and go from home through the
 * side menu to the code field. One code leads to a car on offer, the other to a dialog with a
 * single button. The waits inside each walk carry the checks.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Journeys;

namespace KalveroLens.Desktop.Tests.Codes;

public sealed class EnterCodeWindowTests
{
    [WindowFact]
    public async Task The_code_screen_in_the_window_filters_what_is_typed_and_loads_the_code()
    {
        WindowTests.RequireDisplay();
        await using var app = await CodeAppSession.StartAsync();
        var typing = Path.Combine(Path.GetTempPath(), "kl-enter-code.png");
        var offered = Path.Combine(Path.GetTempPath(), "kl-enter-code-offered.png");
        WindowRun.Walk(app.World, 540, 960, (user, window) =>
        {
            AppRoads.ReachHome(user);
            user.Tap("Menu");
            window.Shot(Path.Combine(Path.GetTempPath(), "kl-side-menu.png"));
            user.Tap("Enter a code");
            user.Tap("Code Field");
            // Lower case and a dash go in, and the field has to show KO2F8M5T: letters raised,
            // dash dropped, the letter O kept.
            user.Type("ko2f-8m5t");
            user.WaitForText("KO2F8M5T");
            window.Shot(typing);
            user.Tap("Load");
            user.WaitForControl("Download");
            user.WaitForText("Orvane 1.5 Turbo");
            user.Step(30);
            window.Shot(offered);
        });
        Assert.True(File.Exists(typing) && File.Exists(offered));
    }

    [WindowFact]
    public async Task A_code_that_is_not_found_shows_its_one_button_dialog_in_the_window()
    {
        WindowTests.RequireDisplay();
        await using var app = await CodeAppSession.StartAsync();
        var shot = Path.Combine(Path.GetTempPath(), "kl-code-not-found.png");
        WindowRun.Walk(app.World, 540, 960, (user, window) =>
        {
            AppRoads.ReachHome(user);
            window.Shot(Path.Combine(Path.GetTempPath(), "kl-home.png"));
            user.Tap("Menu");
            user.Tap("Enter a code");
            user.Tap("Code Field");
            user.Type("KZZZZZZZ");
            user.Tap("Load");
            user.WaitForText("No configuration was found for this code.");
            // The tap waits until the button has stopped moving, so that it lands on it.
            user.WaitUntilStill("OK");
            window.Shot(shot);
            user.Tap("OK");
        });
        Assert.True(File.Exists(shot));
    }
}
