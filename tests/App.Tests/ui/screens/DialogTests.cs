/*
 * Tests the message dialogs of the screen controller: one and two button dialogs, their queue, and
 * the separate restart dialog. Rig sets up one started screen; a test then asks the controller for
 * a dialog, lets it show, presses a button and looks at the action count and the overlay. Actions
 * run during the press itself while the overlay needs time to fade, so waits stand between a press
 * and checks of the overlay or the next dialog. The localisation store and the event setup's
 * dialog service are static and outlive a single test.
 */
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class DialogTests
{
    private static ScreenRig Rig(ScreenTestWorld t)
    {
        var rig = new ScreenRig(t);
        rig.AddScreen("Home");
        rig.Start("Home");
        return rig;
    }

    /// <summary>
    /// The tests reach Outside through the discard arm of a switch, so a value added here would
    /// press the outside button unless both switches are extended.
    /// </summary>
    public enum Way { Confirm, Close, Outside }

    [Theory]
    [InlineData(Way.Confirm)]
    [InlineData(Way.Close)]
    [InlineData(Way.Outside)]
    public void One_button_dialog_runs_its_action_once_however_it_is_closed(Way way)
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        var runs = 0;
        rig.Controller.ShowDialogRaw("Event Setup", "Stored.", "ok", () => runs++);
        t.Wait(0.3f);
        Assert.False(rig.Dialog.CancelButton!.SceneObject.ActiveSelf);
        Assert.Equal("Stored.", rig.Dialog.BodyLabel!.Text);
        var button = way switch { Way.Confirm => rig.Dialog.ConfirmButton!, Way.Close => rig.Dialog.ExitButton!, _ => rig.Dialog.OutsideButton! };

        // Counted straight after the press, with no frame between: the action does not wait for
        // the fade.
        button.Press();
        Assert.Equal(1, runs);
        // Pressing again while it fades out runs nothing twice.
        t.Step(5);
        rig.Dialog.ConfirmButton!.Press();
        rig.Dialog.OutsideButton!.Press();
        t.Wait(0.6f);
        Assert.Equal(1, runs);
        Assert.False(rig.DialogOverlay.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Way.Confirm, 1)]
    [InlineData(Way.Close, 0)]
    [InlineData(Way.Outside, 0)]
    public void Two_button_dialog_confirms_only_from_its_confirm_button(Way way, int confirmed)
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        var runs = 0;
        // A leading ## marks literal text: the label shows what follows it, and no term has to
        // exist.
        rig.Controller.ShowDialog("##Delete", "##Delete this car?", "##Yes", "##No", () => runs++);
        t.Wait(0.3f);
        Assert.True(rig.Dialog.CancelButton!.SceneObject.ActiveSelf);
        Assert.Equal("Delete this car?", rig.Dialog.BodyLabel!.Text);
        Assert.Equal("No", rig.Dialog.CancelLabel!.Text);
        var button = way switch { Way.Confirm => rig.Dialog.ConfirmButton!, Way.Close => rig.Dialog.ExitButton!, _ => rig.Dialog.OutsideButton! };

        // Close and outside count as a refusal here, unlike in the one button dialog, where they
        // run the action too.
        button.Press();
        t.Wait(0.6f);
        Assert.Equal(confirmed, runs);
        Assert.False(rig.DialogOverlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Term_dialog_shows_the_current_language()
    {
        using var t = new ScreenTestWorld();
        // Clears sources that earlier tests may have left in the shared store; the reset at the
        // end does the same for later ones.
        LocalisationStore.ResetDefault();
        var source = new LanguageSource();
        source.AddLanguage("English", "en");
        // Index 0 is English, the only language added, so the lookup for code "en" gives "Okay".
        source.AddTerm("Menu/Button_Okay").SetText(0, "Okay");
        LocalisationStore.Default.AddSource(source);
        LocalisationStore.Default.SetCurrentLanguageCode("en");
        var rig = Rig(t);

        rig.Controller.ShowDialog("##Saved", "##Your car is stored.", "Menu/Button_Okay", null);
        // The labels are set during the call, so no frame is needed before reading them.
        Assert.Equal("Okay", rig.Dialog.ConfirmLabel!.Text);
        Assert.Equal("Saved", rig.Dialog.TitleLabel!.Text);
        LocalisationStore.ResetDefault();
    }

    [Fact]
    public void Dialog_asked_for_while_another_is_up_waits_and_keeps_its_own_action()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        var calls = new List<string>();
        rig.Controller.ShowDialogRaw("First", "one", "ok", () => calls.Add("first"));
        t.Wait(0.3f);
        rig.Controller.ShowDialogRaw("Second", "two", "ok", () => calls.Add("second"));
        // Only waiting dialogs are counted; the one on display is not.
        Assert.Equal(1, rig.Controller.QueuedDialogCount);
        Assert.Equal("one", rig.Dialog.BodyLabel!.Text);

        rig.Dialog.ConfirmButton!.Press();
        Assert.Equal(["first"], calls);
        t.Wait(0.6f);
        Assert.True(rig.DialogOverlay.SceneObject.ActiveSelf);
        Assert.Equal("two", rig.Dialog.BodyLabel!.Text);
        // The first dialog's listener must be gone, or one press would also run its action again.
        Assert.Equal(1, rig.Dialog.ConfirmButton!.OnClick.RuntimeListenerCount);

        rig.Dialog.ExitButton!.Press();
        Assert.Equal(["first", "second"], calls);
        t.Wait(0.8f);
        Assert.False(rig.DialogOverlay.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Controller.QueuedDialogCount);
    }

    [Fact]
    public void Dialog_asked_for_by_a_confirm_action_shows_once_the_first_has_hidden()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        var seen = 0;
        // The inner request is made while the first dialog is still up, so it has to take the
        // queue.
        rig.Controller.ShowDialogRaw("Ask", "one", "ok", () => rig.Controller.ShowDialogRaw("Answer", "two", "ok", () => seen++));
        t.Wait(0.3f);
        rig.Dialog.ConfirmButton!.Press();
        // Still fading out: the answer waits instead of being dropped when the overlay switches off.
        t.Wait(0.3f);
        Assert.Equal("one", rig.Dialog.BodyLabel!.Text);
        t.Wait(0.4f);
        // By now 0.7 s have passed since the press: the first dialog has hidden and the queued one
        // has taken over the same overlay.
        Assert.True(rig.DialogOverlay.SceneObject.ActiveSelf);
        Assert.Equal("two", rig.Dialog.BodyLabel!.Text);
        rig.Dialog.OutsideButton!.Press();
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Listeners_added_for_a_dialog_go_when_it_hides()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        rig.Controller.ShowDialog("a", "b", "c", "d", null);
        t.Wait(0.3f);
        rig.Dialog.OutsideButton!.Press();
        t.Wait(0.6f);
        // Looks at the unpressed buttons too: the listeners of all four have to go, whichever one
        // closed the dialog.
        foreach (var button in new[] { rig.Dialog.OutsideButton!, rig.Dialog.ExitButton!, rig.Dialog.CancelButton!, rig.Dialog.ConfirmButton! })
            Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void Restart_dialog_shows_its_texts_and_a_newer_one_replaces_them()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        rig.Controller.ShowRestartDialog("Event Setup", "Privacy settings removed.");
        t.Wait(0.3f);
        Assert.True(rig.RestartOverlay.SceneObject.ActiveSelf);
        // Unlike the ordinary dialogs, a second request overwrites the visible text at once and
        // leaves the queue at 0.
        rig.Controller.ShowRestartDialog("Event Setup", "All car models and cached data removed.");
        Assert.Equal("All car models and cached data removed.", ScreenTestWorld.Get<KalveroLens.Engine.UI.Label>(rig.Restart, "_bodyLabel").Text);
        Assert.Equal(0, rig.Controller.QueuedDialogCount);
    }

    [Fact]
    public void Event_setup_shows_its_dialogs_through_the_placed_controller()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        AppSettingsController.Dialogs.ShowDialogRaw("Log settings", "Logging is switched on!", "on", null);
        Assert.True(rig.DialogOverlay.SceneObject.ActiveSelf);
        Assert.Equal("Log settings", rig.Dialog.TitleLabel!.Text);
        var deleted = false;
        // Queued behind the log dialog. The confirm press below therefore answers the first
        // dialog, and the delete question appears only after the wait.
        AppSettingsController.Dialogs.ShowConfirmDialog("Event Setup", "Delete?", "delete", "cancel", () => deleted = true);
        t.Wait(0.3f);
        rig.Dialog.ConfirmButton!.Press();
        t.Wait(0.8f);
        Assert.Equal("Delete?", rig.Dialog.BodyLabel!.Text);
        rig.Dialog.OutsideButton!.Press();
        Assert.False(deleted);

        // Disposed early to see the static service fall back to the logging version. The using
        // statement disposes again at the end, so Dispose has to bear a second call.
        t.Dispose();
        Assert.IsType<LoggingEventSetupDialogs>(AppSettingsController.Dialogs);
    }
}
