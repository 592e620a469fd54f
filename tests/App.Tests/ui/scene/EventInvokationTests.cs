/*
 * Checks the components that raise scene events after a time, a number of frames, a lifecycle
 * change, a label, a boolean or a touch pattern, and the timed activation of objects. Each test
 * builds its own SceneFixture, whose world moves only when the test steps it, so delays are
 * counted in exact frames. Events made by f.Traced write their name to f.Trace as they fire, and
 * the asserts compare that list. Fields are filled before the component's object is activated,
 * since enabling can already start a delay or raise an event.
 */
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.UI.Scene;

public class EventInvokationTests
{
    [Fact]
    public void Time_delayed_event_fires_once_per_enable_and_at_a_disable_that_comes_first()
    {
        using var f = new SceneFixture();
        var delayed = f.Add<TimeDelayedEventInvokation>(d => Set(d, "_event", f.Traced("fired")));
        f.StepSeconds(0.3f);
        Assert.Empty(f.Trace);
        // Only 0.3 s of the delay has passed and no step follows, so the disable itself must raise
        // the event. The second of stepping after it shows that nothing is left pending.
        delayed.Enabled = false;
        Assert.Equal(["fired"], f.Trace);
        f.StepSeconds(1f);
        Assert.Single(f.Trace);

        // A new enable waits the whole duration again.
        delayed.Enabled = true;
        // 0.8 s is too early and 1.1 s is late enough, so the default duration lies between them.
        // Time from before the disable must not carry over: 0.3 s + 0.8 s would fire here.
        f.StepSeconds(0.8f);
        Assert.Single(f.Trace);
        f.StepSeconds(0.3f);
        Assert.Equal(2, f.Trace.Count);
        f.StepSeconds(2f);
        Assert.Equal(2, f.Trace.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frame_delayed_event_fires_after_its_frames(int frames, int firingStep)
    {
        using var f = new SceneFixture();
        f.Step();
        var obj = new SceneObject("d");
        obj.SetActive(false);
        var delayed = obj.AddComponent<FrameDelayedEventInvokation>();
        delayed.Frames = frames;
        Set(delayed, "_event", f.Traced("fired"));
        // With 0 frames the event fires right here, so the loop is not entered and step stays 0.
        // With 3 frames the trace fills in the third pass.
        obj.SetActive(true);
        var step = 0;
        // The limit of 10 keeps an event that never fires from hanging the test; Assert.Single
        // then fails on the empty trace.
        while (f.Trace.Count == 0 && step < 10)
        {
            step++;
            f.Step();
        }
        Assert.Single(f.Trace);
        Assert.Equal(firingStep, step);
    }

    [Fact]
    public void General_events_follow_the_lifecycle_and_a_suppressed_enable_skips_once()
    {
        using var f = new SceneFixture();
        var general = f.Add<GeneralEventInvokationSuppress>(g =>
        {
            Set(g, "_eventOnEnable", f.Traced("enable"));
            Set(g, "_eventOnStart", f.Traced("start"));
            Set(g, "_eventOnDisable", f.Traced("disable"));
        });
        f.Step();
        general.Enabled = false;
        // The suppression uses up one enable: the next writes nothing, but the disable after it
        // still does, hence two "disable" entries in a row. The last step adds no second "start".
        general.SuppressNextEnable();
        general.Enabled = true;
        general.Enabled = false;
        general.Enabled = true;
        f.Step();
        Assert.Equal(["enable", "start", "disable", "disable", "enable"], f.Trace);
    }

    [Fact]
    public void Looped_events_cycle_in_order_and_restart_at_the_first_after_a_new_enable()
    {
        using var f = new SceneFixture();
        var loop = f.Add<LoopedEventInvokation>(l =>
        {
            foreach (var name in new[] { "0", "1", "2" })
                l.LoopEvents.Add(new LoopEvent { _event = f.Traced(name), _duration = 0.5f });
        });
        // At 0.5 s an entry, events fall at about 0, 0.5, 1, 1.5 and 2 s, so 2.4 s stops short of
        // the sixth.
        f.StepSeconds(2.4f);
        Assert.Equal(["0", "1", "2", "0", "1"], f.Trace);
        loop.Enabled = false;
        f.StepSeconds(2f);
        Assert.Equal(5, f.Trace.Count);
        // No step follows, so the first entry has to fire within the enable. A loop that went on
        // where it stopped would give "2" here.
        loop.Enabled = true;
        Assert.Equal("0", f.Trace[^1]);
    }

    /// <summary>
    /// Targets name the children by id. "found" starts inactive and "master" active, so the master
    /// event and TrackingFound each leave a visible change.
    /// </summary>
    private const string LabeledScene = """
    { "objects": [ { "id": "car", "name": "Car", "components": [ { "type": "LabeledEventInvokation", "fields": {
        "_masterEvent": { "listeners": [ { "target": "master", "operation": "SetActive", "argument": false } ] },
        "_labeledEvents": [
          { "_label": "TrackingFound", "_event": { "listeners": [ { "target": "found", "operation": "SetActive", "argument": true } ] } },
          { "_label": "Hide", "_event": { "listeners": [ { "target": "found", "operation": "SetActive", "argument": false } ] } } ] } } ],
      "children": [ { "id": "master", "name": "Master" }, { "id": "found", "name": "Found", "active": false } ] } ] }
    """;

    [Fact]
    public void Labeled_events_come_from_a_scene_document_and_raise_the_master_event_first()
    {
        using var f = new SceneFixture();
        SceneDocument.Populate(f.World.Scenes.Active, SceneDocument.Parse(LabeledScene));
        var labeled = EngineObject.FindObjectOfType<LabeledEventInvokation>()!;
        var master = labeled.Transform.Find("Master")!.SceneObject;
        var found = labeled.Transform.Find("Found")!.SceneObject;
        var order = new List<string>();
        // Notes the state of Found while the master event runs: "master:False" proves that the
        // labelled event, which activates Found, had not run yet.
        labeled.MasterEvent.AddListener(() => order.Add("master:" + found.ActiveSelf));

        Assert.True(labeled.Exists("TrackingFound"));
        Assert.False(labeled.Exists("Show"));
        Assert.False(labeled.Exists(""));
        Assert.False(labeled.Exists(null));

        labeled.Invoke("TrackingFound");
        Assert.False(master.ActiveSelf);
        Assert.True(found.ActiveSelf);
        Assert.Equal(["master:False"], order);

        // A missing label raises only the master event and logs the assertion.
        master.SetActive(true);
        labeled.Invoke("Show");
        Assert.False(master.ActiveSelf);
        Assert.True(found.ActiveSelf);
        Assert.Equal(1, f.Kit.Count("label Show not found in labeled events!"));
    }

    /// <summary>
    /// Both booleans are true, so reading the private field would raise the true event and fail the
    /// _hidden row.
    /// </summary>
    public class Flags : Behaviour
    {
        public bool isOpen = true;
        public int count = 1;
        private bool _hidden = true;
        public bool Hidden => _hidden;
    }

    [Theory]
    [InlineData("isOpen", "true")]
    [InlineData("Hidden", "true")]
    [InlineData("count", "")]
    [InlineData("_hidden", "")]
    [InlineData("missing", "")]
    [InlineData("", "")]
    public void Bool_event_reads_a_public_boolean_member_only(string member, string expected)
    {
        using var f = new SceneFixture();
        var flags = new SceneObject("flags").AddComponent<Flags>();
        var b = f.Add<BoolEventInvokation>(b =>
        {
            Set(b, "_script", flags);
            Set(b, "_boolVarName", member);
            Set(b, "_eventOnTrue", f.Traced("true"));
            Set(b, "_eventOnFalse", f.Traced("false"));
        });
        b.Invoke();
        Assert.Equal(expected, string.Join(",", f.Trace));
    }

    [Fact]
    public void Two_finger_double_tap_fires_within_the_gap_and_a_third_tap_does_not()
    {
        using var f = new SceneFixture();
        f.Add<MultiTouchEvent>(m => Set(m, "_event", f.Traced("tap")));
        var input = f.World.Input;
        void Fingers(TouchPhase phase) => input.SetTouches([new Touch(0, new(10, 10), default, phase), new Touch(1, new(50, 50), default, phase)]);
        // One tap takes three frames of 1/60 s, 0.05 s in all, so taps made back to back stay
        // inside the 0.2 s gap.
        void Tap()
        {
            Fingers(TouchPhase.Began);
            f.Step();
            Fingers(TouchPhase.Stationary);
            f.Step();
            input.SetTouches([]);
            f.Step();
        }
        Tap();
        Tap();
        Assert.Equal(["tap"], f.Trace);
        Tap();
        Assert.Single(f.Trace);

        // A gap above 0.2 s starts a new series.
        f.Step(20);
        Tap();
        // 20 frames last about 0.33 s, so this second tap cannot join the one before it.
        f.Step(20);
        Tap();
        Assert.Single(f.Trace);
    }

    [Fact]
    public void Two_finger_hold_fires_once_after_the_minimum_time()
    {
        using var f = new SceneFixture();
        f.Add<MultiTouchEvent>(m =>
        {
            Set(m, "_event", f.Traced("hold"));
            m.TapType = TapType.Hold;
            m.TapCount = 1;
            m.MinTimeHold = 1f;
        });
        var input = f.World.Input;
        input.SetTouches([new Touch(0, new(10, 10), default, TouchPhase.Began), new Touch(1, new(50, 50), default, TouchPhase.Began)]);
        f.Step(1, 0.1f);
        input.SetTouches([new Touch(0, new(10, 10), default, TouchPhase.Stationary), new Touch(1, new(50, 50), default, TouchPhase.Stationary)]);
        // The first step and these 8 make 0.9 s, under MinTimeHold; the next 2 bring it to 1.1 s.
        // The fingers then stay down for 3 s more without a second event.
        f.Step(8, 0.1f);
        Assert.Empty(f.Trace);
        f.Step(2, 0.1f);
        Assert.Equal(["hold"], f.Trace);
        f.Step(30, 0.1f);
        Assert.Single(f.Trace);
    }

    [Theory]
    // A active, B active, joining operator, expected met
    [InlineData(false, true, ConditionalConcat.Or, true)]
    [InlineData(false, true, ConditionalConcat.And, false)]
    [InlineData(true, true, ConditionalConcat.And, true)]
    [InlineData(false, false, ConditionalConcat.Or, false)]
    public void Timed_activation_condition_is_read_left_to_right(bool a, bool b, ConditionalConcat concat, bool met)
    {
        using var f = new SceneFixture();
        var objA = new SceneObject("A");
        objA.SetActive(a);
        var objB = new SceneObject("B");
        objB.SetActive(b);
        // The operator sits on the element to its left: the first one's concat joins it to the
        // second, so false Or true is met and false And true is not.
        var entry = new TimingSceneObject
        {
            elements = [new SceneObjectElement { sceneObject = objA, concat = concat }, new SceneObjectElement { sceneObject = objB }],
        };
        Assert.Equal(met, entry.IsMet());
        Assert.False(new TimingSceneObject().IsMet());
    }

    [Fact]
    public void Timed_activation_skips_met_steps_waits_and_presses_the_button()
    {
        using var f = new SceneFixture();
        var already = new SceneObject("already");
        var later = new SceneObject("later");
        later.SetActive(false);
        var button = new SceneObject("button").AddComponent<Button>();
        button.OnClick.AddListener(() => f.Trace.Add("click"));
        // The first entry's object is already active, so the entry is passed over together with
        // its 5 s delay and its event. Only the second entry's 1 s counts, which is why 1.2 s is
        // enough below.
        f.Add<TimedSceneObjectActivation>(t =>
        {
            t.TimingForSceneObjects.Add(new TimingSceneObject
            {
                delay = 5, beforeEvent = f.Traced("skipped"), elements = [new SceneObjectElement { sceneObject = already }],
            });
            t.TimingForSceneObjects.Add(new TimingSceneObject
            {
                delay = 1, beforeEvent = f.Traced("before"), aferEvent = f.Traced("after"), button = button,
                elements = [new SceneObjectElement { sceneObject = later }],
            });
        });
        f.StepSeconds(0.8f);
        Assert.Empty(f.Trace);
        Assert.False(later.ActiveSelf);
        f.StepSeconds(0.4f);
        Assert.Equal(["before"], f.Trace);
        Assert.True(later.ActiveSelf);
        // The press and the closing event come after a further wait, not with the activation, and
        // the click must precede "after".
        f.StepSeconds(0.6f);
        Assert.Equal(["before", "click", "after"], f.Trace);
    }
}
