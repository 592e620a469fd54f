/*
 * Checks ray queries and trigger callbacks against colliders placed at known spots in a fresh test
 * world. Box builds the colliders and most rays start at the origin along +Z, so each expected
 * distance follows from a centre and a half size. The trigger test moves a box in and out of a
 * volume between steps and compares the recorded calls in order.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Physics;

using Physics = KalveroLens.Engine.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without a size the collider keeps its default, which the tests take to be a unit cube:
    /// centred at z = 5 it is entered at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? size = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        if (size is { } s) box.Size = s;
        return box;
    }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// A mask holds one bit per layer: 1 &lt;&lt; 4 lets through layer 4 only, so the near box on
    /// layer 3 is skipped and the far one is hit. -1 has every bit set, 0 has none.
    /// </summary>
    [Theory]
    // layer of the near box, layer of the far box, mask, expected hit ("" for a miss)
    [InlineData(0, 0, -1, "near")]
    [InlineData(3, 0, 1 << 0, "far")]
    [InlineData(3, 4, 1 << 4, "far")]
    [InlineData(3, 4, (1 << 3) | (1 << 4), "near")]
    [InlineData(3, 4, 1 << 5, "")]
    [InlineData(0, 0, 0, "")]
    public void Nearest_hit_on_the_mask_wins(int nearLayer, int farLayer, int mask, string expected)
    {
        Box("near", new Vector3(0, 0, 5), nearLayer);
        Box("far", new Vector3(0, 0, 10), farLayer);
        var hit = Physics.Raycast(Forward, out var info, float.PositiveInfinity, mask);
        Assert.Equal(expected != "", hit);
        if (hit) Assert.Equal(expected, info.SceneObject.Name);
    }

    /// <summary>
    /// The near face lies at 5 - 0.5 = 4.5, so a limit of 4 ends before it. The normal points back
    /// towards the ray's origin, and a box behind the origin is a miss.
    /// </summary>
    [Fact]
    public void Box_hit_reports_entry_point_normal_and_distance_and_respects_max_distance()
    {
        Box("b", new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(Physics.Raycast(Forward, out _, 4f));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Box_follows_rotation_and_scale_of_its_transform()
    {
        var box = Box("b", new Vector3(0, 0, 5), size: new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        // Scaled along z the box now starts at 5 - 2.
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(3f, hit.Distance, 4);
        // Turned by 90° about y the long side lies along x: a ray at x = 1.5 hits it, one at x = 2.5 misses.
        box.Transform.Rotation = MathX.FromEuler(0, 90, 0);
        // The turned box reaches 2 to each side along x and 0.5 along z, so 1.5 is inside, 2.5 is
        // outside and the entry is at 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(2.5f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Sphere_hits_scale_with_the_object_and_a_ray_from_inside_hits_at_zero()
    {
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.AddComponent<SphereCollider>().Radius = 1;
        Assert.True(Physics.Raycast(Forward, out var hit));
        // The largest axis scale sets the radius: 1 * 2 = 2, so the hit is at 10 - 2 = 8 although
        // the scale along the ray is 1. For the same reason the last ray, 2.5 above the centre,
        // passes by.
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitX), out hit));
        Assert.Equal(0f, hit.Distance);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 2.5f, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        var a = Box("a", new Vector3(0, 0, 5));
        a.Enabled = false;
        var b = Box("b", new Vector3(0, 0, 6));
        b.SceneObject.SetActive(false);
        var c = Box("c", new Vector3(0, 0, 7));
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.False(Physics.Raycast(Forward, out _));
        // Hitting box a once it is enabled again shows that the miss above came from the collider
        // states and not from a badly placed ray.
        a.Enabled = true;
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(a, hit.Collider);
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive, with the other collider's name, so one
    /// comparison covers kind, count and order.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerListener
    {
        public readonly List<string> Calls = new();
        public void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);
        public void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_per_fixed_step()
    {
        _t.World.Clock.FixedDeltaTime = 1f / 60;
        var trigger = Box("trigger", Vector3.Zero, size: new Vector3(2, 2, 2));
        trigger.IsTrigger = true;
        var recorder = trigger.SceneObject.AddComponent<Recorder>();
        var mover = Box("mover", new Vector3(10, 0, 0));
        _t.Step(2);
        Assert.Empty(recorder.Calls);
        // The half sizes 1 and 0.5 overlap while the centres are less than 1.5 apart, so 1.2 is
        // inside. Three steps give one enter and two stays; after the move away the first step
        // gives the exit and the second gives nothing.
        mover.Transform.Position = new Vector3(1.2f, 0, 0);
        _t.Step(3);
        mover.Transform.Position = new Vector3(10, 0, 0);
        _t.Step(2);
        Assert.Equal(new[] { "enter mover", "stay mover", "stay mover", "exit mover" }, recorder.Calls);
    }
}
