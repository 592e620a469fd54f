/*
 * Drives the app's window with a link passed at start or a code typed into its form, then judges
 * the outcome from the text and pixels on screen. Each test starts a BlackBoxApp under its own run
 * name, and the using declaration disposes it even when an assertion fails. Waiting for a known
 * text comes before acting on a new screen, because a tap sent too early would land on the
 * previous one. The refused second launch is judged by its exit code and output instead, with the
 * first app still running beside it.
 */
namespace KalveroLens.WindowJourneys;

/// <summary>Codes and links as a user meets them: a link start's way home, refused links, a code that is not found.</summary>
public sealed class CodeAndLinkJourneys
{
    private const string CodeLink = "https://lens.kalvero.example/open?webcode=KS7Q4N2R";

    [BlackBoxTheory]
    [InlineData("back key")]
    [InlineData("title bar back")]
    public void A_link_starts_on_its_versions_page_and_back_leads_home(string how)
    {
        using var app = BlackBoxApp.Start("link-back-" + how.Replace(' ', '-'), "--link", CodeLink);
        // This screen is kept because the last assertion reads the version name from it, after the
        // app has already gone back home.
        var page = app.WaitFor(s => s.Has("Your configuration") && s.Has("Choose a version"), "the link's versions page with its title", TimeSpan.FromSeconds(90));
        app.Shot("link-page");
        if (how == "back key") app.Key("Escape");
        else app.Tap(44, 36);
        var home = app.WaitForText("Catalogue");
        app.Shot("home");
        Assert.False(home.Has("Your configuration"), $"the link's page stayed:\n{home.Text}");
        Assert.True(page.Has("Solenne Hybrid 2.0"));
    }

    /// <summary>
    /// Each link departs from CodeLink in one respect while keeping the same code: http instead of
    /// https, another host, or a custom scheme. A refusal therefore can't be blamed on the code.
    /// </summary>
    [BlackBoxTheory]
    [InlineData("http://lens.kalvero.example/open?webcode=KS7Q4N2R")]
    [InlineData("https://other.example/open?webcode=KS7Q4N2R")]
    [InlineData("kalvero://open?webcode=KS7Q4N2R")]
    public void A_second_launch_with_a_link_the_app_refuses_says_so_and_fails(string link)
    {
        using var app = BlackBoxApp.Start("second-launch-refused");
        app.WaitForText("Catalogue");
        var (exitCode, output) = app.LaunchAnother(TimeSpan.FromSeconds(60), "--link", link);
        Assert.NotEqual(0, exitCode);
        Assert.Contains("refused", output);
        Assert.DoesNotContain("was handed to the running", output);
        // The running app goes on untouched.
        Assert.False(app.HasEnded);
        Assert.False(app.Look().Has("Your configuration"));
    }

    [BlackBoxFact]
    public void A_cold_start_with_a_refused_link_says_so_on_the_screen()
    {
        using var app = BlackBoxApp.Start("cold-start-refused", "--link", "https://other.example/open?webcode=KS7Q4N2R");
        app.WaitForText("Link not opened", TimeSpan.FromSeconds(90));
        app.Shot("refused");
        app.TapText("OK");
        app.WaitForNoText("Link not opened");
        Assert.True(app.Look().Has("Catalogue"));
    }

    [BlackBoxFact]
    public void A_typed_code_that_is_not_found_keeps_the_code_screen_and_its_text()
    {
        using var app = BlackBoxApp.Start("code-not-found-stays");
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        app.TapText("Enter a code");
        var entry = app.WaitForText("Enter your configuration code");
        app.Tap(app.Width / 2, (entry.Find("8 letters or digits") ?? throw new InvalidOperationException(entry.Text)).CentreY);
        app.Type("KZZZZZZZ");
        app.TapText("Load");
        app.WaitForText("No configuration was found", TimeSpan.FromSeconds(40));
        app.Shot("not-found");
        app.TapText("OK");
        var after = app.WaitFor(s => !s.Has("Code not loaded") && s.Has("Enter your configuration code"), "the dialog to close over the code screen");
        app.Shot("after-not-found");
        Assert.True(after.Has("Enter your configuration code"), $"the code screen was left:\n{after.Text}");
        // The code is still in its field: white letters there (an empty field shows its muted placeholder).
        var heading = after.Find("Enter your configuration code")!.Value;
        var letters = 0;
        // Text recognition may misread the typed code, so bright pixels count as a second proof.
        // The band is 70 rows high and half the window wide: at a width of 400 it covers x 100 to
        // 299, 14,000 pixels, of which more than 150 must be brighter than 220.
        for (var y = heading.Bottom + 60; y < heading.Bottom + 130; y++)
            for (var x = app.Width / 4; x < app.Width * 3 / 4; x++)
                if (after.Pixel(x, y).Brightness > 220) letters++;
        Assert.True(after.Has("KZZZZZZZ") || letters > 150, $"the typed code is gone ({letters} white pixels in the field):\n{after.Text}");
    }
}
