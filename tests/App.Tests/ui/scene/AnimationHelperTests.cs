/*
 * Checks the scene components that drive animator parameters, spin transforms and move an object
 * along a path. Each test creates a SceneFixture, adds the component with its settings through
 * f.Add, and advances time in fixed steps, so expected values follow from speed times time.
 * Results are read from the animator, the transform or the line that the component writes to. Path
 * builds the same small route for both movement tests.
 */
using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.UI.Scene;

public class AnimationHelperTests
{
    private static Animator NewAnimator(params (string Name, AnimatorParameterType Type)[] parameters)
    {
        var animator = new SceneObject("anim").AddComponent<Animator>();
        foreach (var (name, type) in parameters) animator.AddParameter(name, type);
        return animator;
    }

    [Fact]
    public void Set_animator_value_sets_toggles_and_resets_its_parameter()
    {
        using var f = new SceneFixture();
        var animator = NewAnimator(("open", AnimatorParameterType.Bool), ("go", AnimatorParameterType.Trigger));
        var open = f.Add<SetAnimatorValue>(s => { s.Animator = animator; s.ValueName = "open"; });
        // No frame is stepped in this test: these calls write to the animator at once.
        open.ToggleBool();
        Assert.True(animator.GetBool("open"));
        open.ToggleBool();
        Assert.False(animator.GetBool("open"));
        var go = f.Add<SetAnimatorValue>(s => { s.Animator = animator; s.ValueName = "go"; });
        go.SetTrigger(true);
        Assert.True(animator.GetTrigger("go"));
        go.SetTrigger(false);
        Assert.False(animator.GetTrigger("go"));
        // The binding gets the parameter name with each call, where SetAnimatorValue keeps it in
        // ValueName.
        var binding = f.Add<AnimatorParameterBinding>(b => b.Animator = animator);
        binding.EnableBoolParameter("open");
        Assert.True(animator.GetBool("open"));
        binding.DisableBoolParameter("open");
        Assert.False(animator.GetBool("open"));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    public void Multiplier_stops_the_state_at_the_end_it_runs_to(float direction, float end)
    {
        using var f = new SceneFixture();
        var animator = NewAnimator(("speed", AnimatorParameterType.Float));
        // The state starts in the middle of a one-second clip, so it is half a second from either
        // end.
        animator.Layers[0] = new AnimatorLayer { StateName = "Door", Length = 1, SpeedParameter = "speed", NormalizedTime = 0.5f };
        var multiplier = f.Add<AnimationMultiplier>(m => { m.Animator = animator; m.ValueName = "speed"; });
        multiplier.SetValue(direction);
        // After 0.4 s the state is near 0.9 or 0.1 and still short of its end, so the multiplier
        // must not have stopped yet.
        f.StepSeconds(0.4f);
        Assert.Equal(direction, animator.GetFloat("speed"));
        // Another 0.2 s would carry it past the end, to about 1.1 or -0.1. It has to rest exactly
        // on the end, with both the multiplier and the parameter back at zero.
        f.StepSeconds(0.2f);
        Assert.Equal(end, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0f, multiplier.Value);
        Assert.Equal(0f, animator.GetFloat("speed"));
    }

    [Fact]
    public void Open_close_loop_alternates_every_two_seconds_starting_open()
    {
        using var f = new SceneFixture();
        var animator = NewAnimator(("speed", AnimatorParameterType.Float));
        // A frozen state in mid-clip, so the multiplier never stops itself.
        animator.Speed = 0;
        animator.Layers[0].NormalizedTime = 0.5f;
        var multiplier = f.Add<AnimationMultiplier>(m => { m.Animator = animator; m.ValueName = "speed"; });
        var loop = f.Add<AnimatorParameterMultiplierLoop>(l => l.Multipliers.Add(multiplier));
        var changes = new List<(int Frame, float Value)>();
        // 55 frames of 0.1 s are 5.5 s: long enough for the changes near 2 s and 4 s, and too
        // short for another at 6 s.
        for (var frame = 1; frame <= 55; frame++)
        {
            f.Step(1, 0.1f);
            var value = animator.GetFloat("speed");
            // Only a change of value is recorded, together with the frame in which it first shows.
            if (changes.Count == 0 || changes[^1].Value != value) changes.Add((frame, value));
        }
        Assert.Equal([1f, -1f, 1f], changes.Select(c => c.Value));
        Assert.Equal(1, changes[0].Frame);
        // Two seconds are 20 frames; the margin allows for rounding when 0.1 is summed and for a
        // change that shows a frame later.
        Assert.InRange(changes[1].Frame - changes[0].Frame, 20, 22);
        Assert.InRange(changes[2].Frame - changes[1].Frame, 20, 22);
        loop.Enabled = false;
        // Disabling the loop while it is opening leaves the multiplier closing. This is read from
        // the multiplier because no further frame passes the value on to the animator.
        Assert.Equal(-1f, multiplier.Value);
    }

    [Fact]
    public void Timed_parameters_follow_the_toggle_after_their_delays()
    {
        using var f = new SceneFixture();
        var animator = NewAnimator(("lights", AnimatorParameterType.Bool), ("wipers", AnimatorParameterType.Bool));
        var loop = f.Add<AnimatorTimedParameterLoop>(l =>
        {
            l.Parameters.Add(new AnimatorParameter { animator = animator, parameter = "lights", delayOn = 1, delayOff = 0 });
            l.Parameters.Add(new AnimatorParameter { animator = animator, parameter = "wipers", dontDisableOnStopped = true });
        });
        loop.Toggle();
        // After 0.1 s the lights still wait for their one-second delay, while the wipers, without
        // a delay, are already on.
        f.Step(1, 0.1f);
        Assert.False(animator.GetBool("lights"));
        Assert.True(animator.GetBool("wipers"));
        // This brings the total to 1.2 s, past the delay of the lights.
        f.StepSeconds(1.1f);
        Assert.True(animator.GetBool("lights"));

        // Not running: a part that must not stop stays on.
        loop.Toggle();
        f.Step(1, 0.1f);
        Assert.False(animator.GetBool("lights"));
        Assert.True(animator.GetBool("wipers"));
        // With Running true, two more toggles, each followed by a frame, do switch the wipers off
        // in spite of dontDisableOnStopped.
        loop.Running = true;
        loop.Toggle();
        f.Step(1, 0.1f);
        loop.Toggle();
        f.Step(1, 0.1f);
        Assert.False(animator.GetBool("wipers"));
    }

    [Fact]
    public void Rotation_spins_about_the_local_axis_by_speed_times_frame_time()
    {
        using var f = new SceneFixture();
        var wheel = new SceneObject("wheel").Transform;
        // The starting turn makes the wheel's own X axis differ from its parent's; without it a
        // spin about the wrong axis would pass.
        wheel.LocalRotation = MathX.FromEuler(0, 90, 0);
        f.Add<AnimateRotation>(a => { a.AnimateTransforms.Add(wheel); a.Speed = 90; a.Axis = Axis.X; });
        // Ten frames of 0.1 s at 90 degrees per second make a quarter turn.
        f.Step(10, 0.1f);
        // In a quaternion product the right factor acts first, so the spin on the right is about
        // the local axis; swapped, it would be about the parent's.
        var expected = MathX.FromEuler(0, 90, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(MathX.Angle(expected, wheel.LocalRotation) < 0.01f);
    }

    private static MoveAlongVertexArrrayPath Path(SceneFixture f, out Transform mover, out LineRenderer line)
    {
        // A lambda cannot capture out parameters, so the objects are held in locals and handed out
        // at the end.
        var m = new SceneObject("mover").Transform;
        var l = new SceneObject("line").AddComponent<LineRenderer>();
        var path = f.Add<MoveAlongVertexArrrayPath>(p =>
        {
            // The offset of 1 in z shows whether the points, given in local space, are carried
            // into world space.
            p.Transform.Position = new Vector3(0, 0, 1);
            p.Object = m;
            p.lineRenderer = l;
            p.UpdateLines = true;
            // The legs are 3 and 4 long, so the corner lies at distance 3 and the end at 7.
            p.VertexArray = new VertexArray { points = [new(0, 0, 0), new(3, 0, 0), new(3, 0, 4)] };
        });
        mover = m;
        line = l;
        return path;
    }

    [Fact]
    public void Path_is_built_in_world_space_and_the_object_reaches_the_end_and_stays()
    {
        using var f = new SceneFixture();
        var path = Path(f, out var mover, out var line);
        Assert.Equal([0f, 3f, 7f], path.Waypoints.Select(w => w.distance));
        Assert.Equal(new Vector3(3, 0, 1), path.Waypoints[1].position);
        Assert.Equal(3, line.PositionCount);
        // The 3 is the length of the leg to the next point. The vectors are formatted here too, so
        // the expected text follows the current culture as the actual one does.
        Assert.Equal($"0  3  {new Vector3(0, 0, 1)}  {Vector3.UnitX}", path.Waypoints[0].ToString());

        path.Running = true;
        f.Step(10, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), mover.Position) < 1e-4f);
        // By default the object's back points along the motion.
        Assert.True(Vector3.Distance(-Vector3.UnitX, mover.Forward) < 1e-4f);
        // While the object is on the first leg, the line holds just the start and the object's own
        // position.
        Assert.Equal(2, line.PositionCount);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), line.GetPosition(1)) < 1e-4f);

        // Eight seconds at one unit per second would reach 8, so the distance has to be held at 7.
        f.Step(70, 0.1f);
        Assert.Equal(7f, path.Distance);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 5), mover.Position) < 1e-4f);
        Assert.Equal(3, line.PositionCount);
        f.Step(10, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 5), mover.Position) < 1e-4f);
    }

    [Fact]
    public void Negative_speed_goes_back_to_the_start_and_turns_the_object()
    {
        using var f = new SceneFixture();
        var path = Path(f, out var mover, out var line);
        path.Running = true;
        // Five units along is the 3 of the first leg and 2 of the second, which puts the object at
        // (3, 0, 3).
        f.Step(50, 0.1f);
        path.Speed = -1;
        // One unit back gives (3, 0, 2). The motion now points to -z, and as the back leads,
        // Forward is +z.
        f.Step(10, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), mover.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, mover.Forward) < 1e-4f);
        // Six units back from distance 4 would give -2, so the distance stops at the start.
        f.Step(60, 0.1f);
        Assert.Equal(0f, path.Distance);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), mover.Position) < 1e-4f);
        // The drawn line keeps at least the minimum gap into the first segment.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0, 1), line.GetPosition(1)) < 1e-4f);
    }
}
