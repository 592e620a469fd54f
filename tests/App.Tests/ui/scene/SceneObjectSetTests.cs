/*
 * Exercises components that switch scene objects on and off: a plain set, a state machine with a
 * stack, two sets that follow that machine, and the renderer hiding with its hotfix. The machine
 * tests share the nested Machine helper, which builds a root with children A, B and C and owns the
 * fixture that steps frames. Components are configured in a callback or while their object is
 * inactive, because activation may already apply the settings. After that a test changes something
 * and reads ActiveSelf or Enabled directly.
 */
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.UI.Scene;

public class SceneObjectSetTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Set_applies_its_states_when_enabled_and_the_opposite_when_disabled(bool revert, bool expectReverted)
    {
        using var f = new SceneFixture();
        var shown = new SceneObject("shown");
        // Both objects start in the opposite of the state their entry asks for, so the first two
        // asserts can only pass if the set really acted.
        shown.SetActive(false);
        var hidden = new SceneObject("hidden");
        var set = f.Add<SceneObjectSet>(s =>
        {
            s.RevertOnDisable = revert;
            s.Entries.Add(new SceneObjectSet.Set { _go = shown });
            s.Entries.Add(new SceneObjectSet.Set { _go = hidden, _active = false });
            // An entry without an object must be passed over and not stop the others.
            s.Entries.Add(new SceneObjectSet.Set());
        });
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        // With revert on, the flags flip: shown goes to false and hidden to true. With revert off,
        // disabling leaves them at true and false.
        set.Enabled = false;
        Assert.Equal(!expectReverted, shown.ActiveSelf);
        Assert.Equal(expectReverted, hidden.ActiveSelf);
    }

    private sealed class Machine : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly SceneObjectStateMachine M;
        public readonly SceneObject A, B, C;

        public Machine()
        {
            var root = new SceneObject("Machine");
            root.SetActive(false);
            A = Child(root, "A");
            B = Child(root, "B");
            C = Child(root, "C");
            // No state list is handed over, so the children must already hang under the root: the
            // first of them is expected to become the start state. The root stays inactive until
            // then, so the machine does not wake half built.
            M = root.AddComponent<SceneObjectStateMachine>();
            root.SetActive(true);
            F.Step();
        }

        private static SceneObject Child(SceneObject root, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            return o;
        }

        /// <summary>
        /// Names come out in the fixed order A, B, C, so "BC" means that A alone is off.
        /// </summary>
        public string Active => string.Join("", new[] { A, B, C }.Where(o => o.ActiveSelf).Select(o => o.Name));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void State_machine_starts_in_its_first_state_and_returns_through_its_stack()
    {
        using var m = new Machine();
        Assert.Same(m.A, m.M.Current);
        // Starting switches the first state on and leaves the others as the scene set them.
        Assert.Equal("ABC", m.Active);
        // Only the state being left is switched off. C stays on because it was never current,
        // which gives "BC" and not "B".
        m.M.SetState(m.B);
        Assert.Equal("BC", m.Active);
        m.C.SetActive(false);
        m.M.SetState(m.A);
        m.M.SetStatePushCurrent(m.B);
        Assert.True(m.M.IsState(m.B));
        Assert.True(m.M.IsState("B"));
        // The cast picks the object overload, where a value that is neither a scene object nor a
        // name is simply no match.
        Assert.False(m.M.IsState((object)3));
        m.M.PopState();
        Assert.Same(m.A, m.M.Current);
        // The stack held one entry, A, and the first pop used it up; popping an empty stack keeps
        // the current state.
        m.M.PopState();
        Assert.Same(m.A, m.M.Current);

        m.M.SetStatePushCurrent(m.B);
        // Entering C takes the pushed A off the stack without going there, hence depth 0 with C
        // current.
        m.M.SetStatePop(m.C);
        Assert.Equal(0, m.M.StackDepth);
        Assert.Same(m.C, m.M.Current);
    }

    [Fact]
    public void Setting_a_foreign_state_logs_the_assertion_and_still_switches()
    {
        using var m = new Machine();
        var stranger = new SceneObject("Stranger");
        // The assertion is only logged, so the switch runs to its end: the stranger becomes
        // current and A, the state left, goes off.
        m.M.SetState(stranger);
        Assert.Same(stranger, m.M.Current);
        Assert.False(m.A.ActiveSelf);
        Assert.Equal(1, m.F.Kit.Count("Stranger is not state of Machine"));
    }

    [Theory]
    // combine, state to enter, expected active
    [InlineData(Combine.Or, "A", true)]
    [InlineData(Combine.Or, "B", true)]
    [InlineData(Combine.Or, "C", false)]
    [InlineData(Combine.And, "A", false)]
    [InlineData(Combine.And, "C", false)]
    public void Multiple_states_set_combines_the_listed_states(Combine combine, string state, bool expected)
    {
        using var m = new Machine();
        var target = new SceneObject("target");
        m.F.Add<SceneObjectSetByMultipleStates>(s =>
        {
            s.StateMachine = m.M;
            s.Target = target;
            s.Combine = combine;
            // The null entry must not break either mode. With one current state, And over A and B
            // cannot hold even in A, while Or holds in A and in B.
            s.States.AddRange([m.A, null, m.B]);
        });
        m.F.Step();
        m.M.SetState(state switch { "A" => m.A, "B" => m.B, _ => m.C });
        Assert.Equal(expected, target.ActiveSelf);
    }

    [Fact]
    public void Set_by_state_follows_the_machine_except_in_ignored_states()
    {
        using var m = new Machine();
        var inB = new SceneObject("inB");
        var notInB = new SceneObject("notInB");
        var always = new SceneObject("always");
        always.SetActive(false);
        m.F.Add<SceneObjectSetByState>(s =>
        {
            s.StateMachine = m.M;
            s.IgnoreStates.Add(m.C);
            s.Entries.Add(new SceneObjectSetByState.Set { _go = inB, _state = m.B });
            s.Entries.Add(new SceneObjectSetByState.Set { _go = notInB, _state = m.B, _active = false });
            // An entry with no state is switched on while A is current; its object starts off to
            // prove that the set did it.
            s.Entries.Add(new SceneObjectSetByState.Set { _go = always });
        });
        Assert.False(inB.ActiveSelf);
        Assert.True(notInB.ActiveSelf);
        Assert.True(always.ActiveSelf);
        m.F.Step();
        m.M.SetState(m.B);
        Assert.True(inB.ActiveSelf);
        Assert.False(notInB.ActiveSelf);
        // C is ignored, so the results from B stay. Were it handled like A, inB would be off and
        // notInB on.
        m.M.SetState(m.C);
        Assert.True(inB.ActiveSelf);
        Assert.False(notInB.ActiveSelf);
    }

    [Fact]
    public void Enable_renderer_hides_at_start_and_the_hotfix_shows_the_cars_renderers()
    {
        using var f = new SceneFixture();
        var car = new SceneObject("Socket[model]");
        car.SetActive(false);
        car.AddComponent<Zandrel.UtilityKit.Socket>();
        var body = new SceneObject("body");
        body.Transform.SetParent(car.Transform, false);
        var hiddenPart = new SceneObject("hiddenPart");
        hiddenPart.Transform.SetParent(body.Transform, false);
        // Inactive below body, this part shows that the renderer search reaches nested objects
        // that are switched off.
        hiddenPart.SetActive(false);
        var r1 = body.AddComponent<MeshRenderer>();
        var r2 = hiddenPart.AddComponent<MeshRenderer>();
        var er = car.AddComponent<EnableRenderer>();
        er.SceneObjects.Add(body);
        car.SetActive(true);
        f.Step();
        Assert.False(r1.Enabled);
        Assert.False(r2.Enabled);
        // The hotfix gets no reference to the car, so it has to find the renderers itself.
        new SceneObject("fix").AddComponent<ERHotfix>().EnableRenderer();
        Assert.True(r1.Enabled);
        Assert.True(r2.Enabled);
    }
}
