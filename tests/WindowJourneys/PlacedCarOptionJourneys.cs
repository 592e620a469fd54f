namespace KalveroLens.WindowJourneys;

/// <summary>
/// The placed car's own roads through the real mouse: its option lists, its size and the orbit view, a photo, the
/// return link, the quiz and the showroom.
/// </summary>
public sealed class PlacedCarOptionJourneys
{
    // The tool menu along the bottom edge, one cell per tool (colours, rims, drive, x-ray, photo, return link).
    private const int ToolY = 903;
    private const int ColoursToolX = 80;
    private const int PhotoToolX = 384;
    private const int ReturnToolX = 460;

    // The colours sub-menu: the exterior row (camera picker first), the interior row, 76 apart from the middle.
    private const int ExteriorY = 640;
    private const int InteriorY = 760;

    [BlackBoxFact]
    public void A_tapped_swatch_is_picked_where_it_stands_and_the_interiors_are_named()
    {
        using var app = BlackBoxApp.Start("option-lists");
        app.PlaceACar();
        app.Tap(ColoursToolX, ToolY);
        app.WaitForText("Fjord Blue");
        app.Shot("colours");

        // The current colour stands in the middle, the picker left of it: one to the right is the next colour.
        app.Tap(346, ExteriorY);
        app.WaitForText("Glacier White");
        BlackBoxApp.Wait(800);
        // The row did not move under the finger: the same spot is the same colour, the next spot the next one.
        app.Tap(346, ExteriorY);
        BlackBoxApp.Wait(800);
        var again = app.Shot("same-spot");
        Assert.True(again.Has("Glacier White"), $"a second tap on the same spot picked another colour:\n{again.Text}");
        app.Tap(422, ExteriorY);
        app.WaitForText("Obsidian Black");

        // Two interiors side by side, each with its name once picked.
        app.Tap(308, InteriorY);
        app.WaitForText("Sand leather");
        app.Tap(232, InteriorY);
        app.WaitForText("Black leather");
        app.Shot("interior");
    }

    [BlackBoxFact]
    public void The_wheel_up_makes_the_car_bigger_and_the_same_notches_give_the_same_size()
    {
        using var app = BlackBoxApp.Start("size-wheel");
        app.PlaceACar();
        var car = (X: app.Width / 2, Y: app.Height * 3 / 5);
        foreach (var (notches, size) in new[] { (2, "Size 20"), (-2, "Size 6"), (2, "Size 20") })
        {
            app.Wheel(car.X, car.Y, notches);
            app.WaitFor(s => s.Text.Contains(size, StringComparison.Ordinal), $"\"{size} %\" after {notches} notches");
        }
        app.Shot("size-20");
    }

    [BlackBoxFact]
    public void The_side_view_shows_the_whole_car_and_the_wheel_comes_closer()
    {
        using var app = BlackBoxApp.Start("orbit-side");
        app.PlaceACar();
        app.TapText("All round");
        app.WaitForText("Drag to go round");
        app.TapText("Side");
        BlackBoxApp.Wait(2500);
        var side = app.Shot("side");
        // Across the car's height, its paint reaches neither edge of the window: nose and tail are in view.
        var band = new Box(0, app.Height * 2 / 5, app.Width, app.Height / 4);
        Assert.True(side.Picture.Share(band, Roads.IsSolenneBlue) > 0.02, "no car in the side view");
        Assert.Equal(0, side.Picture.Share(band with { Width = 4 }, Roads.IsSolenneBlue));
        Assert.Equal(0, side.Picture.Share(band with { X = app.Width - 4, Width = 4 }, Roads.IsSolenneBlue));

        app.Wheel(app.Width / 2, app.Height / 2, 3);
        BlackBoxApp.Wait(800);
        var closer = app.Shot("closer");
        Assert.True(closer.Picture.Share(band, Roads.IsSolenneBlue) > side.Picture.Share(band, Roads.IsSolenneBlue) * 1.3,
            "three notches up did not bring the camera closer");
    }

