/*
 * Checks how screen taps become trigger events through raycasts from the main camera. Rig builds a
 * camera, a manager with two triggers and a blocker, and its tap helpers pass fixed screen points
 * to the manager. The manager keeps the last trigger hit, so the tests compare both Last and the
 * order of "hit" and "miss" entries in the trace. Taps reach it by a direct call, by the primary
 * pointer or by the gesture component, and the last test covers the separate component that
 * invokes an event up the hierarchy.
 */
using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.UI.Scene;

public class RaycastTriggerTests
{
    private const int TriggerLayer = 8;
    private const int BlockLayer = 9;

    /// <summary>A camera at the origin looking along +z, a manager with triggers at x = -2 and x = 2 and a blocker in front of the right one.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly RaycastTriggerManager Manager;
        public readonly RaycastTrigger Left;
        public readonly RaycastTrigger Right;
        public readonly BoxCollider Blocker;
        public readonly SceneObject Highlight = new("highlight");
        public readonly KalveroLens.App.AR.ARTouchGestureSetup? Gestures;

        public Rig(bool byGesture = false)
        {
            F.World.Screen.Width = 1000;
            F.World.Screen.Height = 1000;
            var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // At 90 degrees and 1000 pixels, a view depth of 10 spans 20 units, so one unit is 50
            // pixels: x = -2 lands on 400 and x = 2 on 600. The blocker at depth 5 has 100 pixels
            // to the unit, so x = 1 also lands on 600 and covers the right trigger.
            cam.FieldOfView = 90;
            var root = new SceneObject("triggers");
            Manager = root.AddComponent<RaycastTriggerManager>();
            Manager.LayerMask = 1 << TriggerLayer;
            Manager.IgnoreLayerMask = 1 << BlockLayer;
            Manager.TriggerByGestureTapEvent = byGesture;
            // The AR view's taps, which such a manager hears by itself.
            if (byGesture) Gestures = new SceneObject("gestures").AddComponent<KalveroLens.App.AR.ARTouchGestureSetup>();
            Highlight.SetActive(false);
            Left = MakeTrigger("left", new Vector3(-2, 0, 10), root);
            Right = MakeTrigger("right", new Vector3(2, 0, 10), root);
            Set(Left, "_onHitEnable", new List<SceneObject?> { Highlight });
            var blocker = new SceneObject("blocker") { Layer = BlockLayer };
            blocker.Transform.Position = new Vector3(1, 0, 5);
            Blocker = blocker.AddComponent<BoxCollider>();
            // Off by default, so that taps reach the right trigger unless a test turns the blocker
            // on.
            Blocker.Enabled = false;
            // Runs the first frame, so the manager has started before a test taps.
            F.Step();
        }

        private RaycastTrigger MakeTrigger(string name, Vector3 at, SceneObject parent)
        {
            var obj = new SceneObject(name) { Layer = TriggerLayer };
            // The manager accepts only triggers below its own object, so they have to be parented
            // to it.
            obj.Transform.SetParent(parent.Transform, false);
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>();
            var trigger = obj.AddComponent<RaycastTrigger>();
            trigger.OnRaycastHit.AddListener(() => F.Trace.Add("hit " + name));
            trigger.OnRaycastMissed.AddListener(() => F.Trace.Add("miss " + name));
            return trigger;
        }

        // Screen points of the triggers' centres and of empty space.
        public void TapLeft() => Manager.OnTapEvent(new Vector2(400, 500));
        public void TapRight() => Manager.OnTapEvent(new Vector2(600, 500));
        public void TapVoid() => Manager.OnTapEvent(new Vector2(500, 900));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Taps_switch_between_triggers_and_a_tap_into_the_void_misses_the_last()
    {
        using var rig = new Rig();
        rig.TapLeft();
        Assert.True(rig.Highlight.ActiveSelf);
        // A second tap on the same trigger hits again without a miss. Moving to another one
        // reports the miss before the new hit, and of two taps into the void only the first
        // reports a miss, since Last is null after it.
        rig.TapLeft();
        rig.TapRight();
        Assert.False(rig.Highlight.ActiveSelf);
        rig.TapVoid();
        rig.TapVoid();
        Assert.Equal(["hit left", "hit left", "miss left", "hit right", "miss right"], rig.F.Trace);
        Assert.Null(rig.Manager.Last);
    }

