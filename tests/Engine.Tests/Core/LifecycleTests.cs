/*
 * Pins down the order in which the engine calls a behaviour's lifecycle methods, together with
 * destruction, lookup, reparenting and Euler angle rules. Recorder appends a labelled line to one
 * static list on every callback, and a scenario script drives a fresh TestWorld while that list
 * fills. The theory then compares the list with the expected sequence, so a missing, extra or
 * misplaced call fails. The list outlives a test, which is why it is cleared before a script runs.
 */
namespace KalveroLens.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that calls from different objects land in one list and their relative order can be
    /// checked.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    /// <summary>
    /// Hooks let a scenario act from inside a callback. They run after the call is noted, so
    /// whatever they trigger is recorded behind it.
    /// </summary>
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Calls.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// On an inactive object nothing has been recorded yet, so the loop finds no entry starting
    /// with a dot. Markers such as "-- frame" begin with a dash and are left alone.
    /// </summary>
    private static Recorder Add(SceneObject obj, string label)
    {
        var r = obj.AddComponent<Recorder>();
        r.Label = label;
        // Awake/OnEnable ran inside AddComponent before the label was set; relabel what was recorded.
        for (var i = 0; i < Recorder.Calls.Count; i++)
            if (Recorder.Calls[i].StartsWith('.')) Recorder.Calls[i] = label + Recorder.Calls[i];
        return r;
    }

    /// <summary>
    /// Each row holds a title for the failure message, a script to run and the exact calls
    /// expected, including markers the script adds itself.
    /// </summary>
    public static TheoryData<string, Action<TestWorld>, string[]> Scenarios => new()
    {
        {
            "created active: awake and enable at once, start before the first update",
            w =>
            {
                var o = new SceneObject("a");
                Add(o, "a");
                // The marker separates calls made during creation from those made by stepping. Two
                // steps then show one Start but two Updates.
                Recorder.Calls.Add("-- frame");
                w.Step(2);
            },
            new[] { "a.Awake", "a.OnEnable", "-- frame", "a.Start", "a.Update", "a.Update" }
        },
        {
            "created inactive: nothing until activated",
            w =>
            {
                var o = new SceneObject("a");
                // Deactivation must come before Add, because adding to an active object runs Awake
                // and OnEnable at once.
                o.SetActive(false);
                Add(o, "a");
                w.Step();
                Recorder.Calls.Add("-- activate");
                o.SetActive(true);
                w.Step();
            },
            new[] { "-- activate", "a.Awake", "a.OnEnable", "a.Start", "a.Update" }
        },
        {
            "disabled behaviour awakes but neither enables nor starts",
            w =>
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                var r = Add(o, "a");
                // Disabled while the object is still inactive, so activation finds the behaviour
                // already off: Awake runs, but OnEnable and Start wait until Enabled is set.
                r.Enabled = false;
                o.SetActive(true);
                w.Step();
                Recorder.Calls.Add("-- enable");
                r.Enabled = true;
                w.Step();
            },
            new[] { "a.Awake", "-- enable", "a.OnEnable", "a.Start", "a.Update" }
        },
        {
            "component added in a start step starts in the same frame",
            w =>
            {
                var o = new SceneObject("a");
                var r = Add(o, "a");
                // The new recorder has no OnStart of its own, so the chain ends at b. Its Start
                // must still come before a.Update, meaning starts are drained before updates
                // begin.
                r.OnStart = self => Add(self.SceneObject, "b");
                w.Step();
            },
            new[] { "a.Awake", "a.OnEnable", "a.Start", "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update" }
        },
        {
            "destroyed during update: still updates this frame, gone at the end of it",
            w =>
            {
                var o = new SceneObject("a");
                var a = Add(o, "a");
                Add(new SceneObject("b"), "b");
                // The request is made in the first frame, yet b.Update still precedes a.OnDisable
                // and a.OnDestroy. The second step then records only b.Update.
                a.OnUpdate = self => EngineObject.Destroy(self.SceneObject);
                w.Step(2);
            },
            new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.OnDisable", "a.OnDestroy", "b.Update" }
        },
        {
            "destroyed parent takes its children: disable children first, destroy parent first",
            w =>
            {
                var p = new SceneObject("p");
                var c = new SceneObject("c");
                c.Transform.SetParent(p.Transform);
                Add(p, "p");
                Add(c, "c");
                // Drops the Awake and OnEnable entries from setup so that only the teardown order
                // is compared.
                Recorder.Calls.Clear();
                EngineObject.DestroyImmediate(p);
            },
            new[] { "c.OnDisable", "p.OnDisable", "p.OnDestroy", "c.OnDestroy" }
        },
        {
            "deactivating a parent disables children and stops their updates",
            w =>
            {
                var p = new SceneObject("p");
                var c = new SceneObject("c");
                c.Transform.SetParent(p.Transform);
                Add(c, "c");
                w.Step();
                Recorder.Calls.Clear();
                // The step while the parent is inactive must add nothing. After reactivation c
                // gets OnEnable and Update, but no second Awake or Start.
                p.SetActive(false);
                w.Step();
                p.SetActive(true);
                w.Step();
            },
            new[] { "c.OnDisable", "c.OnEnable", "c.Update" }
        },
        {
            "never activated object is destroyed without calls",
            w =>
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                Add(o, "a");
                // Awake never ran here, so neither OnDisable nor OnDestroy may be recorded.
                EngineObject.Destroy(o);
                w.Step();
            },
            Array.Empty<string>()
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_calls_follow_the_engine_order(string scenario, Action<TestWorld> run, string[] expected)
    {
        using var w = new TestWorld();
        // Removes entries left by an earlier test before the script starts recording.
        Recorder.Calls.Clear();
        run(w);
        // Compared by hand so that a failure prints the scenario and both full sequences instead
        // of just the first difference.
        Assert.True(expected.SequenceEqual(Recorder.Calls), $"{scenario}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", Recorder.Calls)}");
    }

    [Fact]
    public void Destroyed_objects_compare_as_gone_only_after_the_frame()
    {
        using var w = new TestWorld();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(o);
        // The request alone does not make the object equal to null; that happens once the frame
        // has been stepped.
        Assert.True(o != null);
        Assert.True(r.IsDestroyRequested || o.IsDestroyRequested);
        w.Step();
        // The variable still holds a reference, so these checks rely on the engine's own equality
        // and bool conversion, which treat a destroyed object as null.
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.False(o);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Finding_returns_components_in_creation_order_and_respects_inactive()
    {
        using var w = new TestWorld();
        var a = new SceneObject("a").AddComponent<Recorder>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // Created between a and c so that its place in the inactive-inclusive result shows
        // creation order, not actives first.
        var b = hidden.AddComponent<Recorder>();
        var c = new SceneObject("c").AddComponent<Recorder>();

        Assert.Equal(new[] { a, c }, EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(new[] { a, b, c }, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(a.SceneObject, SceneObject.Find("a"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new(1, 2, 3);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new(1, 2, 3), child.Transform.Position);
        AssertNear(new(1, 1, 1), child.Transform.LossyScale);

        // Detaching has to bring the local position back to (1, 2, 3) for the next attachment to
        // start from the values used below.
        child.Transform.SetParent(null);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Local (1,2,3) scaled by 2 and turned 90° about Y: +Z becomes +X.
        AssertNear(new(10 + 6, 4, -2), child.Transform.Position);
    }

    [Fact]
    public void Euler_angles_round_trip_and_turn_forward_to_the_right()
    {
        var q = MathX.FromEuler(30, 45, 60);
        AssertNear(new(30, 45, 60), MathX.ToEuler(q));
        AssertNear(new(1, 0, 0), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathX.FromEuler(0, 90, 0)));
        // A positive pitch tips forward downwards: +Z becomes -Y.
        AssertNear(new(0, -1, 0), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathX.FromEuler(90, 0, 0)));
    }

    /// <summary>
    /// Compares the distance between the points rather than each axis. A NaN in either vector
    /// fails, since NaN is not below the tolerance.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
