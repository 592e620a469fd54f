using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Direct control: throttle and steering from the HUD. While it runs, the engine's time scale follows the AR
/// scale through the drive curve, so a scaled-down car also runs in slower time.
/// </summary>
public class CarControllerSteering : CarController
{
    public const float AudioThresholdSlow = 30f;
    public const float AudioThresholdFast = 5f;
    private const float ThrottleDeadZone = 0.01f;

    [SerializeField] private AnimationCurve _scaleDriveCurve = new(new Keyframe(0, 0), new Keyframe(1, 1));
    [SerializeField] private float _targetSteerAngle;
    [SerializeField] private float _throttle;
    [SerializeField] private bool _isBraking;
    private readonly CompositeDisposable _subscriptions = new();

    public float TargetSteerAngle => _targetSteerAngle;
    public float Throttle => _throttle;
    public bool IsBraking => _isBraking;

    public bool DrivingForward
    {
        get => _setup?.DrivingForward ?? true;
        set { if (IsAlive(_setup)) _setup!.DrivingForward = value; }
    }

    protected override void Start()
    {
        var state = DriveState.Instance;
        if (state is null) return;
        state.throttle.Subscribe(SetThrottle).AddTo(_subscriptions);
        state.steering.Subscribe(SetSteeringAngle).AddTo(_subscriptions);
    }

    protected override void OnEnable()
    {
        SetupWheelPhysics();
        FollowARScale();
    }

    protected override void OnDisable() => Time.TimeScale = 1f;

    protected override void OnDestroy() => _subscriptions.Dispose();

    private void FollowARScale() => Time.TimeScale = _scaleDriveCurve.Evaluate(DriveARHooks.CurrentScale());

    [SceneCallable]
    public void SetThrottle(float value01)
    {
        _throttle = value01;
        _setup?.SetBrakeLights(value01 == 0);
    }

    /// <summary>−1..1 of the largest steer angle.</summary>
    [SceneCallable]
    public void SetSteeringAngle(float value01)
    {
        var max = _setup?.maxSteerAngle ?? 0f;
        _targetSteerAngle = Math.Clamp(max * value01, -MathF.Abs(max), MathF.Abs(max));
    }

    /// <summary>The motor torque's sign is the drive direction.</summary>
    [SceneCallable]
    public void SetDriveMode(bool isForward)
    {
        if (IsAlive(_setup))
        {
            _setup!.DrivingForward = isForward;
            var torque = MathF.Abs(_setup.maxMotorTorque);
            _setup.maxMotorTorque = isForward ? torque : -torque;
        }
        _isBraking = false;
    }

    [SceneCallable]
    public void Reset()
    {
        _isBraking = false;
        _targetSteerAngle = 0;
        _throttle = 0;
    }

    public override void PlaySound() => StartEngineSound();

    public override void StopSound() => StopEngineSound();

    protected override void Update()
    {
        if (!IsAlive(_setup)) return;
        var setup = _setup!;
        // The AR scale can change while driving (pinch); the time scale keeps following it.
        FollowARScale();
        var speed = setup.MeasureSpeed();
        var hasThrottle = MathF.Abs(_throttle) > ThrottleDeadZone;
        setup.SetMotorTorque(hasThrottle && speed < setup.MaxSpeedGear ? setup.maxMotorTorque * _throttle : 0f);
        // Without throttle the car holds still.
        setup.SetBrakeTorque(hasThrottle ? 0f : setup.maxBrakeTorque);
        setup.ChangeVolume(speed > 5f ? 0.45f : -0.35f);
        setup.SteerTowards(_targetSteerAngle);
        setup.SetPitch(setup.NormalizedSpeed);
    }
}
