/*
 * Checks starts that go wrong and the hidden way to the debug panel. Two tests let the settings
 * document fail to load, through a stopped server or a stored event set-up that points nowhere,
 * then retry once in vain and at last reach the catalogue. They count DocumentLoadFailed to tell
 * the second question from the first, as both look the same on the screen. The last test needs no
 * fault and taps the title until the panel opens.
 */
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class StartFaultJourneyTests(SampleServer server)
{
    [Fact]
    public async Task With_the_server_down_and_nothing_kept_a_first_start_asks_to_retry_naming_the_address_and_a_retry_after_the_server_starts_opens_the_catalogue()
    {
        // A sample server that is stopped at once: its address is known, nothing answers there.
        var down = new SampleServer();
        // Starting the server first fills its content folder and gives it an address; stopping the
        // host leaves the folder in place, so it can be served again below.
        await down.InitializeAsync();
        var address = down.Address;
        await down.Host.StopAsync();
        ContentServerHost? started = null;
        try
        {
            using var app = new JourneyWorld(down);
            var user = app.User;
            var failures = 0;
            Zandrel.ReactiveKit.SettingsService.Instance!.DocumentLoadFailed += (_, _) => failures++;

            user.WaitForText("No connection");
            Assert.Contains(user.VisibleLabels(), l => l.Contains(address + "/v1.0.0/android/settings.json", StringComparison.Ordinal));
            // Still down: the retry fails again and asks again.
            user.Tap("Retry");
            // The first question shows the same text, so its label proves nothing. Two failures,
            // the start's and the retry's, with the dialog open and none queued behind it, mean
            // that the question was asked again.
            user.WaitUntil(() => app.Screens.DialogOverlay!.SceneObject.ActiveSelf && app.Screens.QueuedDialogCount == 0 && user.Sees("Retry") && failures == 2, "the second ask");

            // The running app keeps the address it was started with, so the new host must listen
            // on the same port for the retry to find it.
            started = await ContentServerHost.StartAsync(down.ContentRoot, port: new Uri(address).Port);
            user.Tap("Retry");
            app.User.WaitForScreen(HomeScreen.Name);
            user.WaitForText("Catalogue");
            Assert.DoesNotContain("No connection", user.VisibleLabels());
        }
        finally
        {
            // By now the app, declared inside the try block, is disposed. The host is stopped
            // before its folder is deleted, and a folder that cannot be deleted does not fail the
            // test.
            if (started is not null) await started.StopAsync();
            try { Directory.Delete(down.ContentRoot, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_stored_event_set_up_whose_document_is_gone_offers_the_default_content_and_taking_it_opens_the_catalogue()
    {
        var earlier = Directory.CreateTempSubdirectory("kl-gone-event-").FullName;
        File.WriteAllText(Path.Combine(earlier, "preferences.json"), """{ "eventSetup": "events/gone/settings.json" }""");
        // The world copies the earlier folder into its own data folder, so the checks below look
        // in app.DataDir and the earlier folder can be deleted at the end.
        using var app = new JourneyWorld(server, dataFrom: earlier);
        var user = app.User;
        var failures = 0;
        Zandrel.ReactiveKit.SettingsService.Instance!.DocumentLoadFailed += (_, _) => failures++;

        user.WaitForText("Content not available");
        Assert.Contains(user.VisibleLabels(), l => l.Contains(server.Address + "/events/gone/settings.json", StringComparison.Ordinal));
        // Retrying asks again; it does not end the set-up.
        user.Tap("Retry");
        user.WaitUntil(() => app.Screens.DialogOverlay!.SceneObject.ActiveSelf && app.Screens.QueuedDialogCount == 0 && user.Sees("Default content") && failures == 2, "the second ask");
        user.Tap("Default content");

        app.User.WaitForScreen(HomeScreen.Name);
        user.WaitForText("Catalogue");
        // Both the running preferences and the file are checked: a key left on disk would send the
        // next launch back to the missing document.
        Assert.False(Preferences.HasKey("eventSetup"));
        Assert.DoesNotContain("eventSetup", File.ReadAllText(Path.Combine(app.DataDir, "preferences.json")));
        Directory.Delete(earlier, true);
    }

    [Fact]
    public void Five_quick_taps_on_the_title_open_the_debug_panel_and_its_close_button_hides_it()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        app.User.WaitForScreen(HomeScreen.Name);
        // Screen y grows upwards, so this point lies 20 pixels below the top edge, in the middle
        // of the title.
        var title = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height - 20);

        // Nothing is waited for between the taps, because the panel opens only on a quick series.
        // Four must leave it closed and the fifth must open it.
        for (var i = 0; i < 4; i++) user.TapAt(title);
        Assert.DoesNotContain(user.VisibleLabels(), l => l.StartsWith("version ", StringComparison.Ordinal));
        user.TapAt(title);
        user.WaitUntil(() => user.VisibleLabels().Any(l => l == "version " + Application.Version), "the debug panel");
        Assert.Contains(user.VisibleLabels(), l => l.StartsWith("scale   1 : ", StringComparison.Ordinal));
        Assert.Contains(user.VisibleLabels(), l => l.StartsWith("brightness : ", StringComparison.Ordinal));

        user.Tap("Close");
        Assert.DoesNotContain(user.VisibleLabels(), l => l.StartsWith("version ", StringComparison.Ordinal));
    }
}
