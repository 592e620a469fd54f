namespace KalveroLens.WindowJourneys;

/// <summary>
/// The placed car's own roads through the real mouse: its option lists, its size and the orbit view, a photo, the
/// return link, the quiz and the showroom.
/// </summary>
public sealed class PlacedCarOptionJourneys
{
    // The tool menu along the bottom edge, one cell per tool (colours, rims, drive, x-ray, photo, return link).
    private const int ToolY = 923;
    private const int ColoursToolX = 80;
    private const int PhotoToolX = 384;
    private const int ReturnToolX = 460;

    // The colours sub-menu: the exterior row (camera picker first, then the car's colours), the interior row under it;
    // cells 52 apart.
    private const int ExteriorY = 794;
    private const int InteriorY = 852;

    [BlackBoxFact]
    public void A_tapped_swatch_is_picked_where_it_stands_and_the_interiors_are_named()
    {
        using var app = BlackBoxApp.Start("option-lists");
        app.PlaceACar();
        app.Tap(ColoursToolX, ToolY);
        app.WaitForText("Fjord Blue");
        app.Shot("colours");

        // The picker, the current colour, then the others: the middle cell is the next colour.
        app.Tap(270, ExteriorY);
        app.WaitForText("Glacier White");
        BlackBoxApp.Wait(800);
        // The row did not move under the finger: the same spot is the same colour, the next spot the next one.
        app.Tap(270, ExteriorY);
        BlackBoxApp.Wait(800);
        var again = app.Shot("same-spot");
        Assert.True(again.Has("Glacier White"), $"a second tap on the same spot picked another colour:\n{again.Text}");
        app.Tap(322, ExteriorY);
        app.WaitForText("Obsidian Black");

        // Two interiors side by side, each with its name once picked.
        app.Tap(296, InteriorY);
        app.WaitForText("Sand leather");
        app.Tap(244, InteriorY);
        app.WaitForText("Black leather");
        app.Shot("interior");
    }

    [BlackBoxFact]
    public void The_wheel_up_makes_the_car_bigger_and_the_same_notches_give_the_same_size()
    {
        using var app = BlackBoxApp.Start("size-wheel");
        app.PlaceACar();
        var car = (X: app.Width / 2, Y: app.Height * 3 / 5);
        // Two notches down, two up, two down again: the size shown after each turn, in percent.
        var sizes = new List<int>();
        foreach (var notches in new[] { -2, 2, -2 })
        {
            var before = sizes.Count > 0 ? sizes[^1] : -1;
            app.Wheel(car.X, car.Y, notches);
            // The size shows for a moment once its fade-in is over.
            BlackBoxApp.Wait(250);
            var look = app.WaitFor(s => SizeShown(s) is { } size && size != before, $"a new size after {notches} notches");
            sizes.Add(SizeShown(look)!.Value);
        }
        Assert.True(sizes[1] > sizes[0], $"wheel up did not make the car bigger: {string.Join(" %, ", sizes)} %");
        Assert.Equal(sizes[0], sizes[2]);
        app.Shot("size");
    }

    [BlackBoxFact]
    public void The_side_view_shows_the_whole_car_and_the_wheel_comes_closer()
    {
        using var app = BlackBoxApp.Start("orbit-side");
        app.PlaceACar();
        app.OpenEntry("View", "All round");
        app.WaitForText("Drag to go round");
        app.TapText("Side");
        BlackBoxApp.Wait(2500);
        var side = app.Shot("side");
        // Across the placed car's doors and wheels (the room's own car stands higher, behind it), its paint reaches
        // neither edge of the window: nose and tail are in view.
        var band = new Box(0, app.Height * 53 / 100, app.Width, app.Height * 8 / 100);
        Assert.True(side.Picture.Share(band, Roads.IsSolenneBlue) > 0.02, "no car in the side view");
        Assert.Equal(0, side.Picture.Share(band with { Width = 4 }, Roads.IsSolenneBlue));
        Assert.Equal(0, side.Picture.Share(band with { X = app.Width - 4, Width = 4 }, Roads.IsSolenneBlue));

        app.Wheel(app.Width / 2, app.Height / 2, 3);
        BlackBoxApp.Wait(800);
        var closer = app.Shot("closer");
        Assert.True(closer.Picture.ChangedShare(side.Picture, app.View()) > 0.1, "three notches up did not bring the camera closer");
    }

