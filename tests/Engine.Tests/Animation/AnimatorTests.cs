using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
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
        animator.SetFloat("open", 5);
        animator.SetFloat("missing", 5);
        Assert.True(animator.GetBool("open"));
        Assert.Equal(1f, animator.GetFloat("speed"));
        Assert.Equal(0f, animator.GetFloat("missing"));
        animator.SetTrigger("go");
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
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Advance(5);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.SetFloat("dir", -1);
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
        var curve = new AnimationCurve(new Keyframe(1, 3), new Keyframe(0, 1));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