    [BlackBoxFact]
    public void A_photo_flashes_and_says_it_was_saved()
    {
        using var app = BlackBoxApp.Start("photo");
        app.PlaceACar();
        app.Tap(PhotoToolX, ToolY);
        app.WaitForText("Photo saved");
        app.Shot("saved");
        var shared = Path.Combine(app.DataDir, "Shared");
        Assert.Single(Directory.GetFiles(shared, "*.png"));
    }

    [BlackBoxFact]
    public void A_browser_that_does_not_open_for_the_return_link_is_said_so()
    {
        // An opener that finds no browser, as on a desktop without one.
        var bin = Directory.CreateTempSubdirectory("kl-no-browser-").FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var app = BlackBoxApp.Start("return-link", new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        app.PlaceACar();
        app.Tap(ReturnToolX, ToolY);
        app.WaitForText("online configurator");
        app.TapText("OK");
        app.WaitForText("browser could not be opened");
        app.Shot("no-browser");
    }

    [BlackBoxFact]
    public void A_wrong_answer_shows_the_right_one_and_the_score_leads_on()
    {
        using var app = BlackBoxApp.Start("quiz");
        app.PlaceACar();
        app.TapText("Quiz");
        app.WaitForText("Next");
        var answers = new Box(40, 576, 460, 260);
        var revealed = false;
        for (var question = 0; question < 6 && !revealed; question++)
        {
            app.Tap(app.Width / 2, 603);
            BlackBoxApp.Wait(2200);
            var look = app.Look();
            // Red on the first answer: it was wrong, and a right one must stand green beside it, after its blink too.
            if (look.Picture.Share(new Box(40, 580, 460, 46), IsWrongRed) > 0.3)
            {
                app.Shot("wrong-answer");
                Assert.True(look.Picture.Share(answers, IsRightGreen) > 0.05, "a wrong answer did not show the right one");
                revealed = true;
            }
            app.TapText("Next");
        }
        Assert.True(revealed, "every first answer was right; no wrong answer to look at");

        var score = NextUntilScore(app);
        app.Shot("score");
        Assert.True(score.Has("Play again") && score.Has("Back to the car"), $"the score page has no way on:\n{score.Text}");
        app.TapText("Play again");
        app.WaitForNoText("Your score");
        app.WaitForText("Next");
        NextUntilScore(app);
        app.TapText("Back to the car");
        app.WaitForText("All round");
    }

    [BlackBoxFact]
    public void Showroom_tapped_again_takes_the_showroom_away_without_a_dialog()
    {
        using var app = BlackBoxApp.Start("showroom-twice");
        app.PlaceACar();
        app.TapText("Showroom");
        app.WaitForText("Showroom download");
        app.WaitForNoText("Showroom download", TimeSpan.FromSeconds(90));
        var shown = app.Shot("showroom");
        app.TapText("Showroom");
        BlackBoxApp.Wait(3000);
        var again = app.Shot("showroom-again");
        Assert.False(again.Has("already loaded") || again.Has("Close"), $"a second tap ended in a dialog:\n{again.Text}");
        // The carpet it lays under the car goes with it.
        Assert.True(shown.Picture.Share(app.View(), IsCarpetPink) > 0.001, "no showroom carpet under the car");
        Assert.True(again.Picture.Share(app.View(), IsCarpetPink) < 0.0002, "the showroom did not go");
    }

    private static Screen NextUntilScore(BlackBoxApp app)
    {
        for (var taps = 0; taps < 10; taps++)
        {
            var look = app.Look();
            if (look.Has("Your score")) return look;
            if (look.Find("Next") is { } next) app.Tap(next);
            BlackBoxApp.Wait(600);
        }
        return app.WaitForText("Your score");
    }

    // The answer buttons' right (#2E9E5B) and wrong (#D64545) looks.
    private static bool IsRightGreen(Rgb p) => p.G > 130 && p.G > p.R + 60 && p.G > p.B + 40;

    private static bool IsCarpetPink(Rgb p) => p.R > 200 && p.G < 150 && p.B > 90 && p.B < 200 && p.R > p.G + 80;

    private static bool IsWrongRed(Rgb p) => p.R > 170 && p.R > p.G + 90 && p.R > p.B + 90;
}
