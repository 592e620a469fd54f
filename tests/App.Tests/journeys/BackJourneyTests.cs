/*
 * Opens one place at a time from a table, goes back by button or key, and checks that just that
 * place closed. Cases turns the table's keys into test data, the test looks the entry up again by
 * name, and a second table says which overlay must still be open afterwards. Places not listed
 * there must allow a return to the home screen.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>Every screen and overlay with a way back leads back, by the title bar's button and by the back key.</summary>
[Collection(JourneyCollection.Name)]
public sealed class BackJourneyTests(SampleServer server)
{
    /// <summary>
    /// Each entry holds how to open the place from home, how to tell that it is shown, and the
    /// label of its back control. The scan entry accepts the place screen too, because scanning can
    /// move on by itself before the check runs.
    /// </summary>
    private static readonly Dictionary<string, (Action<UserDriver> Open, Func<bool> IsShown, string BackButton)> Places = new()
    {
        ["derivatives"] = (user => { user.Tap(AppRoads.Model); user.WaitForText("Choose a version"); }, () => MenuRoads.IsOpen(DerivativesScreen.Name), "Back"),
        ["side menu"] = (MenuRoads.OpenSideMenu, () => MenuRoads.IsOpen(SideMenu.Name), "Back"),
        ["side menu over derivatives"] = (user => { user.Tap(AppRoads.Model); user.WaitForText("Choose a version"); MenuRoads.OpenSideMenu(user); },
            () => MenuRoads.IsOpen(SideMenu.Name), "Back"),
        ["scan"] = (ToScan, () => UIScreenController.Existing!.IsCurrentScreen(ScanScreen.Name) || UIScreenController.Existing.IsCurrentScreen(PlaceScreen.Name), "Exit"),
        ["clear-cars question"] = (user => { MenuRoads.OpenSideMenu(user); user.Tap("Clear Cars"); user.WaitForText("Every downloaded car is removed from this device. You can download them again at any time."); user.WaitUntilStill("Cancel"); },
            () => MenuRoads.IsOpen(DialogOverlay.Name), "Cancel"),
        ["debug overlays"] = (user => { MenuRoads.OpenSideMenu(user); user.Tap("Debug Overlays"); user.WaitUntil(() => MenuRoads.IsOpen(DebugOverlays.Name), "the debug overlays"); },
            () => MenuRoads.IsOpen(DebugOverlays.Name), "Close")
    };

    /// <summary>The overlay a place was opened over, which back leaves open.</summary>
    private static readonly Dictionary<string, string> UnderIt = new()
    {
        ["side menu over derivatives"] = DerivativesScreen.Name,
        ["clear-cars question"] = SideMenu.Name
    };

    /// <summary>
    /// Passes only names and flags, since the delegates are looked up in the test. Each place gives
    /// two cases, one for the button and one for the key.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var name in Places.Keys)
        {
            cases.Add(name, false);
            cases.Add(name, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Back_leaves_the_place_it_was_opened_from(string place, bool backKey)
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);
        var (open, isShown, backButton) = Places[place];
        open(user);
        Assert.True(isShown(), $"{place} did not open");

        if (backKey) user.PressKey(KeyCode.Escape);
        else user.Tap(backButton);
        user.WaitUntil(() => !isShown(), $"{place} to close");

        // One step back at a time: an overlay over another closes alone.
        if (UnderIt.TryGetValue(place, out var below)) Assert.True(MenuRoads.IsOpen(below), $"{below} should still be open under {place}");
        else AppRoads.ReachHome(user);
        // Half a second more is allowed to pass, so a place that closes and then opens again is
        // caught.
        user.Step(30);
        Assert.False(isShown());
    }

    private static void ToScan(UserDriver user)
    {
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Download");
        user.WaitForScreen(ScanScreen.Name);
    }
}
