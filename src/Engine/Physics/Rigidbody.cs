using System.Numerics;

namespace KalveroLens.Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>A continuous acceleration, independent of the mass.</summary>
    Acceleration,
    /// <summary>An instant change of velocity, independent of the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by forces. Each fixed step its wheel colliders add their forces, then the rigid-body solver moves it
/// with its colliders against every other collider of the world (floor, walls, furniture: they do not move), with
/// linear and angular drag. A kinematic or sleeping body is not moved; forces and velocity changes wake a sleeping body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3? _inertiaTensor;
    internal readonly List<WheelCollider> Wheels = new();

    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public float MaxAngularVelocity { get; set; } = 7f;
    public bool IsSleeping { get; private set; }

    /// <summary>Keeps the body's orientation: forces, torques and contacts move it but never turn it.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Principal moments of inertia in local axes; by default those of a 2 × 1 × 4 box of the body's mass.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor ?? Mass / 12f * new Vector3(1 + 16, 4 + 16, 4 + 1);
        set => _inertiaTensor = value;
    }

    /// <summary>World velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; IsSleeping = false; }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; IsSleeping = false; }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * Mass; break;
            case ForceMode.Impulse: _velocity += force / MathF.Max(Mass, 1e-6f); break;
            default: _velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque)
    {
        WakeUp();
        _torque += torque;
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        AddForce(force);
        _torque += Vector3.Cross(position - WorldCenterOfMass, force);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Stops the body and keeps it still until a force or a velocity wakes it.</summary>
    public void Sleep()
    {
        _velocity = _angularVelocity = _force = _torque = Vector3.Zero;
        IsSleeping = true;
    }

    public void WakeUp() => IsSleeping = false;

    protected internal override void OnEnable() => PhysicsSimulation.Register(this);

    protected internal override void OnDisable() => PhysicsSimulation.Unregister(this);

    /// <summary>Sub-steps the body needs now: the largest count its wheels ask for at the current speed.</summary>
    internal int SubSteps()
    {
        var steps = 1;
        var speed = _velocity.Length();
        foreach (var wheel in Wheels)
            if (wheel.IsActiveAndEnabled) steps = Math.Max(steps, wheel.VehicleSubSteps(speed));
        return steps;
    }

    /// <summary>Whether the solver moves this body now (not kinematic, not asleep).</summary>
    internal bool Moves => !IsKinematic && !IsSleeping;

    /// <summary>
    /// Turns the forces gathered since the last step into velocity changes over <paramref name="dt"/> (semi-implicit,
    /// so a wheel's force acts in the very step it was computed for), applies drag, and clears them.
    /// </summary>
    internal void ApplyForces(float dt)
    {
        if (Moves)
        {
            var mass = MathF.Max(Mass, 1e-6f);
            _velocity += _force / mass * dt;
            _velocity /= 1f + Drag * dt;
            var rotation = Transform.Rotation;
            var localTorque = Vector3.Transform(_torque, Quaternion.Inverse(rotation));
            var inertia = InertiaTensor;
            var localAlpha = new Vector3(
                inertia.X > 0 ? localTorque.X / inertia.X : 0,
                inertia.Y > 0 ? localTorque.Y / inertia.Y : 0,
                inertia.Z > 0 ? localTorque.Z / inertia.Z : 0);
            _angularVelocity += Vector3.Transform(localAlpha, rotation) * dt;
            _angularVelocity /= 1f + AngularDrag * dt;
            if (FreezeRotation) _angularVelocity = Vector3.Zero;
        }
        _force = _torque = Vector3.Zero;
    }

    /// <summary>The solver's result for one step: the new pose of the centre of mass and the velocities.</summary>
    internal void SetSolved(Vector3 centreOfMass, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity)
    {
        if (FreezeRotation) angularVelocity = Vector3.Zero;
        var spin = angularVelocity.Length();
        if (spin > MaxAngularVelocity) angularVelocity *= MaxAngularVelocity / spin;
        _velocity = velocity;
        _angularVelocity = angularVelocity;
        if (!FreezeRotation) Transform.Rotation = Quaternion.Normalize(rotation);
        var comOffset = Transform.TransformPoint(CenterOfMass) - Transform.Position;
        Transform.Position = centreOfMass - comOffset;
    }
}