    [Fact]
    public void A_tap_that_meets_the_ignore_layers_first_changes_nothing()
    {
        using var rig = new Rig();
        rig.TapLeft();
        rig.Blocker.Enabled = true;
        // The ray meets the blocker before the right trigger. This is not a tap into the void: the
        // left trigger stays last and gets no miss.
        rig.TapRight();
        Assert.Same(rig.Left, rig.Manager.Last);
        Assert.Equal(["hit left"], rig.F.Trace);
    }

    [Fact]
    public void A_hit_on_a_collider_without_a_known_trigger_changes_nothing()
    {
        using var rig = new Rig();
        rig.TapLeft();
        // A trigger outside the manager's hierarchy does not count.
        var stray = new SceneObject("stray") { Layer = TriggerLayer };
        stray.Transform.Position = new Vector3(0, 4, 10);
        // Height 4 at depth 10 is 200 pixels above the centre, so the tap at (500, 700) meets this
        // box, which is on the trigger layer.
        stray.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1);
        stray.AddComponent<RaycastTrigger>().OnRaycastHit.AddListener(() => rig.F.Trace.Add("stray"));
        rig.Manager.OnTapEvent(new Vector2(500, 700));
        Assert.Same(rig.Left, rig.Manager.Last);
        Assert.Equal(["hit left"], rig.F.Trace);
    }

    [Theory]
    [InlineData(false, "hit left")]
    [InlineData(true, "")]
    public void The_primary_pointer_taps_unless_the_gesture_tap_feeds_the_manager(bool byGesture, string expected)
    {
        using var rig = new Rig(byGesture);
        rig.F.World.Input.ClearFrameEdges();
        rig.F.World.Input.SetMouse(new Vector2(400, 500), true);
        rig.F.Step();
        Assert.Equal(expected, string.Join(",", rig.F.Trace));
    }

    [Fact]
    public void A_manager_fed_by_the_gesture_taps_hears_them_until_it_is_destroyed()
    {
        using var rig = new Rig(byGesture: true);
        rig.Gestures!.OnTapEvent.Invoke(new Vector2(400, 500));
        Assert.Equal(["hit left"], rig.F.Trace);

        EngineObject.Destroy(rig.Manager.SceneObject);
        // The step lets the destruction run before the next tap. The listener count of 0 shows
        // that the manager took itself off the event, rather than merely ignoring the call.
        rig.F.Step();
        rig.Gestures.OnTapEvent.Invoke(new Vector2(600, 500));
        Assert.Equal(["hit left"], rig.F.Trace);
        Assert.Equal(0, rig.Gestures.OnTapEvent.RuntimeListenerCount);
    }

    [Fact]
    public void Raycast_event_invokation_invokes_the_nearest_event_invokation_up_the_hierarchy()
    {
        using var f = new SceneFixture();
        f.World.Screen.Width = 100;
        f.World.Screen.Height = 100;
        new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var parent = new SceneObject("door") { Layer = 3 };
        Set(parent.AddComponent<EventInvokation>(), "_event", f.Traced("door"));
        var child = new SceneObject("handle") { Layer = 3 };
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Position = new Vector3(0, 0, 5);
        child.AddComponent<BoxCollider>();
        var tap = f.Add<RaycastEventInvokation>();

        // The default mask does not reach layer 3, so the first tap does nothing. With the mask
        // set, the centre tap hits the handle's collider and goes up to the door's event, while
        // the tap at (5, 5) passes beside it.
        tap.OnTapEvent(50, 50);
        Assert.Empty(f.Trace);
        tap.LayerMask = 1 << 3;
        tap.OnTapEvent(50, 50);
        tap.OnTapEvent(5, 5);
        Assert.Equal(["door"], f.Trace);
    }
}
