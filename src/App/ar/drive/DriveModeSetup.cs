/*
 * Runs the drive: the visible model copies the local pose of a physics body that the selected
 * controller moves. FindModel settles model, pivot and parent first, since the later steps depend
 * on them; OnEnable then picks the controller by DriveState's index and starts it, LateUpdate
 * carries the pose over, and OnDisable writes it into the pivot. Controllers that report
 * IsKinematic are selected but not started, and no pose is copied or committed for them. A changed
 * index takes effect at the next OnEnable, so switching controllers means disabling and enabling
 * again.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The drive mode of a car scene. While enabled it runs one vehicle controller and copies the physics body's pose
/// onto the visible model every frame; when disabled it commits the reached pose into the model's pivot, so the car
/// stays where it was driven to.
/// </summary>
public class DriveModeSetup : Behaviour
{
    public const string ModelNotSetMessage = "model not set";
    public const string NoPlugAboveMessage = "game object below a plug object";
    public const string FloorName = "floor";

    [SerializeField] private List<CarController?> _carControllers = new();
    [SerializeField] private List<SceneObject?> _showObjectsInDriveMode = new();
    [SerializeField] private List<SceneObject?> _hideObjectsInDriveMode = new();
    [SerializeField] private int _levelsToPivot = 2;
    public bool invertAccAngle;
    public float Scale = 1f;
    [SerializeField] private Transform? _model;
    private Transform? _modelpivot;
    private CarController? _selectedController;
    /// <summary>
    /// Cached together with the pivot, before LateUpdate overwrites the model's local rotation; it
    /// could not be worked out from the model afterwards.
    /// </summary>
    private Quaternion _inverseRotationToPivot = Quaternion.Identity;
    private Transform? _floor;

    public int SetCarController
    {
        get => DriveState.Instance?.carControllerIndex.Value ?? 0;
        set => DriveState.Instance?.SetSpecialCarController(value);
    }

    public bool InvertAccelerationAngle => invertAccAngle;

    public CarController? SelectedController => _selectedController;

    public Transform? Model => _model;

    public Transform? ModelPivot => _modelpivot;

    public Transform? Floor => _floor;

    [SceneCallable]
    public void SetDefaultCarController() => DriveState.Instance?.SetDefaultCarController();

    protected override void Start()
    {
        if (_selectedController?.GetRigidbody is { } body && IsAlive(body)) body.Sleep();
        Scale = 1f;
        FindModel();
        if (!IsAlive(_model))
        {
            DebugZDL.Assert(this, false, ModelNotSetMessage);
            Enabled = false;
            return;
        }
        _floor = Transform.Find(FloorName);
    }

    protected override void OnEnable()
    {
        FindModel();
        if (!IsAlive(_model)) return;
        SetObjectsInDriveModeActive(true);
        if (_carControllers.Count == 0) return;
        // Clamped to the list: with three controllers a stored 5 gives 2 and -1 gives 0. The empty
        // list has to return earlier, as no index would fit it.
        var index = Math.Max(0, Math.Min(DriveState.Instance?.carControllerIndex.Value ?? 0, _carControllers.Count - 1));
        _selectedController = _carControllers[index];
        if (!IsAlive(_selectedController)) return;
        var controller = _selectedController!;
        var body = controller.GetRigidbody;
        if (IsAlive(body)) body!.IsKinematic = controller.IsKinematic;
        EnableColliders(!controller.IsKinematic);
        if (controller.IsKinematic) return;
        controller.Enabled = true;
        controller.PlaySound();
        // The body starts from a zero local pose, matching the model that OnDisable left reset, so
        // the first LateUpdate does not make the car jump.
        controller.GetTransform?.ResetLocalTransform(true);
    }

    // The model follows the body after the controllers and the physics have moved it this frame.
    protected override void LateUpdate()
    {
        if (!IsAlive(_selectedController) || _selectedController!.IsKinematic || !IsAlive(_model)) return;
        var body = _selectedController.GetTransform;
        if (body is null) return;
        // Scale affects the distance travelled and not the rotation: at 0.5 a body at (2, 0, 4)
        // puts the model at (1, 0, 2).
        _model!.LocalPosition = Scale * body.LocalPosition;
        if (invertAccAngle)
        {
            var euler = body.LocalEulerAngles;
            _model.LocalEulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
        }
        else
        {
            _model.LocalRotation = body.LocalRotation;
        }
    }

    protected override void OnDisable()
    {
        if (!IsAlive(_selectedController)) return;
        var controller = _selectedController!;
        var body = controller.GetRigidbody;
        if (IsAlive(body)) body!.IsKinematic = true;
        SetObjectsInDriveModeActive(false);
        if (controller.IsKinematic) return;
        if (IsAlive(_model))
        {
            var model = _model!;
            // Drops the local height, so a car left in mid-bounce does not lift or sink its pivot.
            model.LocalPosition = model.LocalPosition with { Y = 0 };
            if (IsAlive(_modelpivot))
            {
                // The model hangs below the pivot, so it is carried along here and for a moment
                // has its offset twice: with the pivot at x 0 and the model at local x 3, the
                // pivot goes to 3 and the model to 6. The reset afterwards brings it back to 3, so
                // it must come last.
                _modelpivot!.Position = model.Position;
                _modelpivot.Rotation = _inverseRotationToPivot * model.Rotation;
                model.ResetLocalTransform(true);
            }
        }
        controller.Enabled = false;
        controller.StopSound();
        controller.GetTransform?.ResetLocalTransform(true);
    }

    [SceneCallable]
    public void SetObjectsInDriveModeActive(bool active)
    {
        foreach (var o in _showObjectsInDriveMode)
            if (IsAlive(o)) o!.SetActive(active);
        foreach (var o in _hideObjectsInDriveMode)
            if (IsAlive(o)) o!.SetActive(!active);
    }

    /// <summary>Every collider beneath the set-up, inactive ones included.</summary>
    [SceneCallable]
    public void EnableColliders(bool enable)
    {
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = enable;
    }

    /// <summary>
    /// Climbs _levelsToPivot parents, so 2 gives the model's grandparent. A chain that ends too
    /// soon logs an error and gives null, and OnDisable then skips the commit.
    /// </summary>
    public Transform? GetModelPivot(Transform model)
    {
        var node = model;
        for (var left = _levelsToPivot; left > 0; left--)
        {
            if (node.Parent is null)
            {
                DebugZDL.LogError(this, "early exit in DriveModeSetp.GetModelPivot (" + model.Name + ") " + left + " " + _levelsToPivot);
                return null;
            }
            node = node.Parent;
        }
        return node;
    }

    public Quaternion GetInverseQuaternionToPivot(Transform model)
    {
        var q = Quaternion.Identity;
        Transform? node = model;
        for (var left = _levelsToPivot; left > 0; left--)
        {
            if (node is null)
            {
                DebugZDL.LogError(this, "early exit in DriveModeSetp.GetInverseQuaternionToPivot (" + model.Name + ") " + left + " " + _levelsToPivot);
                return q;
            }
            // Inverses pile up on the left, from the model upwards: with 2 levels the result is
            // Inverse(parent) * Inverse(model), and the pivot's own rotation is not included.
            q = Quaternion.Inverse(node.LocalRotation) * q;
            node = node.Parent;
        }
        return q;
    }

    private void FindPivot()
    {
        _modelpivot = GetModelPivot(_model!);
        _inverseRotationToPivot = GetInverseQuaternionToPivot(_model!);
    }

    private void FindModel()
    {
        if (!IsAlive(_model))
        {
            var socket = GetComponentInParent<Socket>(includeInactive: true);
            if (socket is null)
            {
                DebugZDL.Assert(this, false, NoPlugAboveMessage);
                return;
            }
            _model = socket.Transform;
            FindPivot();
        }
        // A model given by the scene needs its pivot too, or leaving the drive mode could not commit the pose.
        else if (_modelpivot is null)
        {
            FindPivot();
        }
        // Moving the model must not move the set-up (and the body) with it.
        var root = _model!.Root;
        // Moves the set-up directly below the top of the hierarchy, unless it is the top, already
        // sits there, or the model itself is the top, where it would still move with the model.
        if (root != Transform && Transform.Parent != root && !ReferenceEquals(root, _model)) Transform.SetParent(root, true);
    }
}
