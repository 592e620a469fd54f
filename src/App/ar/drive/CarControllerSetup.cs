using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The physics vehicle of a car scene: body, four wheels, limits, engine sound and brake lights, shared by the car's
/// controllers. Top speeds are scaled once, when the set-up is created, by the app settings' drive speed.
/// </summary>
public class CarControllerSetup : Behaviour
{
    public const float AngleDamping = 0.9f;
    public const float MaxSidewardAngle = 6f;

    private static float _speedScale = 1f;

    static CarControllerSetup() => ConnectSettings();

    /// <summary>Factor on both top speeds; the app settings replace it with the drive-mode speed when that is above 0.</summary>
    public static float SpeedScale
    {
        get => _speedScale;
        set => _speedScale = value;
    }

    /// <summary>Takes the drive speed the app settings push, and the one they pushed before this class was first used.</summary>
    public static void ConnectSettings()
    {
        AppSettingsReceivers.DriveSpeedScale = static speed =>
        {
            if (speed > 0) SpeedScale = speed;
        };
        if (AppSettingsReceivers.Last.DriveSpeedScale is > 0 and var last) SpeedScale = last;
    }

    public Rigidbody? rigidbody;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    public float currentSpeed;
    public float maxSpeed = 100f;
    public float maxSpeedReverse = 50f;
    public WheelCollider? wheelFL;
    public WheelCollider? wheelFR;
    public WheelCollider? wheelRL;
    public WheelCollider? wheelRR;
    public float maxSteerAngle = 45f;
    public float turnSpeed = 5f;
    public Vector3 centerOfMass;
    public Animator? brakeLightAnimator;
    public string brakeLightAnimatorParameter = "parbrake";
    public AudioSource? audioSource;
    public bool DrivingForward = true;

    /// <summary>Top speed of the current drive direction.</summary>
    public float MaxSpeedGear => DrivingForward ? maxSpeed : maxSpeedReverse;

    /// <summary>The four wheels in the order front left, front right, rear left, rear right.</summary>
    public IEnumerable<WheelCollider?> Wheels => [wheelFL, wheelFR, wheelRL, wheelRR];

    public IEnumerable<WheelCollider?> FrontWheels => [wheelFL, wheelFR];

    protected override void Awake()
    {
        if (IsAlive(rigidbody)) rigidbody!.CenterOfMass = centerOfMass;
        maxSpeed *= SpeedScale;
        maxSpeedReverse *= SpeedScale;
        DebugZDL.LogFormat(this, "max speeds  forward {0}  reverse {1}", maxSpeed, maxSpeedReverse);
    }

    /// <summary>True when the angle (degrees, 0..360 or signed) leaves −dev..dev.</summary>
    public static bool CheckAngleDeviation(float angle, float dev) => MathF.Abs(Signed(angle)) > dev;

    /// <summary>The angle as −180..180, clamped to −maxrange..maxrange.</summary>
    public static float ClampAngle(float angle, float maxrange) => Math.Clamp(Signed(angle), -maxrange, maxrange);

    private static float Signed(float angle) => angle > 180f ? angle - 360f : angle;

    // Roll stabiliser: a car leaning beyond the limit is set back just inside it, so it never tips over.
    protected override void LateUpdate()
    {
        var euler = Transform.LocalEulerAngles;
        // The Euler read-back carries float noise; a roll exactly at the limit stays.
        euler.Z = MathF.Round(euler.Z, 3);
        if (!CheckAngleDeviation(euler.Z, MaxSidewardAngle)) return;
        Transform.LocalEulerAngles = euler with { Z = ClampAngle(euler.Z, MaxSidewardAngle) * AngleDamping };
    }

    internal void SetMotorTorque(float torque)
    {
        foreach (var wheel in Wheels)
            if (IsAlive(wheel)) wheel!.MotorTorque = torque;
    }

    internal void SetBrakeTorque(float torque)
    {
        foreach (var wheel in Wheels)
            if (IsAlive(wheel)) wheel!.BrakeTorque = torque;
    }

    internal void SetBrakeLights(bool on)
    {
        if (IsAlive(brakeLightAnimator)) brakeLightAnimator!.SetBool(brakeLightAnimatorParameter, on);
    }

    /// <summary>Front wheels move towards the target angle by the frame's share of the turn speed.</summary>
    internal void SteerTowards(float targetAngle)
    {
        foreach (var wheel in FrontWheels)
            if (IsAlive(wheel)) wheel!.SteerAngle = MathX.Lerp(wheel.SteerAngle, targetAngle, Time.DeltaTime * turnSpeed);
    }

    /// <summary>Writes the body's speed and the drive state's normalised speed; returns the speed.</summary>
    internal float MeasureSpeed()
    {
        currentSpeed = IsAlive(rigidbody) ? rigidbody!.Velocity.Length() : 0f;
        var gear = MaxSpeedGear;
        // A zero top speed would make the gauge and the engine pitch NaN.
        var normalized = gear > 0 ? MathX.Clamp01(currentSpeed * 8f / gear) : currentSpeed > 0 ? 1f : 0f;
        var state = DriveState.Instance;
        if (state is not null) state.normalizedSpeed.Value = normalized;
        return currentSpeed;
    }

    internal float NormalizedSpeed => DriveState.Instance?.normalizedSpeed.Value ?? 0f;

    internal void ChangeVolume(float perSecond)
    {
        if (IsAlive(audioSource)) audioSource!.Volume += perSecond * Time.DeltaTime;
    }

    internal void SetVolume(float volume)
    {
        if (IsAlive(audioSource)) audioSource!.Volume = volume;
    }

    internal void SetPitch(float pitch)
    {
        if (IsAlive(audioSource)) audioSource!.Pitch = pitch;
    }
}
