using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>
/// A wheel on a spring below its object, pushing its <see cref="Rigidbody"/> (the nearest one among its parents).
/// Each step a ray along the body's down axis finds the ground (colliders of other bodies on <see cref="GroundLayers"/>);
/// while it touches, the spring carries the body and the tyre drives, brakes and grips at the contact point within a
/// friction circle. Sizes are in the object's units, so a scaled car has scaled wheels. The wheel's object position is
/// the top of the suspension. Wheels take no part in ray casts.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Ground steeper than 60 degrees to the wheel's up axis does not carry it.</summary>
    private const float MinGroundCosine = 0.5f;

    private Rigidbody? _body;
    private float _angularVelocity;
    private float _spinDegrees;
    private float _suspensionLength = float.NaN;
    private float _lastCompression;
    private float _motorTorque;
    private float _speedThreshold = 5f;
    private int _stepsBelow = 1;
    private int _stepsAbove = 1;

    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    /// <summary>Free travel of the spring below the object's position.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public float SuspensionSpring { get; set; } = 35000f;
    public float SuspensionDamper { get; set; } = 4500f;
    /// <summary>Friction coefficient of the tyre: the largest grip force is this times the load.</summary>
    public float Friction { get; set; } = 1f;
    /// <summary>Share (0..1) of the sideways slip the tyre removes in one step.</summary>
    public float SidewaysStiffness { get; set; } = 0.5f;
    public int GroundLayers { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Drive torque on the wheel; positive drives forward. A torque wakes a sleeping body.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            _motorTorque = value;
            if (value != 0 && _body is not null) _body.WakeUp();
        }
    }

    /// <summary>Brake torque, at least 0.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Revolutions per minute, positive when rolling forward.</summary>
    public float Rpm => _angularVelocity * 60f / TwoPi;

    public bool IsGrounded { get; private set; }

    /// <summary>The last ground contact, valid while grounded.</summary>
    public RaycastHit GroundHit { get; private set; }

    public Rigidbody? AttachedRigidbody => _body;

    /// <summary>How many sub-steps the vehicle runs per physics step: below or above a speed in units per second.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _speedThreshold = speedThreshold;
        _stepsBelow = Math.Max(1, stepsBelowThreshold);
        _stepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    /// <summary>The sub-steps this wheel asks for at a speed.</summary>
    public int VehicleSubSteps(float speed) => speed < _speedThreshold ? _stepsBelow : _stepsAbove;

    private float Scale => MathF.Abs(Transform.LossyScale.Y);

    private Vector3 Down => -(_body is not null ? _body.Transform.Up : Transform.Up);

    /// <summary>Centre and rotation of the wheel: down the spring by its current length, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var length = float.IsNaN(_suspensionLength) ? SuspensionDistance * Scale : _suspensionLength;
        position = Transform.Position + Down * length;
        var baseRotation = _body is not null ? _body.Transform.Rotation : Transform.Rotation;
        rotation = Quaternion.Normalize(baseRotation * MathX.FromEuler(_spinDegrees, SteerAngle, 0));
    }

    public override Bounds WorldBounds
    {
        get
        {
            GetWorldPose(out var center, out _);
            return new Bounds(center, new Vector3(Radius * Scale * 2));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _body = GetComponentInParent<Rigidbody>(includeInactive: true);
        if (_body is not null && !_body.Wheels.Contains(this)) _body.Wheels.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _body?.Wheels.Remove(this);
        IsGrounded = false;
    }

    /// <summary>One (sub-)step: finds the ground, then adds spring and tyre forces to the body unless it rests.</summary>
    internal void StepWheel(float h)
    {
        if (_body is null || h <= 0) return;
        var scale = Scale;
        var radius = Radius * scale;
        var travel = SuspensionDistance * scale;
        var down = Down;
        var origin = Transform.Position;
        var reach = travel + radius;

        IsGrounded = FindGround(new Ray(origin, down), reach, out var ground);
        GroundHit = ground;
        var moves = !_body.IsKinematic && !_body.IsSleeping;
        if (!IsGrounded)
        {
            _suspensionLength = travel;
            _lastCompression = 0;
            SpinFree(h);
            return;
        }

        var compression = reach - ground.Distance;
        _suspensionLength = MathF.Max(ground.Distance - radius, 0);
        var compressionRate = (compression - _lastCompression) / h;
        _lastCompression = compression;

        var normal = ground.Normal;
        var steer = Quaternion.CreateFromAxisAngle(-down, MathX.DegToRad(SteerAngle));
        var forward = MathX.ProjectOnPlane(Vector3.Transform(_body.Transform.Forward, steer), normal);
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : _body.Transform.Forward;
        var side = Vector3.Cross(normal, forward);

        var pointVelocity = _body.GetPointVelocity(ground.Point);
        var vx = Vector3.Dot(pointVelocity, forward);
        var vy = Vector3.Dot(pointVelocity, side);
        _angularVelocity = vx / MathF.Max(radius, 1e-6f);
        _spinDegrees = MathX.Repeat(_spinDegrees + MathX.RadToDeg(_angularVelocity * h), 360f);
        if (!moves) return;

        var load = MathF.Max(SuspensionSpring * compression + SuspensionDamper * compressionRate, 0);
        // The share of the body this wheel carries decides the force that stops its contact point within one step.
        var share = _body.Mass / Math.Max(1, _body.Wheels.Count);
        var drive = _motorTorque / MathF.Max(radius, 1e-6f);
        var brakeLimit = MathF.Max(BrakeTorque, 0) / MathF.Max(radius, 1e-6f);
        var stop = -vx * share / h;
        var longitudinal = drive + Math.Clamp(stop - drive, -brakeLimit, brakeLimit);
        var lateral = -vy * share / h * Math.Clamp(SidewaysStiffness, 0, 1);

        var grip = Friction * load;
        var magnitude = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        if (magnitude > grip && magnitude > 0)
        {
            longitudinal *= grip / magnitude;
            lateral *= grip / magnitude;
        }
        _body.AddForceAtPosition(normal * load, ground.Point);
        _body.AddForceAtPosition(forward * longitudinal + side * lateral, ground.Point);
    }

    private void SpinFree(float h)
    {
        var radius = Radius * Scale;
        var inertia = MathF.Max(0.5f * Mass * radius * radius, 1e-4f);
        _angularVelocity += _motorTorque / inertia * h;
        var brake = MathF.Max(BrakeTorque, 0) / inertia * h;
        _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0 : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
        _spinDegrees = MathX.Repeat(_spinDegrees + MathX.RadToDeg(_angularVelocity * h), 360f);
    }

    private bool FindGround(Ray ray, float reach, out RaycastHit ground)
    {
        ground = default;
        foreach (var hit in Physics.RaycastAll(ray, reach, GroundLayers))
        {
            if (hit.Collider is WheelCollider || hit.Collider.IsTrigger) continue;
            if (_body is not null && ReferenceEquals(hit.Collider.GetComponentInParent<Rigidbody>(), _body)) continue;
            // A wall's face is no ground: a tyre pressed on it would push the car up the wall.
            if (Vector3.Dot(hit.Normal, -ray.Direction) < MinGroundCosine) continue;
            ground = hit;
            return true;
        }
        return false;
    }
}
