/*
 * Buttons, drive state and scene calls only set flags, and Update turns those flags into wheel
 * torque, brake torque, steering and engine sound once per frame. Start subscribes the flag
 * setters to the shared DriveState, and OnDestroy ends those subscriptions. Steering aims at the
 * target's position in the car's own space unless _avoiding is set, in which case the angle left
 * by Sensors stays in force. Torques, speed and direction live in the shared CarControllerSetup,
 * so values another controller stored there carry over.
 */
using System.Numerics;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The car drives towards a target object (the drive marker at the screen centre) with accelerate and brake
/// buttons, and optionally slows down by itself near the target.
/// </summary>
public class CarControllerTarget : CarController
{
    public const string TerrainTag = "Terrain";
    /// <summary>
    /// An analogue value counts as pressed only above this, so 0.2 itself is released.
    /// </summary>
    private const float ButtonThreshold = 0.2f;

    [SerializeField] private Transform? _target;
    [SerializeField] private float _sensorLength = 3f;
    [SerializeField] private Vector3 _frontSensorPosition = new(0, 0.2f, 0.5f);
    [SerializeField] private float _frontSideSensorPosition = 0.2f;
    [SerializeField] private float _frontSensorAngle = 30f;
    [SerializeField] private float _slowDownDistance = 1f;
    // Within a few paces of the ring: nearer, the turning circle would only take the car round it.
    [SerializeField] private float _arrivalDistance = 1.5f;
    /// <summary>
    /// Without drive torque the engine volume fades only below this speed; faster coasting keeps
    /// its volume.
    /// </summary>
    [SerializeField] private float _audioThresholdSlow = 30f;
    [SerializeField] private float _audioThresholdFast = 5f;
    /// <summary>
    /// While true, Update leaves _targetSteerAngle alone; a Sensors pass without hits clears it.
    /// </summary>
    [SerializeField] private bool _avoiding;
    [SerializeField] private float _targetSteerAngle;
    [SerializeField] private bool _isBraking;
    [SerializeField] private bool _isAccelerating;
    [SerializeField] private bool _isAutoSpeedMode;
    private readonly CompositeDisposable _subscriptions = new();

    public float TargetSteerAngle => _targetSteerAngle;
    public bool IsBraking => _isBraking;
    public bool IsAccelerating => _isAccelerating;
    public bool IsAutoSpeedMode => _isAutoSpeedMode;

    public bool DrivingForward
    {
        get => _setup?.DrivingForward ?? true;
        set { if (IsAlive(_setup)) _setup!.DrivingForward = value; }
    }

    private float MaxSpeedGear => _setup?.MaxSpeedGear ?? 0f;

    protected override void Start()
    {
        var state = DriveState.Instance;
        // Without a drive state nothing is subscribed, and the flags change only through direct
        // calls.
        if (state is null) return;
        state.throttle.Subscribe(SetThrottle).AddTo(_subscriptions);
        state.brake.Subscribe(SetBrakeValue).AddTo(_subscriptions);
        state.drivingForward.Subscribe(SetDriveDirectionValue).AddTo(_subscriptions);
    }

    protected override void OnEnable()
    {
        SetupWheelPhysics();
        if (IsAlive(_target)) _target!.SceneObject.SetActive(true);
        var state = DriveState.Instance;
        if (state is not null) state.drivingForward.Value = true;
    }

