/*
 * Walks through a first download and placement, the entry of a code and the change of language,
 * using taps and keys on a freshly started app. Progress is followed by waiting for recognised
 * text; only the placed car, which has no text of its own, is judged by its pixels. The code tests
 * share InputFieldY to find the field by its placeholder, and the language test steps through
 * LanguageNames with CurrentName telling it where it stands.
 */
namespace KalveroLens.WindowJourneys;

/// <summary>The first roads a new user takes, through the real mouse and keys.</summary>
public sealed class MainRoadJourneys
{
    [BlackBoxFact]
    public void A_new_user_downloads_a_car_and_places_it_on_the_floor()
    {
        using var app = BlackBoxApp.Start("main-road");
        app.WaitForText("Catalogue");
        app.Shot("catalogue");
        app.TapText("Solenne");
        app.WaitForText("Choose a version");
        app.TapText("Solenne Hybrid 2.0");
        app.Shot("facts");
        app.TapText("Download");
        // This screen, taken before the tap, is the baseline for the later comparison. The placed
        // view must differ from it by more than 0.2% and also show over 5% blue paint, so neither
        // a changed view without the car nor an unchanged picture passes.
        var scanning = app.WaitForText(Roads.PlaceHint, TimeSpan.FromSeconds(90));
        app.Shot("place");

        app.Tap(app.Width / 2, app.Height / 2);
        app.WaitForNoText(Roads.PlaceHint);
        var view = app.View();
        // The car shows over the found floor while placing; placed, the floor hides and the car stays, large in the view.
        var placed = app.WaitFor(s => s.Picture.ChangedShare(scanning.Picture, view) > 0.002 && s.Picture.Share(view, Roads.IsSolenneBlue) > 0.05,
            "the placed car's paint in the camera view");
        app.Shot("placed");
        Assert.True(placed.Has("Place") && placed.Has("Discover") && placed.Has("View"), $"the AR screen's groups are missing:\n{placed.Text}");
    }

    [BlackBoxFact]
    public void A_typed_code_shows_its_car_with_its_configuration()
    {
        using var app = BlackBoxApp.Start("typed-code");
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        app.TapText("Enter a code");
        var entry = app.WaitForText("Enter your configuration code");
        app.Shot("code-screen");
        app.Tap(app.Width / 2, InputFieldY(entry));
        app.Type("KS7Q4N2R");
        app.Key("Return");
        var shown = app.WaitFor(s => s.Has("Your configuration") && !s.Has("Enter your configuration code"), "the code's configuration", TimeSpan.FromSeconds(40));
        app.Shot("configuration");
        Assert.True(shown.Has("Solenne"), $"the code's car is not named:\n{shown.Text}");
    }

    [BlackBoxFact]
    public void A_code_that_is_not_found_says_so()
    {
        using var app = BlackBoxApp.Start("unknown-code");
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        app.TapText("Enter a code");
        var entry = app.WaitForText("Enter your configuration code");
        app.Tap(app.Width / 2, InputFieldY(entry));
        app.Type("ZZ9Z9Z9Z");
        // Return submits the code from the keyboard, without a tap on the Load button.
        app.Key("Return");
        app.WaitForText("No configuration was found", TimeSpan.FromSeconds(40));
        app.Shot("not-found");
    }

    [BlackBoxTheory]
    [InlineData("de-DE", "Katalog", "Sprache", "Deutsch")]
    [InlineData("fr-FR", "Catalogue", "Langue", "Français")]
    public void The_side_menu_switches_the_language_of_the_whole_screen(string locale, string catalogue, string language, string name)
    {
        using var app = BlackBoxApp.Start("language-" + locale);
        // The recogniser needs all three languages, because the same run reads the English menu
        // first and German or French words afterwards.
        app.Languages = "eng+deu+fra";
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        var menu = app.WaitForText("Language");
        app.Shot("menu-english");
        // Each tap on the language's name steps to the next language; the row, its drop-down and the menu's own
        // words all change with it.
        for (var taps = 0; taps < 3 && !menu.Has(name); taps++)
        {
            var shown = CurrentName(menu);
            // The name can stand on screen more than once, in the row and in its drop-down; the
            // rightmost one is tapped.
            app.Tap(menu.FindAll(shown).MaxBy(box => box.X));
            // The wait ends when exactly one language name is visible and it isn't the one just
            // left. Coming from English, "Deutsch" alone passes, while "English" with "Deutsch" is
            // a half-changed screen and fails. With no name visible both sequences are empty and
            // equal, so the final Any is needed to reject that look.
            menu = app.WaitFor(s => LanguageNames.Where(s.Has).SequenceEqual(LanguageNames.Where(n => n != shown).Where(s.Has).Take(1)) && LanguageNames.Any(s.Has),
                $"the language row and its drop-down to step on from {shown}");
        }

        menu = app.WaitForText(language);
        app.Shot("menu-" + locale);
        Assert.True(menu.Has(name), $"the language row does not name {name}:\n{menu.Text}");
        app.Key("Escape");
        var home = app.WaitForText(catalogue);
        app.Shot("home-" + locale);
        // Only German is checked for a leftover English title, because the French title is also
        // "Catalogue" and would fail although the switch worked.
        Assert.False(locale[..2] == "de" && home.Has("Catalogue"), "the home screen kept its English title");
    }

    private static readonly string[] LanguageNames = ["English", "Deutsch", "Français"];

    /// <summary>
    /// When several names are visible, the order of LanguageNames decides, not their place on
    /// screen. That is why the loop waits for a single name before asking again.
    /// </summary>
    private static string CurrentName(Screen menu) =>
        LanguageNames.FirstOrDefault(menu.Has) ?? throw new InvalidOperationException($"no language named in the menu:\n{menu.Text}");

    // A person taps into the field (its placeholder says what goes in) before typing.
    private static int InputFieldY(Screen entry) => (entry.Find("8 letters or digits") ?? throw new InvalidOperationException($"no code field:\n{entry.Text}")).CentreY;
}
