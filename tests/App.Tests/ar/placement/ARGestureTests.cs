/*
 * Plays mouse, wheel and touch input into an ARTestWorld one frame at a time and checks the taps,
 * turns, scale steps and drags that come of it. Turning is read from the controller's rotation,
 * scaling from ARState and the rig's origin, and dragging from the origin's position. The rotation
 * tests mostly go through Gestures, which must run before the first touch, and then script a
 * finger with Turn and OnCircle. UiPanelAt puts a panel under a point where input has to be
 * refused. The recogniser and ARState are reached through static instances, so each test makes a
 * fresh world before it asks for them.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Placement;

public class ARGestureTests
{
    // A small UI panel with an event system, so the pointer counts as over UI at that point.
    private static void UiPanelAt(Vector2 point)
    {
        // Made only when there is none yet, so the helper never adds a second event system.
        if (EngineObject.FindObjectOfType<KalveroLens.Engine.UI.EventSystem>() is null)
            new SceneObject("EventSystem").AddComponent<KalveroLens.Engine.UI.EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<KalveroLens.Engine.UI.Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<KalveroLens.Engine.UI.RectTransform>();
        // With anchors and pivot at zero, the position is that of the panel's own corner. Taking
        // 10 off a size of 20 centres it on the point: for (100, 200) it covers 90 to 110 by 190
        // to 210.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = point - new Vector2(10, 10);
        rect.SizeDelta = new Vector2(20, 20);
        panel.AddComponent<KalveroLens.Engine.UI.Image>();
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void A_release_no_gesture_consumed_is_one_tap_unless_taps_are_off_or_over_UI(bool tapFlag, bool overUI, int expected)
    {
        using var w = new ARTestWorld().WithPlacement();
        var gestures = ARTouchGestureSetup.Instance!;
        gestures.EnableTap(tapFlag);
        var p = new Vector2(100, 200);
        if (overUI) UiPanelAt(p);
        var taps = new List<Vector2>();
        gestures.OnTapEvent.AddListener(taps.Add);
        w.Frame(p, held: true);
        w.Frame(p, held: false);
        // Twenty idle frames give a delayed or repeated tap time to arrive, so the count below is
        // final.
        w.Frames(20);
        Assert.Equal(expected, taps.Count);
        if (expected > 0) Assert.Equal(p, taps[0]);
    }

    [Fact]
    public void Flags_combine_and_the_swipe_names_stand_for_rotation()
    {
        using var w = new ARTestWorld();
        var g = ARTouchGestureSetup.Instance!;
        // The three flags are on in a fresh world. Each swipe call below then clears one rotation
        // flag, and Tap has to stay on.
        Assert.True(g.IsTouchGestureEnabled(ARTouchGestureSetup.TouchGesture.Tap | ARTouchGestureSetup.TouchGesture.Rotation | ARTouchGestureSetup.TouchGesture.RotationDelay));
        g.EnableSwipe(false);
        Assert.False(g.IsTouchGestureEnabled(ARTouchGestureSetup.TouchGesture.Rotation));
        g.EnableSwipeDelay(false);
        Assert.False(g.IsTouchGestureEnabled(ARTouchGestureSetup.TouchGesture.RotationDelay));
        Assert.True(g.IsTouchGestureEnabled(ARTouchGestureSetup.TouchGesture.Tap));
    }

    [Fact]
    public void A_turn_below_the_threshold_does_not_turn_past_it_turns_and_the_release_is_no_tap()
    {
        using var w = new ARTestWorld().WithPlacement();
        // With the placer off, the rotation checked below can come only from the gesture.
        w.Placer.Enabled = false;
        var g = ARTouchGestureSetup.Instance!;
        g.ARController = w.Controller;
        g.EnableSwipeDelay(false);
        var taps = 0;
        g.OnTapEvent.AddListener(_ => taps++);
        // Circle the screen centre (no tracked object: the target point stays at 0,0, so circle that).
        var radius = 400f;
        Vector2 At(float degrees) => new(radius * MathF.Cos(MathX.DegToRad(degrees)), radius * MathF.Sin(MathX.DegToRad(degrees)));
        var angle = 10f;
        w.Frame(At(angle), true, [new Touch(0, At(angle), Vector2.Zero, TouchPhase.Began)]);
        // m = 0.001 * 400 = 0.4 per degree: 20 accumulated needs 50 degrees.
        for (var i = 0; i < 4; i++)
        {
            angle += 10;
            w.Frame(At(angle), true, [new Touch(0, At(angle), Vector2.Zero, TouchPhase.Moved)]);
        }
        // Four steps of 10 degrees make 40 × 0.4 = 16, still short of 20, so the origin has not
        // turned at all.
        Assert.Equal(Quaternion.Identity, w.Controller.rotation);
        // The first of these steps reaches 50 degrees and so 20. The loop goes on to 80 degrees,
        // or 32, so that the check does not hang on the exact boundary.
        for (var i = 0; i < 4; i++)
        {
            angle += 10;
            w.Frame(At(angle), true, [new Touch(0, At(angle), Vector2.Zero, TouchPhase.Moved)]);
        }
        // Checks only that there is a turn about the vertical axis, not its size or direction.
        Assert.NotEqual(0f, MathX.ToEuler(w.Controller.rotation).Y, 1);
        w.Frame(At(angle), false, [new Touch(0, At(angle), Vector2.Zero, TouchPhase.Ended)]);
        // Leaves time for a late tap, which would show that the release was not consumed by the
        // turn.
        w.Frames(60);
        Assert.Equal(0, taps);
    }

    /// <summary>
    /// A screen point 400 pixels from 0,0, so 10 degrees is about (393.9, 69.5). The radius is part
    /// of the sums in these tests: at 400 pixels a degree accumulates 0.4, and another radius would
    /// shift the thresholds.
    /// </summary>
    private static Vector2 OnCircle(float degrees) =>
        new(400 * MathF.Cos(MathX.DegToRad(degrees)), 400 * MathF.Sin(MathX.DegToRad(degrees)));

    // One finger (a touch, the mouse untouched) circling the target point at 0,0 in steps, lifted at the last one.
    private static void Turn(ARTestWorld w, float from, params float[] steps)
    {
        // The steps are absolute angles, not increments: Turn(w, 10, 40, 45) touches down at 10,
        // moves to 40 and lifts at 45. Give at least one step, since the lift is sent with the
        // last one.
        w.Frame(touches: [new Touch(0, OnCircle(from), Vector2.Zero, TouchPhase.Began)]);
        for (var i = 0; i < steps.Length; i++)
        {
            // The lifting frame carries a new position too, so the last difference in angle is the
            // speed the finger leaves with. Repeating the last angle lifts it at rest.
            var phase = i == steps.Length - 1 ? TouchPhase.Ended : TouchPhase.Moved;
            w.Frame(touches: [new Touch(0, OnCircle(steps[i]), Vector2.Zero, phase)]);
        }
    }

    /// <summary>
    /// Down and up at the same point in two successive frames, with no movement that could count as
    /// a turn.
    /// </summary>
    private static void TouchTap(ARTestWorld w, Vector2 at)
    {
        w.Frame(touches: [new Touch(0, at, Vector2.Zero, TouchPhase.Began)]);
        w.Frame(touches: [new Touch(0, at, Vector2.Zero, TouchPhase.Ended)]);
    }

    /// <summary>
    /// Switches the placer off so that it takes no part, and gives the recogniser the controller it
    /// is to turn. Callers run WithPlacement on the world first.
    /// </summary>
    private static ARTouchGestureSetup Gestures(ARTestWorld w)
    {
        w.Placer.Enabled = false;
        var g = ARTouchGestureSetup.Instance!;
        g.ARController = w.Controller;
        return g;
    }

    // 30 degrees at 400 pixels accumulate 12, past the 10 below which a tap right after is let through; 4 degrees only 1.6.
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(4f, 2)]
    public void A_tap_just_after_a_rotation_step_is_ignored_once_unless_the_turn_was_tiny(float degrees, int expectedTaps)
    {
        using var w = new ARTestWorld().WithPlacement();
        var g = Gestures(w);
        var taps = new List<Vector2>();
        g.OnTapEvent.AddListener(taps.Add);
        var at = new Vector2(700, 300);
        // An ignored tap clears the time stamp to 0, which only lets the next one through once the app has run 0.2 s.
        while (Time.RealtimeSinceStartup < 0.3f) Thread.Sleep(10);

        // The repeated last angle lifts the finger without movement, so no flick follows and only
        // the accumulated turn decides. After 30 degrees the first tap is swallowed and the second
        // counts; after 4 degrees both count.
        Turn(w, 10, 10 + degrees, 10 + degrees);
        TouchTap(w, at);
        TouchTap(w, at);

        Assert.Equal(expectedTaps, taps.Count);
        // The position must be the tap's own, not one left from the turn before it.
        Assert.All(taps, p => Assert.Equal(at, p));
    }

    [Fact]
    public void A_flick_spins_the_origin_on_slowing_by_the_damping_until_it_stops()
    {
        using var w = new ARTestWorld().WithPlacement();
        Gestures(w);
        // The last step turns 5 degrees as the finger lifts.
        Turn(w, 10, 40, 45);
        // Holds the angle turned in each frame after the lift, measured between successive
        // rotations, so direction does not matter.
        var steps = new List<float>();
        var last = w.Controller.rotation;
        for (var i = 0; i < 60; i++)
        {
            w.Frame();
            steps.Add(MathX.Angle(last, w.Controller.rotation));
            last = w.Controller.rotation;
        }

        // The 5 degrees of the last step are damped once before they are applied: 5 × 0.9 = 4.5.
        Assert.Equal(4.5f, steps[0], 2);
        Assert.Equal(0.9f, steps[1] / steps[0], 2);
        // Steps of 4.5 shrinking by 0.9 would add up to 4.5 / (1 - 0.9) = 45 if they ran for ever,
        // so the sum has to stay below that. The lower bound leaves room for the tail that is cut
        // off.
        Assert.InRange(steps.Sum(), 40f, 45f);
        // Damping alone would still turn about 0.04 degrees at step 45 (4.5 × 0.9^45), so this
        // holds only if the spin is stopped outright once it is slow.
        Assert.All(steps.Skip(45), s => Assert.Equal(0f, s, 3));
    }

    [Fact]
    public void A_new_turn_stops_a_running_spin()
    {
        using var w = new ARTestWorld().WithPlacement();
        Gestures(w);
        Turn(w, 10, 40, 45);
        // One frame of spinning, so the new touch meets a spin that is really under way.
        w.Frame();

        // Resting finger: the recogniser does not step, so only a spin could still turn the origin.
        w.Frame(touches: [new Touch(0, OnCircle(100), Vector2.Zero, TouchPhase.Began)]);
        w.Frame(touches: [new Touch(0, OnCircle(104), Vector2.Zero, TouchPhase.Moved)]);
        // Taken after the 4-degree move, since that move may turn the origin itself. From here on
        // the finger rests.
        var held = w.Controller.rotation;
        w.Frame(touches: [new Touch(0, OnCircle(104), Vector2.Zero, TouchPhase.Stationary)]);
        w.Frame(touches: [new Touch(0, OnCircle(104), Vector2.Zero, TouchPhase.Stationary)]);

        Assert.Equal(0f, MathX.Angle(held, w.Controller.rotation), 3);
    }

    [Fact]
    public void Holding_a_press_switches_rotation_on_after_the_delay_and_shows_the_arrows_until_release()
    {
        using var w = new ARTestWorld().WithPlacement();
        var g = Gestures(w);
        var arrows = new SceneObject("Arrows");
        // Kept inactive until the animator has both triggers and the touch component is added, so
        // that they wake with everything in place.
        arrows.SetActive(false);
        var animator = arrows.AddComponent<Animator>();
        animator.AddParameter("start", AnimatorParameterType.Trigger);
        animator.AddParameter("stop", AnimatorParameterType.Trigger);
        arrows.AddComponent<TriggerAnimationOnTouch>();
        arrows.SetActive(true);
        var p = new Vector2(700, 300);
        bool RotationOn() => g.IsTouchGestureEnabled(ARTouchGestureSetup.TouchGesture.RotationDelay);

        w.Frame(p, held: true);
        Assert.False(RotationOn());
        // With the first press frame this makes 28 held frames, and rotation is still off. Four
        // more switch it on, so the delay ends somewhere between the 29th and the 32nd.
        for (var i = 0; i < 27; i++) w.Frame(p, held: true);
        Assert.False(RotationOn());
        Assert.False(animator.GetTrigger("start"));
        for (var i = 0; i < 4; i++) w.Frame(p, held: true);
        Assert.True(RotationOn());
        Assert.True(animator.GetTrigger("start"));

        w.Frame(p, held: false);
        w.Frame(p, held: false);
        Assert.True(animator.GetTrigger("stop"));
        // A new press clears the flag again and starts the delay over, although the hold before it
        // had switched rotation on.
        w.Frame(p, held: true);
        Assert.False(RotationOn());
    }

    // Woken only once its settings are in, as a scene document would do.
    private static ARTouchScale NewScale(ARTestWorld w, bool smooth = false)
    {
        var o = new SceneObject("Scale");
        o.SetActive(false);
        var scale = o.AddComponent<ARTouchScale>();
        scale.ARController = w.Controller;
        // An empty list of steps selects smooth scaling. Otherwise the component keeps its own
        // steps, which the tests below take to be 1, 3, 5, 10 and 18.
        if (smooth) scale.AvailableModelScales = [];
        o.SetActive(true);
        return scale;
    }

    [Fact]
    public void Stepped_scale_starts_at_the_last_step_and_stays_within_the_steps()
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w);
        var state = ARState.Instance!;
        // The scale belongs to the origin, so a larger number means a smaller car: 18, the last
        // step at index 4, is the smallest.
        Assert.Equal(18f, state.scale.Value);
        Assert.Equal(18f, w.Rig.Origin.Scale);
        Assert.Equal(4, scale.GetCurrentScaleIndex());

        // Already at the last step, so ten notches down change nothing. Twenty notches up then run
        // past the other end and stop at 1, where the normalized scale is 1.
        w.Frame(wheelNotches: -10);
        Assert.Equal(18f, state.scale.Value);
        w.Frame(wheelNotches: 20);
        Assert.Equal(1f, state.scale.Value);
        Assert.Equal(1f, state.normalizedScale.Value, 4);
        Assert.Equal(0, scale.GetCurrentScaleIndex());
        Assert.Equal(1f, w.Rig.Origin.Scale);
    }

    [Fact]
    public void Wheel_up_makes_the_car_bigger_by_one_step_a_notch_whatever_a_pinch_left_over()
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w);
        var state = ARState.Instance!;
        // From 18 at index 4, one notch up gives index 3 (10), two more give index 1 (3), and one
        // down gives index 2 (5).
        var sizes = new List<float>();
        foreach (var notches in new[] { 1, 2, -1 })
        {
            w.Frame(wheelNotches: notches);
            sizes.Add(state.scale.Value);
        }
        Assert.Equal([10f, 3f, 5f], sizes);

        // A pinch part of the way to the next step; the same notch still lands on the next step.
        scale.Rescale(0.7f);
        Assert.Equal(5f, state.scale.Value);
        w.Frame(wheelNotches: 1);
        Assert.Equal(3f, state.scale.Value);
        w.Frame(wheelNotches: -1);
        Assert.Equal(5f, state.scale.Value);
    }

    /// <summary>
    /// An index outside the steps is pulled to the nearest end and does not throw: -1 gives the
    /// first step, 9 the last.
    /// </summary>
    [Theory]
    [InlineData(2, 5f)]
    [InlineData(-1, 1f)]
    [InlineData(9, 18f)]
    public void Setting_a_step_by_index_keeps_to_the_steps(int index, float expectedScale)
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w);

        scale.SetScaleIndex(index);

        Assert.Equal(expectedScale, ARState.Instance!.scale.Value);
        Assert.Equal(expectedScale, w.Rig.Origin.Scale);
    }

    /// <summary>
    /// From a start of 5, the first two deltas overshoot and stop at 1 and 24. The third gives 5 +
    /// 7.5 = 12.5, and its normalized value runs the other way: (24 - 12.5) / (24 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(-100f, 1f, 1f)]
    [InlineData(100f, 24f, 0f)]
    [InlineData(7.5f, 12.5f, 0.5f)]
    public void Smooth_scale_clamps_between_the_limits(float delta, float expectedScale, float expectedNormalized)
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w, smooth: true);
        scale.SetScale(5);
        scale.Rescale(delta);
        Assert.Equal(expectedScale, ARState.Instance!.scale.Value, 4);
        Assert.Equal(expectedNormalized, ARState.Instance!.normalizedScale.Value, 4);
        Assert.Equal(expectedScale, w.Rig.Origin.Scale, 4);
    }

    [Fact]
    public void Pinch_with_the_second_finger_on_UI_does_nothing_until_the_touch_count_changes()
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w, smooth: true);
        scale.SetScale(10);
        var second = new Vector2(300, 300);
        UiPanelAt(second);
        {
            // The second finger comes down on the panel, which rules this pinch out. The first
            // finger, at (100, 100), is well clear of it.
            w.Frame(touches: [new Touch(0, new(100, 100), default, TouchPhase.Stationary), new Touch(1, second, default, TouchPhase.Began)]);
            // The finger has left the panel and the distance has changed a lot, but there are
            // still two touches, so the refusal holds.
            w.Frame(touches: [new Touch(0, new(100, 100), default, TouchPhase.Stationary), new Touch(1, new(500, 500), default, TouchPhase.Moved)]);
            Assert.Equal(10f, ARState.Instance!.scale.Value);

            // Dropping to one touch ends the refused pinch. The next second finger starts off the
            // panel, 100 pixels from the first, and that distance is what the spread is measured
            // from.
            w.Frame(touches: [new Touch(0, new(100, 100), default, TouchPhase.Stationary)]);
            w.Frame(touches: [new Touch(0, new(100, 100), default, TouchPhase.Stationary), new Touch(1, new(200, 100), default, TouchPhase.Began)]);
            // Spreading by 200 pixels: delta -1, a larger car.
            w.Frame(touches: [new Touch(0, new(100, 100), default, TouchPhase.Stationary), new Touch(1, new(400, 100), default, TouchPhase.Moved)]);
            Assert.Equal(9f, ARState.Instance!.scale.Value, 4);
        }
    }

    [Fact]
    public void Dragging_moves_the_origin_so_the_car_stands_at_the_touched_floor_point_while_planes_show()
    {
        using var w = new ARTestWorld().WithPlacement();
        var marker = new SceneObject("Marker");
        marker.SetActive(false);
        // Lets the placer put the car down first. It is then switched off so that only the drag
        // can move the origin.
        w.Frames(40);
        w.Placer.Enabled = false;
        var drag = w.Rig.Origin.SceneObject.AddComponent<ARTouchPositioning>();
        var touched = new Vector2(ARTestWorld.ScreenCentre.X + 60, ARTestWorld.ScreenCentre.Y - 120);
        w.Frame(touched, held: true);
        // The ray is taken after the drag frame. The car stays at zero and the origin moves under
        // it, so the same screen point must now meet the floor at zero.
        var ray = w.Rig.Camera.ScreenPointToRay(touched);
        var hits = new List<KalveroLens.Platform.AR.ARRaycastHit>();
        Assert.True(w.Rig.RaycastManager.Raycast(ray, hits));
        Assert.True(Vector3.Distance(Vector3.Zero, hits[0].Pose.Position) < 1e-3f, "the touched floor point is now under the car");
        Assert.Equal(Vector3.Zero, w.Content.Transform.Position);

        // Hidden planes are not hit.
        w.Planes.ArePlanesVisible = false;
        // The same press goes on 100 pixels higher, which would move the origin if the hidden
        // planes could still be hit.
        var origin = w.Rig.Origin.Transform.Position;
        w.Frame(touched + new Vector2(0, 100), held: true);
        Assert.Equal(origin, w.Rig.Origin.Transform.Position);
        Assert.NotNull(drag);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("pinch")]
    public void A_press_on_a_button_or_a_pinch_does_not_drag_the_car(string press)
    {
        using var w = new ARTestWorld().WithPlacement();
        w.Frames(40);
        w.Placer.Enabled = false;
        w.Rig.Origin.SceneObject.AddComponent<ARTouchPositioning>();
        var touched = new Vector2(ARTestWorld.ScreenCentre.X + 60, ARTestWorld.ScreenCentre.Y - 120);
        // Taken once the car is placed, so any difference at the end comes from the press alone.
        var origin = w.Rig.Origin.Transform.Position;
        if (press == "button")
        {
            UiPanelAt(touched);
            // The panel reaches only 10 pixels either side of the touch, so the next position, 40
            // pixels along, is clear of it.
            w.Frame(touched, held: true);
            // Sliding off the button keeps it the same press.
            w.Frame(touched + new Vector2(40, 0), held: true);
        }
        else
        {
            // Two fingers 120 pixels apart, sent together with a held mouse button: the press
            // alone would drag, and the second touch has to prevent it.
            Touch[] Fingers(TouchPhase phase) => [new Touch(0, touched, default, phase), new Touch(1, touched + new Vector2(120, 0), default, phase)];
            w.Frame(touched, held: true, touches: Fingers(TouchPhase.Began));
            w.Frame(touched, held: true, touches: Fingers(TouchPhase.Moved));
        }
        Assert.Equal(origin, w.Rig.Origin.Transform.Position);
    }
}
