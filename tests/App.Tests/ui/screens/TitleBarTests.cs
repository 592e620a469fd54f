/*
 * Checks the title bar from outside, through the controller, the buttons and the Escape key: which
 * elements it shows, how a title fades, and how back navigation uses the screen stack. Tests build
 * a ScreenRig with Rig, act on it, then let the world run until a transition is over before
 * asserting its result. The last two tests interrupt a transition on purpose, since a show and a
 * hide that overlap must end in the state asked for last, with a matching count of button
 * listeners.
 */
using KalveroLens.Engine;
using Hud = TitleUIScreen.HudOption;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class TitleBarTests
{
    /// <summary>
    /// Starts on Plain, which has no title term, so the bar is hidden there; the names in titled
    /// get a term of their own. A term of ##Garage is shown as Garage, so these titles need no
    /// localisation source.
    /// </summary>
    private static ScreenRig Rig(ScreenTestWorld t, params string[] titled)
    {
        var rig = new ScreenRig(t);
        rig.AddScreen("Plain");
        foreach (var name in titled) rig.AddScreen(name, s => ScreenTestWorld.Set(s, "_titleTerm", "##" + name));
        rig.Start("Plain");
        return rig;
    }

    [Fact]
    public void Mask_switches_exactly_its_elements()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        rig.Title.SetHUDOptions(Hud.Back | Hud.Title);
        Assert.True(rig.BackButton.SceneObject.ActiveSelf);
        Assert.True(rig.Title.TitleLabel!.SceneObject.ActiveSelf);
        Assert.False(rig.MenuButton.SceneObject.ActiveSelf);
        Assert.False(rig.ExitButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Title_with_a_hide_delay_stays_then_fades_and_a_new_title_stops_the_fade()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        var label = rig.Title.TitleLabel!;
        // Off beforehand, so that an empty title can be seen to leave the label off and a real one
        // to turn it on.
        label.SceneObject.SetActive(false);
        rig.Title.SetTitle("");
        Assert.False(label.SceneObject.ActiveSelf);

        rig.Controller.SetTitleText("Configure", 2f);
        Assert.True(label.SceneObject.ActiveSelf);
        t.Wait(1.95f);
        Assert.Equal(1f, label.Color.A);
        // Makes 2.35 seconds in all: the 2 second delay has passed and the fade has run out.
        t.Wait(0.4f);
        Assert.Equal(0f, label.Color.A);

        rig.Controller.SetTitleText("Drive", 0.5f);
        // Ends 0.1 seconds past the delay, so Quiz has to stop the fade and bring alpha back to 1.
        t.Wait(0.6f);
        rig.Controller.SetTitleText("Quiz");
        t.Wait(1f);
        Assert.Equal("Quiz", label.Text);
        Assert.Equal(1f, label.Color.A);
    }

    [Fact]
    public void Screen_title_term_is_shown_when_its_screen_shows()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t, "Garage");
        rig.Controller.SetScreenWithName("Garage");
        t.Wait(0.3f);
        Assert.Equal("Garage", rig.Title.TitleLabel!.Text);
        Assert.True(rig.Title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Shows_and_hides_leave_one_back_listener_while_shown_and_none_while_hidden()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t);
        for (var i = 0; i < 3; i++)
        {
            t.Run(rig.Title.Show(false));
            // A repeated Show must not add a second listener, or one click would go back twice.
            t.Run(rig.Title.Show(false));
            t.Wait(0.3f);
            Assert.Equal(1, rig.BackButton.OnClick.RuntimeListenerCount);
            Assert.Equal(1, rig.ExitButton.OnClick.RuntimeListenerCount);
            t.Run(rig.Title.Hide(false));
            t.Wait(0.2f);
            Assert.Equal(0, rig.BackButton.OnClick.RuntimeListenerCount);
            Assert.Equal(0, rig.ExitButton.OnClick.RuntimeListenerCount);
        }
    }

    [Fact]
    public void Back_and_exit_lead_through_the_back_stack()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t, "List", "Detail");
        var c = rig.Controller;
        c.PushCurrentAndSetScreenWithName("List");
        c.PushCurrentAndSetScreenWithName("Detail");
        t.Wait(0.3f);
        Assert.True(rig.BackButton.SceneObject.ActiveSelf);

        // The stack holds Plain, then List. The button returns to List and Escape to Plain, which
        // empties it.
        rig.BackButton.Press();
        Assert.True(c.IsCurrentScreen("List"));
        t.Wait(0.3f);
        t.PressKey(KeyCode.Escape);
        Assert.True(c.IsCurrentScreen("Plain"));

        // Without history: a click warns and changes nothing.
        t.Run(rig.Title.Show(true));
        rig.Title.SetHUDOptions(Hud.Back);
        rig.BackButton.Press();
        Assert.Equal(1, t.Count("Presing back button without previous screen to restore"));
        Assert.Equal(1, t.Count("show screen pop failed"));
        Assert.True(c.IsCurrentScreen("Plain"));
    }

    [Fact]
    public void Back_key_does_nothing_while_only_the_menu_button_shows()
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t, "List");
        rig.Controller.PushCurrentAndSetScreenWithName("List");
        t.Wait(0.3f);
        // With Menu as the only option the back button is off, and Escape follows it, so the stack
        // keeps Plain.
        rig.Controller.OverrideTitleSettings(Hud.Menu);
        t.PressKey(KeyCode.Escape);
        Assert.True(rig.Controller.IsCurrentScreen("List"));
        Assert.Equal(["Plain"], rig.Controller.BackStack);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Title_bar_asked_to_hide_while_it_is_still_showing_ends_hidden(int framesBetween)
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t, "List");
        rig.Controller.SetScreenWithName("List");
        t.Step(framesBetween);
        rig.Controller.SetScreenWithName("Plain");
        t.Wait(0.6f);
        Assert.False(rig.Title.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.BackButton.OnClick.RuntimeListenerCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Title_bar_asked_to_show_while_it_is_still_hiding_ends_shown(int framesBetween)
    {
        using var t = new ScreenTestWorld();
        var rig = Rig(t, "List");
        rig.Controller.SetScreenWithName("List");
        t.Wait(0.5f);
        rig.Controller.SetScreenWithName("Plain");
        t.Step(framesBetween);
        rig.Controller.SetScreenWithName("List");
        t.Wait(0.6f);
        Assert.True(rig.Title.SceneObject.ActiveSelf);
        // An abandoned hide must not leave the bar active but partly transparent.
        Assert.Equal(1f, rig.Title.GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha);
        Assert.Equal(1, rig.BackButton.OnClick.RuntimeListenerCount);
    }
}
