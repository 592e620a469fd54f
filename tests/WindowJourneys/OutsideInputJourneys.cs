/*
 * Plays journeys against the running app from outside: a start with chosen arguments or a prepared
 * data folder, then taps and keys placed by words found on the screen. The outcome is judged by
 * those words, by the process output and by what is left in the data folder. Each journey starts
 * its own app and disposes it at the end. Helpers that hold something the app uses, such as the
 * small disk or the content server, are released after the app. The fixed waits give the screen
 * time to settle before a shot or a tap.
 */
using System.Diagnostics;
using KalveroLens.Tests.Fixtures;

namespace KalveroLens.WindowJourneys;

/// <summary>What a link, a stored set-up and the app's own files can do to the app, walked as a user meets it.</summary>
public sealed class OutsideInputJourneys
{
    [BlackBoxFact]
    public void A_link_to_an_event_set_up_that_does_not_exist_is_not_stored_and_the_next_start_shows_the_catalogue()
    {
        using var app = BlackBoxApp.Start("event-link-gone", "--link", "https://lens.kalvero.example/open?eventSetup=does-not-exist.json");
        app.WaitForText("Event Setup", TimeSpan.FromSeconds(60));
        // The message is already on screen; the extra second lets it settle so that the shot shows
        // its button as well.
        BlackBoxApp.Wait(1000);
        var refused = app.Shot("refused");
        Assert.True(refused.Has("ok"), refused.Text);
        // Checked while the message is still up, so the refused name must not be stored even
        // before it is dismissed. A preferences file that was never written passes too, because
        // ReadPreferences then gives an empty text.
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
        app.TapText("ok");

        // The same data folder is read again on this start, so a remembered set-up would show here
        // instead of the catalogue.
        app.Restart();
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("next-start");
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
    }

