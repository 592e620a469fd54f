/*
 * Checks tweens, easing curves, toggles, button tints, scene documents and radial fill meshes by
 * comparing engine state with hand-worked values. Most tests build a UiFixture first, create scene
 * objects next, then advance time themselves through its world, so results depend on step counts
 * and not on the machine's speed. Tweens are started through static calls and move only as that
 * world is stepped. The easing and radial fill tests need no world and call the calculation
 * directly.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class TweenAndControlTests
{
    [Fact]
    public void Tween_waits_for_its_delay_then_reaches_the_end_and_calls_back_once()
    {
        using var ui = new UiFixture();
        var group = new SceneObject("G").AddComponent<CanvasGroup>();
        var completed = 0;
        // The delay comes before the duration, so the tween runs from 0.25 s to 0.75 s of world
        // time.
        Tweens.Alpha(group, 0f, 0.5f).SetDelay(0.25f).SetEase(Ease.Linear).OnComplete(() => completed++);

        ui.World.StepFrames(5, 0.05f);
        Assert.Equal(1f, group.Alpha);
        // Ten steps of 0.05 s make 0.5 s. Less the 0.25 s delay, that is half of the duration, so
        // a linear fade from 1 to 0 stands at 0.5. The two-decimal precision absorbs the rounding
        // of summed float steps.
        ui.World.StepFrames(5, 0.05f);
        Assert.Equal(0.5f, group.Alpha, 2);
        // Another 0.5 s is twice what the tween has left. The surplus steps would expose an
        // overshoot past 0 or a second callback.
        ui.World.StepFrames(10, 0.05f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Scaled_tweens_pause_with_time_and_unscaled_ones_keep_running()
    {
        using var ui = new UiFixture();
        var scaled = new SceneObject("S").Transform;
        var unscaled = new SceneObject("U").Transform;
        Tweens.LocalMove(scaled, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.LocalMove(unscaled, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // A zero time scale stops scaled time while the world is still stepped. Ten steps of 0.05
        // s then move the unscaled tween halfway through its second, to 5 of 10, and the other not
        // at all.
        ui.World.Clock.TimeScale = 0;
        ui.World.StepFrames(10, 0.05f);
        Assert.Equal(0, scaled.LocalPosition.X);
        Assert.Equal(5, unscaled.LocalPosition.X, 3);
    }

    [Fact]
    public void Kill_stops_every_tween_of_a_target_and_can_complete_them()
    {
        using var ui = new UiFixture();
        var t = new SceneObject("T").Transform;
        var done = false;
        Tweens.Scale(t, 2f, 1f).OnComplete(() => done = true);
        Tweens.LocalMove(t, Vector3.One, 1f);
        ui.World.StepFrames(3, 0.05f);
        Tweens.Kill(t);
        // Killed after 0.15 s of 1 s, the scale stays at its in-between value. The 1.5 s that
        // follow would have finished the tween, so an unchanged scale and an unset flag show that
        // it is gone.
        var frozen = t.LocalScale;
        ui.World.StepFrames(30, 0.05f);
        Assert.Equal(frozen, t.LocalScale);
        Assert.False(done);

        Tweens.Scale(t, 3f, 1f).OnComplete(() => done = true);
        // With complete set, the end value and the callback both arrive inside the Kill call, as
        // no step is taken before the asserts.
        Tweens.Kill(t, complete: true);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.True(done);
    }

    /// <summary>
    /// Ease.Shake is not listed because it ends back at the start value, which the next test
    /// covers.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)] [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)] [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InElastic)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutBounce)]
    public void Eases_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
    }

    [Fact]
    public void Shake_returns_to_the_start_value()
    {
        using var ui = new UiFixture();
        var t = new SceneObject("T").Transform;
        var seen = new List<float>();
        Tweens.Scale(t, 2f, 0.5f).SetEase(Ease.Shake);
        // Twenty steps cover 1 s, twice the duration. Each step is sampled because the end value
        // alone could not tell a finished shake from a tween that never ran.
        for (var i = 0; i < 20; i++) { ui.World.Step(0.05f); seen.Add(t.LocalScale.X); }
        Assert.Contains(seen, s => s > 1.05f);
        Assert.Equal(1f, t.LocalScale.X);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_set_without_notify_stays_quiet()
    {
        using var ui = new UiFixture();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        // ToArray runs the query once. Left lazy, each pass over it would create three new
        // toggles.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var toggle = new SceneObject("T" + i).AddComponent<Toggle>();
            toggle.Group = group;
            return toggle;
        }).ToArray();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so without this copy each listener would report
            // the final value, 3.
            var index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }
        // No toggle has been switched on by the test; after this step the group has the first one
        // on.
        ui.World.Step(1f / 60);
        Assert.True(toggles[0].IsOn);

        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // While AllowSwitchOff is false, the group's last active toggle refuses to go off, so the
        // value stays true.
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());

        // The earlier switches may have logged changes, so the list is emptied to leave only what
        // the silent setter would add.
        changes.Clear();
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.True(toggles[1].IsOn);
    }

    [Fact]
    public void Button_tint_fades_to_the_pressed_colour_and_back()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var image = ui.Image(canvas, "B", 0, 0, 50, 50);
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors = new ColorBlock { PressedColor = Color.Red, FadeDuration = 0.1f };
        // One step lets the button settle in its normal state before the white starting tint is
        // read.
        ui.World.Step(1f / 60);
        Assert.Equal(Color.White, image.TintColor);

        button.OnPointerDown(new PointerEventData());
        // Ten steps of 0.02 s make 0.2 s, twice the fade time, so the tint must have arrived
        // exactly. The image's own Color stays white because the button changes only TintColor.
        ui.World.StepFrames(10, 0.02f);
        Assert.Equal(Color.Red, image.TintColor);
        Assert.Equal(Color.White, image.Color);

        button.OnPointerUp(new PointerEventData());
        ui.World.StepFrames(10, 0.02f);
        Assert.Equal(Color.White, image.TintColor);
    }

    [Fact]
    public void Scene_document_builds_a_screen_and_wires_a_button()
    {
        using var ui = new UiFixture();
        // The listener's target, "fade", is the id of the CanvasGroup component and not of the
        // panel object that holds it.
        const string json = """
        { "objects": [ { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "SortingOrder": 2 } } ],
            "children": [
              { "id": "panel", "name": "Panel", "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                  { "id": "fade", "type": "CanvasGroup", "fields": { "Alpha": 1 } } ] },
              { "id": "ok", "name": "Ok", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [200, 80] } },
                  { "type": "Image", "fields": { "Color": "#3366FF" } },
                  { "type": "Button", "fields": { "OnClick": { "listeners": [ { "target": "fade", "operation": "SetAlpha", "argument": 0.25 } ] } } } ] } ] } ] }
        """;
        var scene = ui.World.Scenes.Active;
        SceneDocument.Populate(scene, SceneDocument.Parse(json));
        ui.World.Step(1f / 60);

        var ok = SceneObject.Find("Ok")!;
        ok.GetComponent<Button>()!.Press();
        Assert.Equal(0.25f, SceneObject.Find("Panel")!.GetComponent<CanvasGroup>()!.Alpha);
        // The 200 x 80 button sits in the middle of the 1000 x 500 screen: 500 - 100 = 400 and 250
        // - 40 = 210.
        Assert.Equal(new ScreenRect(400, 210, 200, 80), ok.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void Radial_fill_covers_the_swept_share_at_corner_angles()
    {
        var mesh = new UiMesh();
        // Area follows the swept angle exactly only at multiples of 45 degrees, where the square
        // splits into eight triangles of 1250 each. So 0.125 gives 1250 and 0.625 gives 6250; an
        // amount such as 0.1 would not fit this formula.
        foreach (var amount in new[] { 0.125f, 0.25f, 0.5f, 0.625f, 1f })
        {
            // The mesh is reused, so the previous amount's triangles must go before the area is
            // measured.
            mesh.Clear();
            ImageGeometry.Filled(mesh, new UiRect(0, 0, 100, 100), new UiRect(0, 0, 1, 1), FillMethod.Radial360, 0, amount, true, Color.White);
            Assert.Equal(10000 * amount, mesh.Area(), 0);
        }
    }
}