    [BlackBoxFact]
    public void A_photo_flashes_and_says_it_was_saved()
    {
        using var app = BlackBoxApp.Start("photo");
        app.PlaceACar();
        app.Tap(PhotoToolX, ToolY);
        // The title says so for a moment once the picture is in the shared folder; looked at as soon as it is there.
        var shared = Path.Combine(app.DataDir, "Shared");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(Directory.Exists(shared) && Directory.GetFiles(shared, "*.png").Length > 0) && DateTime.UtcNow < deadline) BlackBoxApp.Wait(50);
        Assert.Single(Directory.GetFiles(shared, "*.png"));
        app.WaitForText("Photo saved", TimeSpan.FromSeconds(5));
        app.Shot("saved");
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
        app.OpenEntry("Discover", "Quiz");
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

        NextUntilScore(app);
        // Once the page has faded in, it offers another round and the way back, side by side at its foot (their
        // captions are often lost to the OCR beside the score's blocks, so they are tapped where they stand).
        BlackBoxApp.Wait(800);
        var score = app.Shot("score");
        Assert.True(score.Picture.Share(new Box(40, 852, 224, 50), p => p.DistanceTo(new Rgb(0x2C, 0x33, 0x42)) < 12) > 0.5, "no button to play again");
        Assert.True(score.Picture.Share(new Box(276, 852, 224, 50), p => p.B > 180 && p.B > p.R + 80) > 0.5, "no button back to the car");
        app.Tap(152, 877);
        app.WaitForNoText("Your score");
        app.WaitForText("Next");
        NextUntilScore(app);
        BlackBoxApp.Wait(800);
        app.Tap(388, 877);
        app.WaitForText("Discover");
        app.WaitForNoText("Your score");
    }

    [BlackBoxFact]
    public void Showroom_tapped_again_takes_the_showroom_away_without_a_dialog()
    {
        using var app = BlackBoxApp.Start("showroom-twice");
        app.PlaceACar();
        app.OpenEntry("View", "Showroom");
        // Its carpet under the car, once the download's indicator has gone (a quick download shows it only briefly).
        app.WaitFor(s => s.Picture.Share(app.View(), IsCarpetPink) > 0.02 && !s.Has("Showroom download"), "the showroom's carpet", TimeSpan.FromSeconds(90));
        var shown = app.Shot("showroom");
        app.OpenEntry("View", "Showroom");
        BlackBoxApp.Wait(3000);
        var again = app.Shot("showroom-again");
        Assert.False(again.Has("already loaded") || again.Has("Close"), $"a second tap ended in a dialog:\n{again.Text}");
        // The carpet it lays under the car goes with it.
        // (The tail lights share its pink, so only most of it has to go.)
        Assert.True(again.Picture.Share(app.View(), IsCarpetPink) < shown.Picture.Share(app.View(), IsCarpetPink) / 5, "the showroom did not go");
    }

    private static int? SizeShown(Screen screen) =>
        System.Text.RegularExpressions.Regex.Match(screen.Text, @"Size (\d+)") is { Success: true } match ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;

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

/// <summary>The AR screen's menu: a bar of sheets (Place, Discover, View), each a row of entries.</summary>
internal static class ARMenuRoads
{
    // The bar's sheets and the entries of each, left to right; the entries' captions are too small for the OCR to
    // find reliably under their icons, so they are tapped where they stand.
    private const int BarY = 101, EntryY = 155;
    private static readonly Dictionary<string, (int X, string[] Entries)> Sheets = new()
    {
        ["Place"] = (100, ["Move", "Size", "Prints", "Cars", "1:18", "1:1"]),
        ["Discover"] = (270, ["Spots", "Quiz", "Drive"]),
        ["View"] = (440, ["All round", "Showroom", "Photo"]),
    };

    /// <summary>Opens the sheet and taps its entry, as a user looking for it would.</summary>
    public static void OpenEntry(this BlackBoxApp app, string sheet, string entry)
    {
        var (x, entries) = Sheets[sheet];
        // A tab that is open already stands out in blue; tapped again it would close its sheet.
        var tab = app.Look().Pixel(x - 50, BarY);
        if (!(tab.B > 180 && tab.B > tab.R + 80))
        {
            app.Tap(x, BarY);
            BlackBoxApp.Wait(600);
        }
        var index = Array.IndexOf(entries, entry);
        Assert.True(index >= 0, $"no entry {entry} on the {sheet} sheet");
        // The sheet's row spreads its entries evenly across the window, with a margin each side.
        var width = app.Width - 24;
        app.Tap(12 + width * (2 * index + 1) / (2 * entries.Length), EntryY);
    }
}
