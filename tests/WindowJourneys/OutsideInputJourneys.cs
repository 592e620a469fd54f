using System.Diagnostics;

namespace KalveroLens.WindowJourneys;

/// <summary>What a link, a stored set-up and the app's own files can do to the app, walked as a user meets it.</summary>
public sealed class OutsideInputJourneys
{
    [BlackBoxFact]
    public void A_link_to_an_event_set_up_that_does_not_exist_is_not_stored_and_the_next_start_shows_the_catalogue()
    {
        using var app = BlackBoxApp.Start("event-link-gone", "--link", "https://lens.kalvero.example/open?eventSetup=does-not-exist.json");
        app.WaitForText("Event Setup", TimeSpan.FromSeconds(60));
        BlackBoxApp.Wait(1000);
        var refused = app.Shot("refused");
        Assert.True(refused.Has("ok"), refused.Text);
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
        app.TapText("ok");

        app.Restart();
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("next-start");
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
    }

    [BlackBoxFact]
    public void A_stored_event_set_up_that_cannot_load_offers_the_default_content()
    {
        using var app = BlackBoxApp.Start("event-stored-gone",
            data => File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "eventSetup": "events/gone/settings.json" }"""));
        var asked = app.WaitForText("Default content", TimeSpan.FromSeconds(60));
        app.Shot("asked");
        Assert.True(asked.Has("Retry"), asked.Text);

        // The dialog fades in before its buttons take a touch; the body names the default content too, so the
        // button is found beside Retry.
        BlackBoxApp.Wait(1000);
        var retry = app.Look().Find("Retry") ?? throw new InvalidOperationException("no Retry on screen");
        app.Tap(app.Width - retry.CentreX, retry.CentreY);
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("catalogue");
        app.Restart();
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
    }

    [BlackBoxFact]
    public void Unusable_app_files_are_reported_and_the_app_starts_saves_and_ends_with_its_defaults()
    {
        using var app = BlackBoxApp.Start("unusable-files", data =>
        {
            Directory.CreateDirectory(Path.Combine(data, "preferences.json"));
            using (var mkfifo = Process.Start("mkfifo", [Path.Combine(data, "AppState.dat")])) mkfifo.WaitForExit();
            for (var i = 0; i < 5; i++) File.WriteAllText(Path.Combine(data, $".preferences.json.{Guid.NewGuid():N}.tmp"), new string('x', 100_000));
        }, "--frames", "2400");
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("catalogue");
        var menu = app.OpenSideMenu();
        // The consent switch at the end of its row.
        var consent = menu.Find("Share usage data") ?? throw new InvalidOperationException("no consent row:\n" + menu.Text);
        BlackBoxApp.Wait(500);
        app.Tap(app.Width - 52, consent.CentreY);
        BlackBoxApp.Wait(500);
        app.Shot("consent-toggled");

        // The run ends by itself; its last save meets the folder in the preferences' place.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromMinutes(2)));
        Assert.Empty(Directory.GetFiles(app.DataDir, ".preferences.json.*.tmp"));
        // A file with the choice in place of the named pipe.
        Assert.True(new FileInfo(Path.Combine(app.DataDir, "AppState.dat")).Length > 0, "the consent was not saved");
        Assert.Contains("Preferences", app.Output);
    }

    [BlackBoxFact]
    public void A_second_plain_launch_brings_the_running_app_forward_and_ends()
    {
        using var app = BlackBoxApp.Start("second-launch");
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));

        var (exitCode, output) = app.LaunchAnother(TimeSpan.FromSeconds(60));

        Assert.Equal(0, exitCode);
        Assert.Contains("already running", output);
        app.WaitFor(_ => app.Output.Contains("Brought forward by a second launch", StringComparison.Ordinal), "the running app to come forward");
        app.Shot("still-one");
        Assert.False(app.HasEnded);
    }

    private static string ReadPreferences(string data)
    {
        var path = Path.Combine(data, "preferences.json");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}