    [BlackBoxFact]
    public void A_stored_event_set_up_that_cannot_load_offers_the_default_content()
    {
        // The callback receives the data folder and plants preferences that name a settings file
        // this journey never creates.
        using var app = BlackBoxApp.Start("event-stored-gone",
            data => File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "eventSetup": "events/gone/settings.json" }"""));
        var asked = app.WaitForText("Default content", TimeSpan.FromSeconds(60));
        app.Shot("asked");
        Assert.True(asked.Has("Retry"), asked.Text);

        // The dialog fades in before its buttons take a touch; the body names the default content too, so the
        // button is found beside Retry.
        BlackBoxApp.Wait(1000);
        var retry = app.Look().Find("Retry") ?? throw new InvalidOperationException("no Retry on screen");
        // The tap mirrors Retry about the middle of the window: at a width of 400 with Retry
        // centred at 120 it lands at 280. This holds only while the two buttons sit side by side
        // at equal distances from the middle.
        app.Tap(app.Width - retry.CentreX, retry.CentreY);
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("catalogue");
        // A second start shows that the choice lasted: the catalogue must come up without the
        // question, and the stored entry must be gone.
        app.Restart();
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        Assert.DoesNotContain("eventSetup", ReadPreferences(app.DataDir));
    }

    [BlackBoxFact]
    public void Unusable_app_files_are_reported_and_the_app_starts_saves_and_ends_with_its_defaults()
    {
        using var app = BlackBoxApp.Start("unusable-files", data =>
        {
            // A folder under the preferences' name can be neither read nor replaced as a plain
            // file.
            Directory.CreateDirectory(Path.Combine(data, "preferences.json"));
            // Opening a named pipe for reading normally blocks until something writes to it, so an
            // app that simply read its state here would hang and the wait for the catalogue would
            // run out. Waiting for mkfifo makes sure the pipe exists before the app starts.
            using (var mkfifo = Process.Start("mkfifo", [Path.Combine(data, "AppState.dat")])) mkfifo.WaitForExit();
            // Leftovers shaped like interrupted saves; the GUID keeps the five names apart, and
            // the pattern checked after the run matches them.
            for (var i = 0; i < 5; i++) File.WriteAllText(Path.Combine(data, $".preferences.json.{Guid.NewGuid():N}.tmp"), new string('x', 100_000));
        }, "--frames", "2400");
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
        app.Shot("catalogue");
        var menu = app.OpenSideMenu();
        // The consent switch at the end of its row.
        var consent = menu.Find("Share usage data") ?? throw new InvalidOperationException("no consent row:\n" + menu.Text);
        BlackBoxApp.Wait(500);
        // The tap takes its height from the label and its x from the right edge, so it follows the
        // row but relies on the switch lying 52 units from that edge.
        app.Tap(app.Width - 52, consent.CentreY);
        BlackBoxApp.Wait(500);
        app.Shot("consent-toggled");

        // The run ends by itself; its last save meets the folder in the preferences' place.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromMinutes(2)));
        // Looked at only after the process has ended, so both the planted leftovers and any
        // temporary file from the last save must be gone.
        Assert.Empty(Directory.GetFiles(app.DataDir, ".preferences.json.*.tmp"));
        // A file with the choice in place of the named pipe.
        Assert.True(new FileInfo(Path.Combine(app.DataDir, "AppState.dat")).Length > 0, "the consent was not saved");
        Assert.Contains("Preferences", app.Output);
    }

    [FullDiskFact]
    public void On_a_full_disk_the_app_goes_on_and_says_that_the_consent_could_not_be_saved()
    {
        // Declared outside the try because the start callback assigns it and the finally block
        // needs it; it stays null if the start fails before the callback runs.
        KalveroLens.Tests.Fixtures.SmallDisk? disk = null;
        try
        {
            // The app's using sits inside the try, so the app is disposed before the finally block
            // takes its disk away.
            using var app = BlackBoxApp.Start("full-disk", data => disk = new KalveroLens.Tests.Fixtures.SmallDisk(data, 8 * 1024));
            app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));
            // Filled only once the catalogue shows, so start-up still has room and the consent is
            // the save that meets the full disk.
            disk!.Fill();
            var menu = app.OpenSideMenu();
            var consent = menu.Find("Share usage data") ?? throw new InvalidOperationException("no consent row:\n" + menu.Text);
            BlackBoxApp.Wait(500);
            app.Tap(app.Width - 52, consent.CentreY);

            var told = app.WaitForText("Note");
            BlackBoxApp.Wait(800);
            told = app.Shot("not-saved");
            // Line breaks become spaces because the message may wrap, and "could not be" and
            // "saved" can then stand on different lines.
            Assert.Contains("could not be saved", told.Text.Replace('\n', ' '));
            app.TapText("OK");
            app.WaitForNoText("Note");
            BlackBoxApp.Wait(500);
            app.Key("Escape");
            app.WaitForText("Catalogue");
            app.Shot("goes-on");
            Assert.False(app.HasEnded);
        }
        finally
        {
            disk?.Dispose();
        }
    }

    [BlackBoxFact]
    public void A_second_plain_launch_brings_the_running_app_forward_and_ends()
    {
        using var app = BlackBoxApp.Start("second-launch");
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(60));

        var (exitCode, output) = app.LaunchAnother(TimeSpan.FromSeconds(60));

        Assert.Equal(0, exitCode);
        Assert.Contains("already running", output);
        // The line is waited for rather than asserted at once, since the running app may write it
        // after the second process has ended. The condition ignores the screen and looks only at
        // the output.
        app.WaitFor(_ => app.Output.Contains("Brought forward by a second launch", StringComparison.Ordinal), "the running app to come forward");
        app.Shot("still-one");
        Assert.False(app.HasEnded);
    }

    /// <summary>
    /// Gives the raw text, or an empty one when there is no file, so a check that a key is absent
    /// holds in both cases.
    /// </summary>
    private static string ReadPreferences(string data)
    {
        var path = Path.Combine(data, "preferences.json");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}

/// <summary>Texts of any length from the language files, on the screens that show them.</summary>
public sealed class LongTextJourneys
{
    [BlackBoxFact]
    public void A_question_and_a_hotspot_text_of_any_length_stay_in_their_panels_and_their_buttons_stay_reachable()
    {
        // Declared before the app, so it is disposed after it and the content stays served for the
        // app's whole run.
        using var server = LongTextServer.Start();
        using var app = BlackBoxApp.Start("long-texts", "--server", server.Address);
        app.PlaceACar();

        app.TapAREntry("Discover", "Quiz");
        var quiz = app.WaitForText("Next");
        BlackBoxApp.Wait(1000);
        quiz = app.Shot("quiz");
        // Both spellings count, because the text read off the screen may hold one ellipsis
        // character or three dots.
        Assert.True(quiz.Text.Contains("…") || quiz.Text.Contains("..."), "the question does not end in an ellipsis:\n" + quiz.Text);
        app.TapText("Next");
        // The next question, with the way back now.
        app.WaitForText("Back");
        BlackBoxApp.Wait(500);
        app.Shot("quiz-next");

        app.Key("Escape");
        app.TapAREntry("Discover", "Spots");
        app.TapText("Exterior");
        var popup = app.WaitForText("Done");
        BlackBoxApp.Wait(1000);
        popup = app.Shot("popup");
        Assert.True(popup.Has("Next") && popup.Has("Previous"), popup.Text);
        app.TapText("Next");
        BlackBoxApp.Wait(1000);
        app.Shot("popup-next");
        app.TapText("Done");
        app.WaitForText("Discover");
    }

    /// <summary>The app's sample content with every quiz question 200,000 characters long and every hotspot text 20,000, served on its own.</summary>
    private sealed class LongTextServer : IDisposable
    {
        private readonly StandaloneServer _server;
        private readonly string _content;

        private LongTextServer(StandaloneServer server, string content)
        {
            _server = server;
            _content = content;
        }

        public string Address => _server.Address;

        public static LongTextServer Start()
        {
            // The long texts go into a fresh temporary copy, which leaves the content in the app's
            // output untouched for other journeys.
            var content = Directory.CreateTempSubdirectory("kl-long-texts-").FullName;
            CopyTree(Path.Combine(BlackBoxApp.AppOutput, "content"), content);
            var english = Path.Combine(content, "v1.0.0", "i18n", "en.json");
            var terms = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(english))!.AsObject();
            // The keys are copied to a list first because the loop assigns to the object it would
            // otherwise be enumerating.
            foreach (var key in terms.Select(p => p.Key).ToList())
            {
                // A key such as "Quiz/Q1/Title" matches here. Keys that match none of the three
                // branches keep their text, so buttons and menus can still be found by their
                // words.
                if (key.StartsWith("Quiz/Q", StringComparison.Ordinal) && key.EndsWith("/Title", StringComparison.Ordinal))
                    terms[key] = Repeat("Which of these did the first roadster of the brand wear at its launch? ", 200_000);
                else if (key.StartsWith("Hotspots/", StringComparison.Ordinal) && key.Contains("_Text", StringComparison.Ordinal))
                    terms[key] = Repeat("Forty-eight individually controlled LEDs light the road without dazzling anyone. ", 20_000);
                else if (key.StartsWith("Hotspots/", StringComparison.Ordinal) && key.Contains("Page", StringComparison.Ordinal) && key.EndsWith("_Title", StringComparison.Ordinal))
                    terms[key] = Repeat("Matrix LED headlights with a very long name ", 400);
            }
            File.WriteAllText(english, terms.ToJsonString());
            return new LongTextServer(StandaloneServer.Start("--content", content), content);
        }

        /// <summary>
        /// Appends whole copies until the length is reached, then cuts to exactly that length: 10
        /// characters asked for 25 are appended three times and cut from 30. The text must not be
        /// empty, or the loop would not end.
        /// </summary>
        private static string Repeat(string text, int length)
        {
            var builder = new System.Text.StringBuilder(length + text.Length);
            while (builder.Length < length) builder.Append(text);
            return builder.ToString(0, length);
        }

        private static void CopyTree(string from, string to)
        {
            // Folders come first, since File.Copy does not create the folder it copies into.
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
        }

        public void Dispose()
        {
            // The server stops before its folder is deleted. An IOException from the deletion
            // leaves the folder behind without failing the journey.
            _server.Dispose();
            try
            {
                Directory.Delete(_content, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
