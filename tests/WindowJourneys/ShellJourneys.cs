namespace KalveroLens.WindowJourneys;

/// <summary>The shell around the catalogue as a new user meets it: quitting, the side menu, its language, its actions and the dialogs.</summary>
public sealed class ShellJourneys
{
    [BlackBoxTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_quits_the_app_cleanly_keeping_what_the_user_chose(string signal)
    {
        using var app = BlackBoxApp.Start("quit-" + signal);
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        // Share usage data: the switch at the row's right end.
        var consent = app.WaitForText("Share usage data").Find("Share usage data")!.Value;
        app.Tap(app.Width - 50, consent.CentreY);
        BlackBoxApp.Wait(800);

        app.Signal(signal);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(Path.Combine(app.DataDir, "AppState.dat")), "the consent was not kept");
        Assert.Contains("true", File.ReadAllText(Path.Combine(app.DataDir, "AppState.dat")), StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Path.Combine(app.DataDir, "link.sock")), "the link channel was left behind: the app did not end through its exit");
    }

    [BlackBoxFact]
    public void The_side_menu_is_a_solid_panel_over_a_dimmed_screen()
    {
        using var app = BlackBoxApp.Start("solid-menu");
        var home = app.WaitForText("Catalogue");
        // A bright spot of the first model's picture and a dark spot of the page beside it, both under the drawer.
        var picture = home.Find("Solenne") ?? throw new InvalidOperationException(home.Text);
        var (brightX, brightY) = (app.Width * 2 / 3, picture.Y - 60);
        var (darkX, darkY) = (app.Width * 2 / 3, app.Height - 60);
        Assert.True(home.Pixel(brightX, brightY).Brightness > home.Pixel(darkX, darkY).Brightness + 60, "the spots do not differ on the home screen");

        app.OpenSideMenu();
        var menu = app.Shot("menu");
        Assert.True(menu.Pixel(brightX, brightY).DistanceTo(menu.Pixel(darkX, darkY)) <= 6,
            $"the screen shows through the drawer: {menu.Pixel(brightX, brightY)} over the picture, {menu.Pixel(darkX, darkY)} beside it");
        // Beside the drawer the screen is dimmed, not hidden.
        Assert.True(menu.Pixel(20, brightY).Brightness < home.Pixel(20, brightY).Brightness);
    }

    [BlackBoxFact]
    public void The_language_toggle_after_about_changes_the_whole_screen_and_the_drop_down_at_once()
    {
        using var app = BlackBoxApp.Start("language-open-page", "--locale", "de-DE");
        app.Languages = "deu+fra+eng";
        app.WaitForText("Katalog", TimeSpan.FromSeconds(90));
        app.TapText("Solenne");
        app.WaitForText("Version wählen");
        app.TapText("Solenne Hybrid 2.0");
        app.WaitForText("Herunterladen");
        app.Tap(app.Width - 44, 36);
        var menu = app.WaitForText("Menü");
        // Started in German: the row and the drop-down both say so.
        Assert.True(menu.FindAll("Deutsch").Count() >= 2, $"the drop-down does not show the start's language:\n{menu.Text}");
        app.TapText("Über die App");
        menu = app.WaitForText("version 1.0.0");
        var about = menu.Find("Über die App")!.Value;
        Assert.InRange(menu.Find("version 1.0.0")!.Value.X - about.X, -6, 6);

        // One tap on the language's name (at the row's right end), right after About opened.
        app.Tap(menu.FindAll("Deutsch").MinBy(b => b.Y));
        menu = app.WaitForText("Langue");
        app.Shot("menu-french");
        Assert.True(menu.FindAll("Français").Count() >= 2, $"the drop-down kept the old language:\n{menu.Text}");

        // Back closes what is open over the page (the menu, and the drop-down's list had the tap opened it).
        Screen page = app.Look();
        for (var i = 0; i < 3 && !page.Has("Choisir une version"); i++)
        {
            app.Key("Escape");
            BlackBoxApp.Wait(800);
            page = app.Look();
        }
        page = app.WaitForText("Choisir une version");
        app.Shot("page-french");
        foreach (var german in new[] { "Version wählen", "Herunterladen", "Leise von Anfang an", "Vom Wind geformt", "Recycelt im Innenraum", "Gewichteter" })
            Assert.False(page.Has(german), $"\"{german}\" is still on the French screen:\n{page.Text}");
        Assert.True(page.Has("Télécharger"), $"the panel's button did not change:\n{page.Text}");
    }

    [BlackBoxFact]
    public void Escape_closes_the_debug_translation_browser_then_the_debug_overlays()
    {
        using var app = BlackBoxApp.Start("debug-escape");
        var home = app.WaitForText("Catalogue");
        app.OpenSideMenu();
        app.TapText("Debug overlays");
        app.WaitForText("allocated");
        // The browser, a solid panel over the catalogue's second picture, opens from the button left of the close button.
        var spot = (X: app.Width / 2, Y: app.Height * 5 / 8);
        bool BrowserOpen(Screen s) => s.Pixel(spot.X, spot.Y).DistanceTo(home.Pixel(spot.X, spot.Y)) > 60;
        app.Tap(app.Width - 84, 104);
        app.WaitFor(BrowserOpen, "the translation browser");
        app.Shot("browser");
        app.Key("Escape");
        app.WaitFor(s => !BrowserOpen(s) && s.Has("allocated"), "the browser to close, the overlays staying");
        app.Key("Escape");
        app.WaitForNoText("allocated");
    }

    [BlackBoxFact]
    public void Clear_downloaded_cars_asks_with_its_own_dialog_and_leaves_the_user_home_with_nothing_downloaded()
    {
        using var app = BlackBoxApp.Start("clear-cars");
        app.WaitForText("Catalogue");
        app.TapText("Solenne");
        app.TapText("Solenne Hybrid 2.0");
        app.TapText("Download");
        // Downloaded once the car's view opens; its title bar's menu is where the user clears the cars.
        app.WaitFor(s => !s.Has("Loading the car") && !s.Has("Choose a version"), "the downloaded car's view", TimeSpan.FromSeconds(90));
        app.OpenSideMenu();
        app.TapText("Clear downloaded cars");
        var question = app.WaitForText("Every downloaded car is removed");
        app.Shot("question");
        Assert.True(question.Has("Delete") && question.Has("Cancel"), $"the question's buttons:\n{question.Text}");
        Assert.False(question.Has("Event Setup") || question.Has("This code asks"), $"the maintenance code's dialog shows:\n{question.Text}");
        app.TapText("Delete");

        app.WaitForText("Catalogue");
        app.TapText("Solenne");
        app.TapText("Solenne Hybrid 2.0");
        var panel = app.WaitForText("Download");
        app.Shot("after-clear");
        Assert.False(panel.Has("Show"), $"the car is still offered as downloaded:\n{panel.Text}");
    }

    [BlackBoxFact]
    public void Retry_on_a_server_still_down_keeps_the_dialog_and_its_long_address_wraps_whole()
    {
        const string server = "http://127.0.0.1:9/kalvero-lens/sample-content/mirror";
        using var app = BlackBoxApp.Start("retry-down", "--server", server);
        var dialog = app.WaitForText("No connection", TimeSpan.FromSeconds(60));
        app.Shot("no-connection");
        // The address breaks after its separators: the file's name stays on one line.
        var line = dialog.Text.Split('\n').FirstOrDefault(l => l.Contains("settings", StringComparison.Ordinal)) ?? "";
        Assert.True(line.Contains("json", StringComparison.Ordinal), $"the address is cut inside a word:\n{dialog.Text}");
        var retry = dialog.Find("Retry") ?? throw new InvalidOperationException(dialog.Text);
        app.Tap(retry);
        // Every look for a second: the dialog's words stay (a box fading to empty and back is a flash).
        for (var i = 0; i < 6; i++)
        {
            var look = app.Look();
            Assert.True(look.Has("No connection"), $"the dialog went blank after Retry (look {i}):\n{look.Text}");
        }
    }
}
