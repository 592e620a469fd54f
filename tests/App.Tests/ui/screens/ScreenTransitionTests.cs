/*
 * Checks what screens, their transitions and their fades do on exact frames of the fixed 60 frames
 * per second clock. Each test builds an object inactive, adds transitions before the screen,
 * activates it and steps once, after which an unavailable screen has switched itself off. Show and
 * Hide are then run as routines and the test steps to the frame before and the frame of the
 * expected change. ScreenEvents is attached after that first step, so its log holds just what the
 * test itself causes.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class ScreenTransitionTests
{
    [Fact]
    public void Plain_screen_without_transitions_shows_and_hides_within_one_step()
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Plain");
        var screen = obj.AddComponent<BaseUIScreen>();
        ScreenTestWorld.Activate(obj);
        t.Step();
        Assert.False(obj.ActiveSelf);
        var events = new ScreenEvents(screen);

        // No step follows, because the routine is expected to run to its end inside the call that
        // starts it; a single waited frame would leave IsRunning true.
        var show = t.Run(screen.Show(false));
        Assert.False(show.IsRunning);
        Assert.True(obj.ActiveSelf);
        Assert.True(screen.IsAvailable);
        var hide = t.Run(screen.Hide(false));
        Assert.False(hide.IsRunning);
        Assert.False(obj.ActiveSelf);
        Assert.False(screen.IsAvailable);
        Assert.Equal(["show", "hide-started", "hidden"], events.Names);
    }

    /// <summary>
    /// The fade lasts 0.3 s, which is 18 frames at 60 per second. When it waits, the move begins at
    /// frame 18; when it does not, both begin in the call to Show, at frame 0.
    /// </summary>
    [Theory]
    [InlineData(true, 18)]
    [InlineData(false, 0)]
    public void Second_transition_starts_after_the_first_only_when_it_waits(bool waitToFinish, int framesUntilSecond)
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Two");
        // Transitions play in the order they were added, so the fade has to be added before the
        // move for it to hold the move back.
        var first = ScreenTestWorld.Add<UIScreenAlphaFadeTransition>(obj, ("_waitToFinish", waitToFinish), ("_showTime", 0.3f));
        var second = ScreenTestWorld.Add<UIScreenMoveTransition>(obj, ("_showFromOffset", new Vector2(0, -100)), ("_showTime", 0.3f));
        var screen = obj.AddComponent<BaseUIScreen>();
        ScreenTestWorld.Activate(obj);
        t.Step();
        var events = new ScreenEvents(screen);

        var start = Time.FrameCount;
        t.Run(screen.Show(false));
        // The move places its object at the start offset in the step it begins.
        var began = -1L;
        // The position is read before each step, so a move that begins inside Show counts as 0. If
        // it has not begun within 40 frames, began stays -1 and the assertion fails.
        for (var i = 0; i < 40 && began < 0; i++)
        {
            if (obj.Transform.LocalPosition.Y < -50) began = Time.FrameCount - start;
            else t.Step();
        }
        Assert.Equal(framesUntilSecond, began);
        // 0.7 s is 42 frames, more than the 18 the move needs, so both transitions have finished
        // whichever case runs.
        t.Wait(0.7f);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(1f, obj.GetComponents<CanvasGroup>()[0].Alpha);
        Assert.Equal(1, events.Count("show"));
    }

    [Fact]
    public void Instant_show_and_hide_set_every_end_value_at_once()
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Instant");
        obj.Transform.LocalPosition = new Vector3(10, 20, 5);
        ScreenTestWorld.Add<UIScreenAlphaFadeTransition>(obj, ("_waitToFinish", true), ("_showTime", 1f), ("_hideTime", 1f));
        // The hide offset is added to the resting place: x goes from 10 to 310 and y stays 20. The
        // one second times and the waiting flags must have no effect on an instant call.
        ScreenTestWorld.Add<UIScreenMoveTransition>(obj, ("_waitToFinish", true), ("_hideToOffset", new Vector2(300, 0)), ("_showTime", 1f), ("_hideTime", 1f));
        var screen = obj.AddComponent<BaseUIScreen>();
        ScreenTestWorld.Activate(obj);
        t.Step();
        var group = obj.GetComponent<CanvasGroup>()!;

        Assert.False(t.Run(screen.Show(true)).IsRunning);
        Assert.Equal(1f, group.Alpha);
        // Depth goes to 0 whatever it was.
        Assert.Equal(new Vector3(10, 20, 0), obj.Transform.LocalPosition);
        Assert.False(t.Run(screen.Hide(true)).IsRunning);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(310, 20, 0), obj.Transform.LocalPosition);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Canvas_fade_shows_after_a_fifth_and_hides_after_a_tenth_of_a_second_without_playing_transitions()
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Fade");
        // The transition would need 60 frames and would move its alpha away from 0.25. The alpha
        // still being 0.25 after both Show and Hide proves that it was not played.
        var transition = ScreenTestWorld.Add<UIScreenAlphaFadeTransition>(obj, ("_defaultAlpha", 0.25f), ("_waitToFinish", true), ("_showTime", 1f));
        var screen = ScreenTestWorld.Add<CanvasFadeUIScreen>(obj);
        ScreenTestWorld.Activate(obj);
        t.Step();
        Assert.False(obj.ActiveSelf);
        // Each component brings its own group, in the order of adding: the transition came first
        // and owns index 0, the screen owns index 1. Swapping the two Add calls would swap these.
        var groups = obj.GetComponents<CanvasGroup>();
        var transitionGroup = groups[0];
        var ownGroup = groups[1];
        var events = new ScreenEvents(screen);

        t.Run(screen.Show(false));
        Assert.True(obj.ActiveSelf);
        // A fifth of a second is 12 frames. After 11 the alpha has already reached 1 but the event
        // has not fired; the twelfth step raises it.
        t.Step(11);
        Assert.Equal(0, events.Count("show"));
        Assert.Equal(1f, ownGroup.Alpha);
        t.Step();
        Assert.Equal(1, events.Count("show"));
        Assert.Equal(0.25f, transitionGroup.Alpha);

        t.Run(screen.Hide(false));
        // A tenth of a second is 6 frames. The hide-started event comes only at the end, in the
        // same frame as hidden, rather than when the fade begins.
        t.Step(5);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0, events.Count("hide-started"));
        t.Step();
        Assert.False(obj.ActiveSelf);
        var started = events.Log.Single(e => e.Name == "hide-started").Frame;
        Assert.Equal(started, events.Log.Single(e => e.Name == "hidden").Frame);
        Assert.Equal(0.25f, transitionGroup.Alpha);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Canvas_fade_first_frame_reads_only_its_own_available_flag(bool ownFlag, bool baseFlag, bool staysActive)
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Fade");
        var screen = obj.AddComponent<CanvasFadeUIScreen>();
        // Both classes have a field of this name, so each is fetched from its own type.
        // ScreenTestWorld.Set searches from the most derived type and would reach only the first
        // of them.
        var own = typeof(CanvasFadeUIScreen).GetField("_isAvailable", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var @base = typeof(BaseUIScreen).GetField("_isAvailable", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        own.SetValue(screen, ownFlag);
        @base.SetValue(screen, baseFlag);
        ScreenTestWorld.Activate(obj);
        t.Step();
        Assert.Equal(staysActive, obj.ActiveSelf);
    }

    [Fact]
    public void Overlay_fade_reveals_under_its_fader_and_covers_itself_on_hide()
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Overlay");
        // The fader is left inactive here, so finding it on after the first step shows that the
        // screen switched it on.
        var fader = t.Object("Fader", obj).AddComponent<Image>();
        var screen = ScreenTestWorld.Add<OverlayFadeUIScreen>(obj, ("_defaultAlpha", 1f), ("_faderImage", fader));
        ScreenTestWorld.Activate(obj);
        t.Step();
        Assert.False(obj.ActiveSelf);
        Assert.True(fader.SceneObject.ActiveSelf);
        var events = new ScreenEvents(screen);

        t.Run(screen.Show(false));
        // Showing takes 12 frames: halfway the fader is partly transparent, and at the end it is
        // switched off and the show event fires.
        t.Step(6);
        Assert.InRange(fader.Color.A, 0.05f, 0.95f);
        t.Step(6);
        Assert.False(fader.SceneObject.ActiveSelf);
        Assert.Equal(1, events.Count("show"));

        t.Run(screen.Hide(false));
        Assert.True(fader.SceneObject.ActiveSelf);
        // Hiding takes half a second, 30 frames, so the object is still on after 29 and off after
        // one more.
        t.Step(29);
        Assert.True(obj.ActiveSelf);
        t.Step();
        Assert.False(obj.ActiveSelf);
        Assert.Equal(["show", "hide-started", "hidden"], events.Names);
        Assert.True(fader.SceneObject.ActiveSelf);
        // The fader's own flag is still on although its parent is now off. Its fade out keeps
        // running without the active object and ends within these 15 frames.
        t.Wait(0.25f);
        Assert.False(fader.SceneObject.ActiveSelf);
        Assert.Equal(0f, fader.Color.A, 3);

        // The fader was left off, so a second show has nothing to fade.
        t.Run(screen.Show(false));
        Assert.False(fader.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Canvas_group_fade_keeps_its_rate_and_turns_round_where_it_is()
    {
        using var t = new ScreenTestWorld();
        var obj = t.Object("Group");
        var group = obj.AddComponent<CanvasGroup>();
        var fade = obj.AddComponent<CanvasGroupFadeAlpha>();
        ScreenTestWorld.Activate(obj);
        t.Step();

        group.Alpha = 0.5f;
        // The time is for the whole range from 0 to 1, not for what is left. From 0.5, a quarter
        // of a second adds 0.25 and gives 0.75; spreading the remaining half over the full second
        // would give only 0.625.
        fade.FadeIn(1f);
        t.Wait(0.25f);
        Assert.Equal(0.75f, group.Alpha, 1);
        t.Wait(0.3f);
        Assert.Equal(1f, group.Alpha);

        fade.FadeOut(1f);
        t.Wait(0.2f);
        var turned = group.Alpha;
        Assert.Equal(0.8f, turned, 1);
        // Reversing in the middle must continue from about 0.8, so one step is enough to raise the
        // alpha above the value it turned at.
        fade.FadeIn(1f);
        t.Step();
        Assert.True(group.Alpha > turned);

        // A time of zero sets the end value within the call, with no step needed.
        fade.FadeIn(0f);
        Assert.Equal(1f, group.Alpha);
    }
}