    protected override void OnDisable()
    {
        if (IsAlive(_target)) _target!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Disabling keeps the subscriptions, so the flags go on following the drive state until the
    /// object is destroyed.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.Dispose();

    [SceneCallable]
    public void SetThrottle(float value) => SetAccelerating(value > ButtonThreshold);

    [SceneCallable]
    public void SetBrakeValue(float value) => SetBraking(value > ButtonThreshold);

    [SceneCallable]
    public void SetAccelerating(bool value)
    {
        _isAccelerating = value;
        DebugZDL.Log(this, "accelerate " + value + "  forward " + DrivingForward + " max speed " + MaxSpeedGear);
    }

    [SceneCallable]
    public void SetBraking(bool value)
    {
        _isBraking = value;
        _setup?.SetBrakeLights(value);
    }

    [SceneCallable]
    public void SetDriveDirectionValue(bool forward) => SetDriveMode(forward);

    [SceneCallable]
    public void SetDriveMode(bool isForward)
    {
        // Only the direction flag changes here; Update derives the torque's sign from it.
        DrivingForward = isForward;
        DebugZDL.Log(this, "set drive mode " + isForward + " max speed " + MaxSpeedGear);
    }

    [SceneCallable]
    public void ToggleAutoDriveMode(bool isOn) => _isAutoSpeedMode = isOn;

    public override void PlaySound() => StartEngineSound();

    public override void StopSound() => StopEngineSound();

    protected override void Update()
    {
        if (!IsAlive(_setup)) return;
        var setup = _setup!;
        var car = setup.Transform;
        if (!_avoiding && IsAlive(_target))
        {
            // The local X share of the distance is the sine-like steering fraction: a target at
            // (3, 0, 4) is 5 away, giving 0.6, or 27 degrees with a largest angle of 45.
            var p = car.InverseTransformPoint(_target!.Position);
            var distance = p.Length();
            // A target exactly at the car gives no direction.
            _targetSteerAngle = distance > 0 ? p.X / distance * setup.maxSteerAngle : 0f;
        }

        // Held Go stops at the ring: driving on past it would circle the car back under the phone and out of view.
        var arrived = _isAccelerating && !_isAutoSpeedMode && IsAlive(_target) && Arrived(car.Position, _target!.Position, _arrivalDistance);
        // Must run before the NormalizedSpeed reads below, since it writes the value they return.
        var speed = setup.MeasureSpeed();
        if (speed < setup.MaxSpeedGear && !_isBraking && _isAccelerating && !arrived)
        {
            // CarControllerSteering stores a negative torque for reverse in the same set-up, so
            // the sign is dropped before this controller applies its own.
            var torque = MathF.Abs(setup.maxMotorTorque);
            setup.SetMotorTorque(setup.DrivingForward ? torque : -torque);
            if (speed > _audioThresholdFast) setup.ChangeVolume(0.45f);
        }
        else
        {
            setup.SetMotorTorque(0f);
            if (speed < _audioThresholdSlow) setup.ChangeVolume(-0.35f);
        }

        // Auto mode overwrites both button flags each frame. The new brake flag acts just below,
        // while the accelerate flag reaches the motor torque in the next frame.
        if (_isAutoSpeedMode && IsAlive(_target))
        {
            var near = Vector3.Distance(car.Position, _target!.Position) < _slowDownDistance;
            SetBraking(near);
            SetAccelerating(!near);
        }

        if (_isBraking || arrived)
        {
            setup.SetBrakeTorque(setup.maxBrakeTorque);
            // Replaces the fade applied above, so under braking the volume follows the speed
            // directly.
            setup.SetVolume(setup.NormalizedSpeed);
        }
        else
        {
            setup.SetBrakeTorque(0f);
        }

        setup.SteerTowards(_targetSteerAngle);
        setup.SetPitch(setup.NormalizedSpeed);
    }

    /// <summary>True when the car stands within <paramref name="distance"/> of the target, measured along the floor.</summary>
    public static bool Arrived(Vector3 car, Vector3 target, float distance) =>
        new Vector2(car.X - target.X, car.Z - target.Z).Length() < distance;

    /// <summary>
    /// Obstacle sensors: rays ahead of the car, straight and turned to both sides; a hit on anything but the terrain
    /// steers away from it.
    /// </summary>
    public void Sensors()
    {
        if (!IsAlive(_setup)) return;
        var car = _setup!.Transform;
        var origin = car.TransformPoint(_frontSensorPosition);
        var avoid = 0f;
        _avoiding = false;
        foreach (var (offset, angle, weight) in new[]
                 {
                     (0f, 0f, 0f), (_frontSideSensorPosition, 0f, -1f), (_frontSideSensorPosition, _frontSensorAngle, -0.5f),
                     (-_frontSideSensorPosition, 0f, 1f), (-_frontSideSensorPosition, -_frontSensorAngle, 0.5f),
                 })
        {
            var start = origin + car.Right * offset;
            // Turning about the car's own up axis keeps the rays fanned in the car's plane when it
            // pitches or rolls.
            var direction = Vector3.Transform(car.Forward, Quaternion.CreateFromAxisAngle(car.Up, MathX.DegToRad(angle)));
            if (!Physics.Raycast(new Ray(start, direction), out var hit, _sensorLength) || hit.Collider.CompareTag(TerrainTag)) continue;
            _avoiding = true;
            // Hits on the positive side add negative weights and the other side positive ones; the
            // centre ray, weight 0, adds a full step instead. Both positive-side rays give -1.5,
            // clamped to -1 below, which is -45 degrees at a largest angle of 45.
            avoid += weight == 0 ? (avoid >= 0 ? 1f : -1f) : weight;
        }
        // Without a hit the angle stays as it was, and the next Update aims at the target again.
        if (_avoiding) _targetSteerAngle = _setup.maxSteerAngle * Math.Clamp(avoid, -1f, 1f);
    }
}
