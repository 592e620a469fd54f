/*
 * Checks how an animator stores typed parameters, advances its normalised time and moves between
 * states, and how a curve is evaluated between its keys. The time tests call Advance directly,
 * while the state tests step a whole world and look at what the animator did to a small lamp rig.
 * That rig is built by LampRig and lets a state change be seen as an object shown or hidden and a
 * material colour set.
 */
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// world, released in Dispose.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Parameters_keep_their_type_and_unknown_names_change_nothing()
    {
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.AddParameter("open", AnimatorParameterType.Bool);
        animator.AddParameter("speed", AnimatorParameterType.Float, 1);
        animator.AddParameter("go", AnimatorParameterType.Trigger);
        animator.SetBool("open", true);
        // A float written to a Bool parameter is ignored, which is why "open" still reads true
        // below.
        animator.SetFloat("open", 5);
        animator.SetFloat("missing", 5);
        Assert.True(animator.GetBool("open"));
        Assert.Equal(1f, animator.GetFloat("speed"));
        // Reading an unknown name gives 0 rather than an exception, and the earlier write did not
        // create the parameter.
        Assert.Equal(0f, animator.GetFloat("missing"));
        animator.SetTrigger("go");
        // Consuming reports the trigger and clears it in one step, so the following read finds it
        // unset.
        Assert.True(animator.ConsumeTrigger("go"));
        Assert.False(animator.GetTrigger("go"));
    }

    [Fact]
    public void Normalised_time_follows_the_speed_parameter_and_stops_at_the_ends_without_loop()
    {
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.AddParameter("dir", AnimatorParameterType.Float, 1);
        animator.Layers[0] = new AnimatorLayer { StateName = "Door", Length = 2, SpeedParameter = "dir" };
        animator.Advance(1);
        // One second of a two second state at speed 1 is 1 / 2 = 0.5.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // Unclamped, this would reach 6 / 2 = 3; without looping the time stops at 1.
        animator.Advance(5);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.SetFloat("dir", -1);
        // A negative speed plays backwards, and 5 seconds are more than enough to run from the end
        // down to 0.
        animator.Advance(5);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.SetFloat("dir", 0);
        animator.Advance(5);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    public void Curve_is_linear_between_keys_and_flat_outside(float time, float expected)
    {
        // The keys are passed in reverse order on purpose of the check: evaluation must order them
        // by time. At 0.5 the value is 1 + 0.5 * (3 - 1) = 2; before 0 it stays 1 and after 1 it
        // stays 3.
        var curve = new AnimationCurve(new Keyframe(1, 3), new Keyframe(0, 1));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    /// <summary>A lamp below the animator's root, hidden and dark until its state turns it on.</summary>
    private static (Animator Animator, SceneObject Lamp, Material Glass) LampRig()
    {
        var root = new SceneObject("root");
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(root.Transform, false);
        lamp.SetActive(false);
        var glass = new Material { Name = "glass" };
        lamp.AddComponent<MeshRenderer>().SharedMaterial = glass;
        var animator = new SceneObject("animator").AddComponent<Animator>();
        // The animator sits on a separate object, so the path "lamp" in the states is looked up
        // from this root and not from the animator's own object.
        animator.Root = root.Transform;
        animator.AddParameter("on", AnimatorParameterType.Bool);
        animator.AddParameter("flash", AnimatorParameterType.Trigger);
        AnimatorTransition When(string from, string to, string parameter, AnimatorConditionMode mode) =>
            new() { From = from, To = to, Conditions = [new AnimatorCondition { Parameter = parameter, Mode = mode }] };
        animator.Layers[0].StateName = "Off";
        animator.Layers[0].States =
        [
            new AnimatorState { Name = "Off", Values = [new AnimatedProperty { Path = "lamp", Kind = AnimatedPropertyKind.Active, Value = 0 }] },
            new AnimatorState
            {
                Name = "On",
                Values =
                [
                    new AnimatedProperty { Path = "lamp", Kind = AnimatedPropertyKind.Active, Value = 1 },
                    new AnimatedProperty { Path = "lamp", Kind = AnimatedPropertyKind.MaterialColor, Name = "_EmissionColor", Color = Color.Red }
                ]
            },
            new AnimatorState { Name = "Flash" }
        ];
        // An empty From matches any state, so "on" leads to On from wherever the layer is. Flash
        // is entered from Off alone and has no transition of its own leading out.
        animator.Layers[0].Transitions =
        [
            When("", "On", "on", AnimatorConditionMode.If), When("On", "Off", "on", AnimatorConditionMode.IfNot),
            When("Off", "Flash", "flash", AnimatorConditionMode.If)
        ];
        return (animator, lamp, glass);
    }

    /// <summary>
    /// Reads the renderer's own Material, not SharedMaterial, because the animated colour is
    /// written to the lamp's copy.
    /// </summary>
    private static Color Glow(SceneObject lamp) => lamp.GetComponent<MeshRenderer>()!.Material!.GetColor("_EmissionColor");

    [Fact]
    public void A_bool_moves_between_states_that_show_the_lamp_and_light_its_material_and_switching_off_restores_them()
    {
        var (animator, lamp, glass) = LampRig();
        // With "on" false and no trigger set, no transition applies; the layer stays in Off, whose
        // value keeps the lamp hidden.
        _t.World.StepFrames(1);
        Assert.False(lamp.ActiveSelf);

        animator.SetBool("on", true);
        _t.World.StepFrames(1);
        Assert.Equal("On", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(Color.Red, Glow(lamp));
        Assert.False(glass.HasProperty("_EmissionColor"), "the lamp's own copy glows, not the shared material");

        // Disabling puts the animated properties back at once, with no frame stepped: the lamp was
        // inactive before the On state showed it.
        animator.Enabled = false;
        Assert.False(lamp.ActiveSelf);
        Assert.NotEqual(Color.Red, Glow(lamp));

        animator.Enabled = true;
        // Cleared before the next step, so the re-enabled animator has settled in Off by the end
        // of that frame.
        animator.SetBool("on", false);
        _t.World.StepFrames(1);
        Assert.Equal("Off", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(lamp.ActiveSelf);
    }

    [Fact]
    public void A_trigger_starts_its_transition_once_and_is_consumed_by_it()
    {
        var (animator, _, _) = LampRig();
        animator.SetTrigger("flash");
        _t.World.StepFrames(1);
        Assert.Equal("Flash", animator.GetCurrentAnimatorStateInfo(0).Name);
        // Nothing in the test cleared the trigger; taking the transition did.
        Assert.False(animator.GetTrigger("flash"));
        // From any state: the bool leads to On even from Flash, whose own transitions do not exist.
        animator.SetBool("on", true);
        _t.World.StepFrames(1);
        Assert.Equal("On", animator.GetCurrentAnimatorStateInfo(0).Name);
    }
}
