/*
 * Checks two side menu functions by their effect on the app's data folder: analytics consent and
 * clearing the downloaded cars. The consent test takes the same walk before and after the switch,
 * so consent is what differs between an empty event file and a filled one. The clearing test
 * downloads a car first, then answers the question both ways and looks at the bundle files left on
 * disk.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class MenuJourneyTests(SampleServer server)
{
    [Fact]
    public void With_consent_switched_on_in_the_side_menu_a_walk_through_the_catalogue_writes_analytics_lines_and_not_before()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        var events = Path.Combine(app.DataDir, MobileAnalyticsService.EventFileName);
        AppRoads.ReachHome(user);
        WalkTheCatalogue(user);
        // Holds both for a file that was never created and for an empty one, as ReadEvents returns
        // the same for each.
        Assert.Equal("", ReadEvents(events));

        MenuRoads.OpenSideMenu(user);
        user.Tap("Switch");
        user.PressKey(KeyCode.Escape);
        AppRoads.ReachHome(user);
        WalkTheCatalogue(user);

        user.WaitUntil(() => ReadEvents(events).Contains("select_content"), "the catalogue's events in " + events);
        // The model's name is looked for in lower case, the form in which the events carry it.
        Assert.Contains(AppRoads.Model.ToLowerInvariant(), ReadEvents(events));
    }

    public static TheoryData<bool> Answers => new() { true, false };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Clearing_the_downloaded_cars_asks_first_and_removes_them_only_when_confirmed(bool confirm)
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Download");
        user.WaitForScreen(ScanScreen.Name);
        // Without a bundle on disk at this point, the empty folder after confirming would prove
        // nothing.
        Assert.NotEmpty(Bundles(app.DataDir));

        MenuRoads.OpenSideMenu(user);
        user.Tap("Clear downloaded cars");
        // The command's own question (its texts are fixed, not translated).
        user.WaitUntil(() => user.VisibleLabels().Any(l => l.StartsWith("This code asks to delete on this device", StringComparison.Ordinal)), "the question before deleting");
        // Two buttons share the box's bottom, one either side of its middle.
        var (delete, cancel) = (user.WaitUntilStill("delete"), user.WaitUntilStill("cancel"));
        Assert.True(cancel.Center.X < delete.Center.X);
        // The box is the grandparent of the delete button. Its middle must match the mean of the
        // two button centres within a pixel: centres at 100 and 300 need a box centred on 200.
        var box = user.Find("delete").Transform.Parent!.Parent!.SceneObject.GetComponent<KalveroLens.Engine.UI.RectTransform>()!.GetScreenRect();
        Assert.Equal(box.Center.X, (cancel.Center.X + delete.Center.X) / 2, 1f);
        user.Tap(confirm ? "delete" : "cancel");

        if (confirm)
        {
            user.WaitUntil(() => user.VisibleLabels().Any(l => l.StartsWith("All car models and cached data removed.", StringComparison.Ordinal)), "the restart dialog");
            Assert.Empty(Bundles(app.DataDir));
        }
        else
        {
            user.WaitUntil(() => !MenuRoads.IsOpen(DialogOverlay.Name), "the question to close");
            // A deletion started by mistake gets 30 frames to show itself before the files are
            // checked.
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
            // The app may still have the file open for writing, so sharing allows both reading and
            // writing; a stricter mode could make the open fail.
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
