/*
 * Tests the screen controller: changes between screens, the back stack, the title bar, overlays
 * and forced changes. ScreenRig supplies the controller and its objects; a test adds screens, sets
 * their fields, calls Start and only then gives commands. A normal change hides the old screen
 * completely before the new one becomes current, so tests with a fade time wait between command
 * and check. ScreenEvents logs one screen's events from the moment it is created, so it is made
 * after the start-up whose events should stay out.
 */
using KalveroLens.Engine;
using Hud = TitleUIScreen.HudOption;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class ScreenControllerTests
{
    /// <summary>
    /// Follows the screen's name in the log. The tests expect it for screens without a title setup,
    /// whether or not there is history.
    /// </summary>
    private const string NoBackWarning = "could show back screen because stack is not empty";

    // title term, back screen, exit screen, side menu, own navigation -> mask, back target
    [Theory]
    [InlineData("", "", "", false, false, Hud.None, "")]
    [InlineData("Menu/Title", "", "", false, false, Hud.Title, "")]
    [InlineData("Menu/Title", "Home", "", false, false, Hud.Title | Hud.Back, "Home")]
    [InlineData("", "", "Home", false, false, Hud.Exit, "Home")]
    [InlineData("Menu/Title", "Garage", "Home", true, false, Hud.Title | Hud.Back | Hud.Menu, "Garage")]
    [InlineData("", "", "", true, true, Hud.Menu | Hud.OnScreen, "")]
    [InlineData("", "", "", false, true, Hud.OnScreen, "")]
    public void Title_setup_gives_the_mask_and_back_target(string term, string back, string exit, bool menu, bool own, Hud mask, string target)
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.AddScreen("Home");
        rig.AddScreen("Garage");
        // Passing a callback, even an empty one, gives the screen a title setup; the screens added
        // without one have none.
        var screen = rig.AddScreen("Screen", s => { });
        var setup = screen.GetComponent<UIScreenTitleSetup>()!;
        ScreenTestWorld.Set(setup, "_titleTerm", term);
        // An empty string in the data stands for no screen, so null is stored and no empty name is
        // looked up.
        ScreenTestWorld.Set(setup, "_overridePreviousScreen", back == "" ? null : rig[back]);
        ScreenTestWorld.Set(setup, "_exitToScreen", exit == "" ? null : rig[exit]);
        ScreenTestWorld.Set(setup, "_allowSideMenu", menu);
        ScreenTestWorld.Set(setup, "_useCustomScreenNavigation", own);
        rig.Start();

        // An override screen gives Back and an exit screen gives Exit. When both are set Back
        // wins: the row with Garage and Home has no Exit flag, and its target is Garage.
        Assert.Equal(mask, setup.GetRequiredHudOption());
        Assert.Equal(target, setup.GetBackScreen()?.Name ?? "");

        rig.Controller.SetScreenWithName("Screen");
        t.Step(20);
        // Nothing was pushed, yet the target is on the stack: showing a screen puts its back
        // target there.
        Assert.Equal(target == "" ? [] : [target], rig.Controller.BackStack);
        // OnScreen alone still switches the title object on, though none of the four parts below
        // is shown.
        Assert.Equal(mask != Hud.None, rig.Title.SceneObject.ActiveSelf);
        Assert.Equal(mask.HasFlag(Hud.Back), rig.BackButton.SceneObject.ActiveSelf);
        Assert.Equal(mask.HasFlag(Hud.Exit), rig.ExitButton.SceneObject.ActiveSelf);
        Assert.Equal(mask.HasFlag(Hud.Menu), rig.MenuButton.SceneObject.ActiveSelf);
        Assert.Equal(mask.HasFlag(Hud.Title), rig.Title.TitleLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Screen_without_setup_shows_only_back_when_there_is_history_and_always_warns()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.AddScreen("A");
        rig.AddScreen("B");
        rig.Start("A");
        Assert.False(rig.Title.SceneObject.ActiveSelf);
        // The start screen has no history and still warns.
        Assert.Equal(1, t.Count("Screen A " + NoBackWarning));

        rig.Controller.PushCurrentAndSetScreenWithName("B");
        t.Step(20);
        Assert.Equal(1, t.Count("Screen B " + NoBackWarning));
        Assert.True(rig.Title.SceneObject.ActiveSelf);
        // Screen A is now on the stack, so Back appears, but without a setup there is no title to
        // go with it.
        Assert.True(rig.BackButton.SceneObject.ActiveSelf);
        Assert.False(rig.Title.TitleLabel!.SceneObject.ActiveSelf);

        rig.Controller.RestorePreviousScreen();
        t.Step(20);
        Assert.True(rig.Controller.IsCurrentScreen("A"));
        Assert.False(rig.Title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_stack_follows_pushes_pops_and_override_screens()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.AddScreen("Home");
        rig.AddScreen("List");
        rig.AddScreen("Detail");
        var help = rig.AddScreen("Help", s => { });
        // Help names its own back target, which will take the place of the real history.
        ScreenTestWorld.Set(help.GetComponent<UIScreenTitleSetup>()!, "_overridePreviousScreen", rig["List"]);
        rig.Start("Home");
        var c = rig.Controller;

        c.PushCurrentAndSetScreenWithName("List");
        c.PushCurrentAndSetScreenWithName("Detail");
        // The stack reads newest first: List is the screen just left.
        Assert.Equal(["List", "Home"], c.BackStack);
        c.PushCurrentAndSetScreenWithName("Help");
        // Plain pushing would give Detail, List, Home. The override drops that history and leaves
        // List alone.
        Assert.Equal(["List"], c.BackStack);
        c.RestorePreviousScreen();
        Assert.True(c.IsCurrentScreen("List"));
        Assert.Empty(c.BackStack);
        // The stack is empty now, so going back only logs a message and List stays current.
        c.RestorePreviousScreen();
        Assert.Equal(1, t.Count("show screen pop failed"));
        Assert.True(c.IsCurrentScreen("List"));

        // A name no list holds changes nothing and pushes nothing.
        c.PushCurrentAndSetScreenWithName("Nowhere");
        Assert.Empty(c.BackStack);
        Assert.True(c.IsCurrentScreen("List"));
    }

    [Fact]
    public void Changing_to_the_current_screen_does_nothing_unless_its_object_is_off()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        var a = rig.AddScreen("A");
        rig.Start("A");
        var events = new ScreenEvents(a);

        rig.Controller.SetScreenWithName("A");
        Assert.Empty(events.Log);
        // A stays the controller's current screen while its object is off, so the next request has
        // to look at the object as well as the name.
        a.SceneObject.SetActive(false);
        rig.Controller.SetScreenWithName("A");
        Assert.Equal(["show"], events.Names);
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void One_change_at_a_time_and_a_back_request_during_it_keeps_its_entry()
    {
        using var t = new ScreenTestWorld();
        // A change takes two fades, 0.3 s out and 0.3 s in, so the waits of 0.7 s below cover a
        // whole one.
        var rig = new ScreenRig(t, screenFadeTime: 0.3f);
        rig.AddScreen("A");
        rig.AddScreen("B");
        rig.AddScreen("C");
        rig.Start("A");
        t.Wait(0.5f);
        var c = rig.Controller;

        c.PushCurrentAndSetScreenWithName("B");
        t.Wait(0.7f);
        Assert.True(c.IsCurrentScreen("B"));
        Assert.False(c.IsChangingScreen);

        c.SetScreenWithName("C");
        Assert.True(c.IsChangingScreen);
        // This and the next two requests come during the change to C and are dropped. The first
        // must not push B, and the last must not pop A, or the later step back would have nowhere
        // to go.
        c.PushCurrentAndSetScreenWithName("A");
        c.SetScreenWithName("A");
        c.RestorePreviousScreen();
        Assert.Equal(["A"], c.BackStack);
        t.Wait(0.7f);
        Assert.True(c.IsCurrentScreen("C"));
        Assert.False(c.IsChangingScreen);

        c.RestorePreviousScreen();
        t.Wait(0.7f);
        Assert.True(c.IsCurrentScreen("A"));
        Assert.Empty(c.BackStack);
    }

    [Fact]
    public void Current_screen_changes_only_once_the_previous_one_has_hidden()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t, screenFadeTime: 0.3f);
        var a = rig.AddScreen("A");
        var b = rig.AddScreen("B");
        rig.Start("A");
        t.Wait(0.5f);
        var hideA = new ScreenEvents(a);
        var showB = new ScreenEvents(b);

        rig.Controller.SetScreenWithName("B");
        // At 0.25 s A is still fading out, at 0.35 s A has hidden and B is active and current, and
        // at 0.7 s B's fade-in is over.
        t.Wait(0.25f);
        Assert.True(rig.Controller.IsCurrentScreen("A"));
        Assert.False(b.SceneObject.ActiveSelf);
        t.Wait(0.1f);
        Assert.True(rig.Controller.IsCurrentScreen("B"));
        Assert.Equal(1, hideA.Count("hidden"));
        Assert.True(b.SceneObject.ActiveSelf);
        // The show event marks the end of the fade-in, not the moment when the object is switched
        // on.
        Assert.Equal(0, showB.Count("show"));
        t.Wait(0.35f);
        Assert.Equal(1, showB.Count("show"));
    }

    [Fact]
    public void Forced_change_during_a_hide_leaves_no_half_faded_screen()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t, screenFadeTime: 0.4f);
        var a = rig.AddScreen("A");
        var b = rig.AddScreen("B");
        var c = rig.AddScreen("C");
        rig.Start("A");
        t.Wait(0.6f);
        var events = new ScreenEvents(a);

        rig.Controller.SetScreenWithName("B");
        t.Wait(0.2f);
        // Comes halfway through A's 0.4 s fade-out. The forced call ends that hide itself, so A is
        // off and C is current before another frame runs.
        rig.Controller.SetScreenWithNameForced("C");
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.True(rig.Controller.IsCurrentScreen("C"));
        t.Wait(0.6f);
        Assert.False(a.SceneObject.ActiveSelf);
        // B was only waiting for A to hide; the forced change must drop it for good.
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(1f, c.GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha);
        Assert.False(rig.Controller.IsChangingScreen);
        // Cutting the hide short still raises hidden, and only once.
        Assert.Equal(["hide-started", "hidden"], events.Names);
    }

    [Fact]
    public void Forced_change_back_to_the_screen_being_hidden_shows_it_fully()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t, screenFadeTime: 0.4f);
        var a = rig.AddScreen("A");
        rig.AddScreen("B");
        rig.Start("A");
        t.Wait(0.6f);
        var events = new ScreenEvents(a);

        rig.Controller.SetScreenWithName("B");
        t.Wait(0.2f);
        // The hide is completed first, which raises hidden, and A is then shown anew, so the log
        // has all three events and alpha gets back to 1.
        rig.Controller.SetScreenWithNameForced("A");
        t.Wait(0.6f);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(1f, a.GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha);
        Assert.True(rig.Controller.IsCurrentScreen("A"));
        Assert.Equal(["hide-started", "hidden", "show"], events.Names);
    }

    [Fact]
    public void Forced_change_to_the_screen_being_shown_finishes_its_show()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t, screenFadeTime: 0.4f);
        rig.AddScreen("A");
        var b = rig.AddScreen("B");
        rig.Start("A");
        t.Wait(0.6f);
        var events = new ScreenEvents(b);

        rig.Controller.SetScreenWithName("B");
        // A took 0.4 s to hide, so B is 0.2 s into its own fade and the change is still running.
        t.Wait(0.6f);
        Assert.True(rig.Controller.IsChangingScreen);
        // Asking for the screen already on its way in completes the fade on the spot: no frame
        // runs before the asserts.
        rig.Controller.SetScreenWithNameForced("B");
        Assert.Equal(["show"], events.Names);
        Assert.Equal(1f, b.GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha);
        Assert.False(rig.Controller.IsChangingScreen);
    }

    [Theory]
    [InlineData("ScanCar", "Home/^Scan", "ScanCar")]
    [InlineData("Garage", "Home/^Scan", "Home")]
    [InlineData("Home", "Home/^Home$", "Home")]
    [InlineData("Garage", "Home", "Garage")]
    [InlineData("Garage", "Home/^G/x", "Garage")]
    [InlineData("Garage", "Home/[", "Garage")]
    public void Conditional_change_by_pattern(string current, string argument, string expected)
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.AddScreen("Home");
        rig.AddScreen("ScanCar");
        rig.AddScreen("Garage");
        rig.Start(current);

        // The argument is a screen name and a pattern, split at the slash. The change happens only
        // when the current name does not match: Garage fails ^Scan and goes to Home, while ScanCar
        // matches and stays.
        rig.Controller.SetScreenWithNameIfCurrentNotEqualRegex(argument);
        Assert.True(rig.Controller.IsCurrentScreen(expected));
        // One or three parts give the warning and no change. "Home/[" has two parts but no valid
        // pattern: the screen stays, without this warning.
        Assert.Equal(argument.Split('/').Length == 2 ? 0 : 1, t.Count("wrong separator for screen name and regex."));
    }

    [Fact]
    public void Overlays_show_once_hide_once_and_come_back_from_their_stack()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.Start();
        var overlay = rig.RestartOverlay;
        var events = new ScreenEvents(overlay);
        var c = rig.Controller;

        // The overlay is not shown yet, so the hide has no effect and raises no event.
        c.HideOverlayScreen(overlay);
        c.ShowOverlayScreen("Nope");
        // Takes away the messages for names starting with R, so the one that remains is about
        // Nope: an unknown name is logged and nothing is shown.
        Assert.Equal(1, t.Count("show overlay ") - t.Count("show overlay R"));
        c.ShowOverlayScreen("Restart Dialog");
        c.ShowOverlayScreen(overlay);
        // Both requests are logged, but the overlay is already up for the second, so show is
        // raised once.
        Assert.Equal(2, t.Count("show overlay Restart Dialog (OverlayFadeUIScreen)"));
        t.Wait(0.3f);
        Assert.Equal(["show"], events.Names);

        c.HideOverlayScreenPushingToStack("Restart Dialog");
        // A second hide during the fade must not start another, hence a single hidden event.
        c.HideOverlayScreen(overlay);
        t.Wait(0.6f);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(1, events.Count("hidden"));

        c.ShowOverlayScreenPoppingFromStack();
        // The stack held one overlay, so this pop finds nothing. The total of two below counts the
        // first showing as well.
        c.ShowOverlayScreenPoppingFromStack();
        t.Wait(0.3f);
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.Equal(2, events.Count("show"));
    }

    [Fact]
    public void Reset_clears_the_back_stack_and_leaves_the_screens()
    {
        using var t = new ScreenTestWorld();
        var rig = new ScreenRig(t);
        rig.AddScreen("A");
        rig.AddScreen("B");
        rig.Start("A");
        rig.Controller.PushCurrentAndSetScreenWithName("B");
        // The reset is a routine that t.Run carries through; A was on the stack before it.
        t.Run(rig.Controller.ResetAllScreens());
        Assert.Empty(rig.Controller.BackStack);
        Assert.True(rig.Controller.IsCurrentScreen("B"));
    }

    [Fact]
    public void Controller_created_on_first_access_holds_nothing_and_does_nothing()
    {
        using var t = new ScreenTestWorld();
        // No rig was built, so this first access creates a bare controller without screens or
        // dialogs.
        var c = UIScreenController.Instance!;
        c.SetScreenWithName("Home");
        c.ShowDialog("a", "b", "c", null);
        c.ShowRestartDialog("a", "b");
        t.Step();
        Assert.Null(c.CurrentScreen);
        // The dialog request was dropped, not kept for later, as there is no dialog to show it.
        Assert.Equal(0, c.QueuedDialogCount);
    }
}
