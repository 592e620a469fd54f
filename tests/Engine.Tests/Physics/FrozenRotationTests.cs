/*
 * Drops the same pushed and spinning box twice, once free and once with its rotation frozen, and
 * compares how far it has turned. The free run shows that the setup really does turn a body, so
 * the frozen run cannot pass just because nothing acted on it.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Physics;

public sealed class FrozenRotationTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A box body falling onto a corner of a floor block, sliding, spinning and pushed off-centre on the way.</summary>
    private Rigidbody Drop(bool frozen)
    {
        var floor = new SceneObject("floor");
        // The floor spans x 0.1 to 1.1 and the body x -0.5 to 0.5, so only the body's edge is
        // supported and the contact itself tips it.
        floor.Transform.Position = new Vector3(0.6f, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var o = new SceneObject("body");
        o.Transform.Position = new Vector3(0, 0.6f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var body = o.AddComponent<Rigidbody>();
        body.FreezeRotation = frozen;
        body.Velocity = new Vector3(1.5f, 0, 0);
        body.AngularVelocity = new Vector3(0, 3, 0);
        body.AddForceAtPosition(new Vector3(20, 0, 0), o.Transform.Position + new Vector3(0, 0.5f, 0.5f));
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_with_frozen_rotation_moves_under_forces_and_contacts_but_never_turns(bool frozen)
    {
        var body = Drop(frozen);
        var start = body.Transform.Position;
        _t.Step(90);
        // Rotation starts as identity, so W alone gives the angle. Abs treats q and -q as one
        // turn, and Clamp keeps rounding above 1 from making Acos return NaN.
        var turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(body.Transform.Rotation.W), 0, 1)) * 180 / MathF.PI;
        Assert.True(Vector3.Distance(start, body.Transform.Position) > 0.2f, "it still moves");
        if (frozen)
        {
            Assert.True(turned < 0.01f, $"turned {turned}°");
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
        else
        {
            Assert.True(turned > 5, $"the same push turns a free body ({turned}°)");
        }
    }
}
