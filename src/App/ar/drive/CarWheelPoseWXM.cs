using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Drives one wheel position of the wheel rig from the wheel collider on its object (steer, spin and suspension),
/// plus the shared spin rate the showcase controller sets.
/// </summary>
public class CarWheelPoseWXM : Behaviour
{
    public enum WheelPosition
    {
        FL = 0,
        FR = 1,
        RL = 2,
        RR = 3,
    }

    public const float RPMToDegreePerSecond = 6f;
    public const string NoRigMessage = "No SetupWheelConfigurationWXM found in scene.";

    /// <summary>Spin rate in degrees per second shared by every wheel; 0 unless the showcase controller runs.</summary>
    public static float Rotation { get; set; }

    [SerializeField] private WheelPosition _wheelPosition;
    [SerializeField] private bool _rotationInverse = true;
    // How far below its collider the wheel's centre rests with the car standing: the collider sits that much above
    // the modelled wheel, so the offset the rig gets is the spring's travel from rest, 0 with the car standing.
    [SerializeField] private float _restSuspension;
    private WheelCollider? _wheelCollider;
    private DriveModeSetup? _driveModeSetup;
    private SetupWheelConfigurationWXM? _wheelConfig;
    private float _rotation;

    public float SpinDegrees => _rotation;

    protected override void Awake()
    {
        _wheelConfig = FindObjectOfType<SetupWheelConfigurationWXM>(includeInactive: true);
        DebugZDL.Assert(this, _wheelConfig is not null, NoRigMessage);
        _driveModeSetup = GetComponentInParent<DriveModeSetup>(includeInactive: true);
        DebugZDL.Assert(this, _driveModeSetup is not null, CarWheelPose.NoDriveModeSetupMessage);
        _wheelCollider = GetComponent<WheelCollider>();
    }

    protected override void OnEnable() => _rotation = 0;

    protected override void Update()
    {
        var rate = Rotation;
        var angle = 0f;
        var dp = Vector3.Zero;
        if (_wheelCollider is not null && _wheelCollider.IsActiveAndEnabled)
        {
            angle = _wheelCollider.SteerAngle;
            rate += _wheelCollider.Rpm * RPMToDegreePerSecond;
            _wheelCollider.GetWorldPose(out var position, out _);
            dp = position - Transform.TransformPoint(new Vector3(0, -_restSuspension, 0));
            if (_driveModeSetup is not null && _driveModeSetup.InvertAccelerationAngle) dp.Y = -dp.Y;
        }
        _rotation = MathX.Repeat(_rotation + rate * Time.DeltaTime, 360f);
        if (_wheelConfig is null) return;
        _wheelConfig.UpdateWheelRotation(_wheelPosition, angle, _rotationInverse ? -_rotation : _rotation);
        _wheelConfig.UpdateDeltaPositions(_wheelPosition, dp);
    }
}
