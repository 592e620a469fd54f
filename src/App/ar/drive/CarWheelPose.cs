using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Moves a visible wheel after the wheel collider on its own object: steered and spun by the collider's rpm.</summary>
public class CarWheelPose : Behaviour
{
    [Flags]
    public enum WheelPoseFlags
    {
        Position = 1,
        Rotation = 2,
    }

    public const float RPMToDegreePerSecond = 6f;
    public const string WheelNotSetMessage = "wheel transform not set";
    public const string NoDriveModeSetupMessage = "This CarWheelPose is not child of any DriveModeSetup";

    [SerializeField] private Transform? _wheel;
    [SerializeField] private WheelPoseFlags _poseFlags = WheelPoseFlags.Rotation;
    [SerializeField] private bool _parentContainsStaticGeometry;
    private WheelCollider? _wheelCollider;
    private Vector3 _wheelPosition;
    private Vector3 _pos;
    private DriveModeSetup? _driveModeSetup;
    private float _rotation;

    public float SpinDegrees => _rotation;

    protected override void Awake()
    {
        _wheelCollider = GetComponent<WheelCollider>();
        Enabled = IsAlive(_wheel);
        DebugZDL.Assert(this, IsAlive(_wheel), WheelNotSetMessage);
        _driveModeSetup = GetComponentInParent<DriveModeSetup>(includeInactive: true);
        DebugZDL.Assert(this, _driveModeSetup is not null, NoDriveModeSetupMessage);
        if (IsAlive(_wheel)) _wheelPosition = _wheel!.LocalPosition;
        _pos = Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (!IsAlive(_wheel) || !IsAlive(_wheelCollider)) return;
        var wheel = _wheel!;
        var steer = _wheelCollider!.SteerAngle;
        _rotation += _wheelCollider.Rpm * RPMToDegreePerSecond * Time.DeltaTime;
        if (_poseFlags.HasFlag(WheelPoseFlags.Position))
            wheel.LocalPosition = _wheelPosition + (Transform.LocalPosition - _pos);
        if (!_poseFlags.HasFlag(WheelPoseFlags.Rotation)) return;
        if (_parentContainsStaticGeometry)
        {
            // The hub cap stays upright: the parent steers, only the wheel spins.
            if (wheel.Parent is not null) wheel.Parent.LocalRotation = MathX.FromEuler(0, steer, 0);
            wheel.LocalRotation = MathX.FromEuler(_rotation, 0, 0);
        }
        else
        {
            // Local axes, so the wheel turns with the car body when it changes heading.
            wheel.LocalRotation = MathX.FromEuler(_rotation, steer, 0);
        }
    }

    protected override void OnDisable()
    {
        if (!IsAlive(_wheel)) return;
        _wheel!.LocalRotation = Quaternion.Identity;
        if (_parentContainsStaticGeometry && _wheel.Parent is not null) _wheel.Parent.LocalRotation = Quaternion.Identity;
        _wheel.LocalPosition = _wheelPosition;
    }
}
