/*
 * Drives the whole app through its side menu in two journeys: one checks that analytics lines
 * reach the events file after consent and not before, the other that downloaded cars are removed
 * on "Delete" and kept on "Cancel". Each test builds its own JourneyWorld on the shared sample
 * server and judges the outcome by the screen and by that world's data folder. WalkTheCatalogue
 * produces the activity to be logged; ReadEvents and Bundles look at the disk afresh on each call,
 * so the same check serves before and after a step.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class MenuJourneyTests(SampleServer server)
{
    /// <summary>
    /// The same catalogue walk is made before and after the switch, so the first walk is the
    /// control: consent is what differs between the empty file and the filled one.
    /// </summary>
    [Fact]
    public void With_consent_switched_on_in_the_side_menu_a_walk_through_the_catalogue_writes_analytics_lines_and_not_before()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        var events = Path.Combine(app.DataDir, MobileAnalyticsService.EventFileName);
        AppRoads.ReachHome(user);
        WalkTheCatalogue(user);
        // ReadEvents gives an empty string for a missing file too, so this holds whether the file
        // is absent or empty.
        Assert.Equal("", ReadEvents(events));

        MenuRoads.OpenSideMenu(user);
        user.Tap("Switch");
        user.PressKey(KeyCode.Escape);
        AppRoads.ReachHome(user);
        WalkTheCatalogue(user);

        // Polled, because the lines may reach the file some time after the walk has ended.
        user.WaitUntil(() => ReadEvents(events).Contains("select_content"), "the catalogue's events in " + events);
        Assert.Contains(AppRoads.Model.ToLowerInvariant(), ReadEvents(events));
    }

    public static TheoryData<bool> Answers => new() { true, false };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Clearing_the_downloaded_cars_asks_first_and_removes_them_only_when_confirmed_leaving_the_user_home(bool confirm)
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Download");
        user.WaitForScreen(ScanScreen.Name);
        // Guards the check after deletion: without a bundle on disk here, an empty cache later
        // would prove nothing.
        Assert.NotEmpty(Bundles(app.DataDir));

        MenuRoads.OpenSideMenu(user);
        user.Tap("Clear downloaded cars");
        // The menu's own question, titled and translated, not the maintenance code's.
        user.WaitUntil(() => user.VisibleLabels().Any(l => l.StartsWith("Every downloaded car is removed", StringComparison.Ordinal)), "the question before deleting");
        Assert.Contains("Clear downloaded cars", user.VisibleLabels());
        Assert.DoesNotContain(user.VisibleLabels(), l => l.Contains("Event Setup", StringComparison.Ordinal));
        // Both buttons must have stopped moving before their centres are compared, or the
        // left-to-right order could be read in mid-animation.
        var (delete, cancel) = (user.WaitUntilStill("Delete"), user.WaitUntilStill("Cancel"));
        Assert.True(cancel.Center.X < delete.Center.X);
        user.Tap(confirm ? "Delete" : "Cancel");

        if (confirm)
        {
            // Home, with nothing downloaded: the catalogue offers the download again.
            user.WaitForScreen(HomeScreen.Name);
            Assert.Empty(Bundles(app.DataDir));
            Assert.False(MenuRoads.IsOpen(RestartDialog.Name));
            Assert.False(MenuRoads.IsOpen(SideMenu.Name));
            user.Tap(AppRoads.Model);
            user.Tap(AppRoads.Derivative);
            user.WaitUntilStill("Download");
        }
        else
        {
            // The closed question alone does not show that nothing was deleted; the 30 further
            // steps give a removal time to show before the bundles are looked for.
            user.WaitUntil(() => !MenuRoads.IsOpen(DialogOverlay.Name), "the question to close");
            user.Step(30);
            Assert.NotEmpty(Bundles(app.DataDir));
            Assert.False(MenuRoads.IsOpen(RestartDialog.Name));
        }
    }

    private static void WalkTheCatalogue(UserDriver user)
    {
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.WaitUntilStill("Download");
        user.Tap("Back");
        AppRoads.ReachHome(user);
    }

    private static string ReadEvents(string path)
    {
        try
        {
            // Sharing for reading and writing lets the file be read while the app still holds it
            // open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The cached car bundles: files in the cache's "cars" folders.</summary>
    private static string[] Bundles(string dataDir) =>
        Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetRelativePath(dataDir, f).Split(Path.DirectorySeparatorChar).Contains("cars")).ToArray();
}
