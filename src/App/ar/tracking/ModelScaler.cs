using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.Tracking;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>Resizes the tracked model target to a scale model of ratio 1:n, always from the target's full size.</summary>
public class ModelScaler : Behaviour
{
    [SerializeField] private MTDataSetLoader? _mtDataSetLoader;
    [SerializeField] private SceneEventFloat _onScaleChanged = new();

    private Vector3 _originalScale;
    private ModelTarget? _measuredTarget;

    public MTDataSetLoader? MTDataSetLoader
    {
        get => _mtDataSetLoader;
        set => _mtDataSetLoader = value;
    }

    public SceneEventFloat OnScaleChanged => _onScaleChanged;

    [SceneCallable]
    public void ChooseScaleRatio(int n)
    {
        var trackable = _mtDataSetLoader is null ? null : _mtDataSetLoader.GetComponentInChildren<ModelTargetComponent>();
        if (trackable?.ModelTarget is not { } target) return;
        // A ratio below 1:1 would make the size infinite or negative and the target could never be found again.
        if (n < 1)
        {
            DebugZDL.LogError(this, "scale ratio 1:" + n + " ignored");
            return;
        }
        DebugZDL.Log(this, "scale trackable " + trackable);
        var f = 1f / n;
        trackable.Transform.LocalScale = new Vector3(f);

        var tracker = TrackingSystem.ObjectTracker;
        tracker?.Stop();
        var active = tracker?.GetActiveDataSets().ToList() ?? [];
        foreach (var dataSet in active) tracker!.DeactivateDataSet(dataSet);

        // Measured once per target, not once per run: every car brings its own target, and the first car's size
        // applied to a later one made its scale model unfindable and its 1:1 wrong.
        if (!ReferenceEquals(target, _measuredTarget))
        {
            _measuredTarget = target;
            _originalScale = target.Size;
        }
        target.Size = _originalScale * f;
        trackable.Length = _originalScale.X * f;

        foreach (var dataSet in active) tracker!.ActivateDataSet(dataSet);
        tracker?.Start();
        _onScaleChanged.Invoke(f);
    }
}

/// <summary>Adapts the car's flares and the billboards to the scale of the tracked model.</summary>
public class ModelScaleAdjustFeatures : Behaviour
{
    /// <summary>Sets the hotspot billboards' shared scale adjustment; tests may replace it.</summary>
    public static Action<float>? BillboardScaleAdjustment { get; set; } = static value => Zandrel.ReactiveKit.TransformFacingCamera.ScaleAdjustment = value;

    [SceneCallable]
    public void OnScaleChanged(float scale)
    {
        var socket = SocketRegistry.FindSocket(MTTrackableEventHandler.ModelSocketName);
        // Without a socket the billboards keep their adjustment as well, not just the flares.
        if (socket is null) return;
        foreach (var flare in socket.GetComponentsInChildren<FlareBrightness>(includeInactive: true)) flare.BrigthnessScale = scale;
        // Billboards get the inverse to make up for the smaller model: a scale of 0.1 gives 10.
        // The scale must therefore not be zero.
        BillboardScaleAdjustment?.Invoke(1f / scale);
    }

    /// <summary>
    /// Back to full size, since the billboard adjustment is static and would outlast this
    /// component.
    /// </summary>
    protected override void OnDisable() => OnScaleChanged(1f);
}

/// <summary>Reveals or hides the ratio buttons with a three-finger double tap.</summary>
public class MTScaleTouchController : Behaviour
{
    public const float MaxTimeForDoubleTap = 0.2f;

    [SerializeField] private SceneObject? _scaleSwitcher;
    [SerializeField] private List<Button> _scaleButtons = new();

    /// <summary>
    /// Seconds since the first tap of a pair; the second tap does not restart it.
    /// </summary>
    private float _time;
    private int _count;

    public SceneObject? ScaleSwitcher
    {
        get => _scaleSwitcher;
        set => _scaleSwitcher = value;
    }

    public List<Button> ScaleButtons => _scaleButtons;

    protected override void OnEnable()
    {
        // Only marks the first button as selected; no ratio is applied by this.
        if (_scaleButtons.Count > 0) ScaleButtonSelected(_scaleButtons[0]);
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        // A first tap expires here. Taps 0.15 s apart switch the buttons, while at 0.25 s the
        // second one counts as a new first tap.
        if (_time > MaxTimeForDoubleTap) _count = 0;
        // The tap counts only in the frame in which the third touch begins, so resting three
        // fingers does not repeat it. The count is tested first because index 2 needs three
        // touches.
        if (Input.TouchCount != 3 || Input.GetTouch(2).Phase != TouchPhase.Began) return;
        if (_count == 0)
        {
            _time = 0;
            _count = 1;
            return;
        }
        _scaleSwitcher?.SetActive(!_scaleSwitcher.ActiveSelf);
        _count++;
    }

    [SceneCallable]
    public void ScaleButtonSelected(Button button)
    {
        // The selected button is locked and the others are released, so the locked one shows the
        // current choice. Destroyed buttons are skipped.
        foreach (var item in _scaleButtons)
            if (IsAlive(item)) item.Interactable = !ReferenceEquals(item, button);
    }
}

/// <summary>Sets single Euler angles of its object's world rotation.</summary>
public class RotationController : Behaviour
{
    [SerializeField] private bool isUpdating;

    public bool IsUpdating
    {
        get => isUpdating;
        set => isUpdating = value;
    }

    [SceneCallable]
    public void Rotate_X_ByDegree(float degrees) => SetWorldEuler(0, degrees);

    [SceneCallable]
    public void Rotate_Y_ByDegree(float degrees) => SetWorldEuler(1, degrees);

    [SceneCallable]
    public void Rotate_Z_ByDegree(float degrees) => SetWorldEuler(2, degrees);

    private void SetWorldEuler(int axis, float degrees)
    {
        // The angle is set, not added: calling with 30 twice leaves 30. The other two angles are
        // read back from the current world rotation.
        var euler = Transform.EulerAngles;
        euler = axis switch
        {
            0 => euler with { X = degrees },
            1 => euler with { Y = degrees },
            _ => euler with { Z = degrees },
        };
        Transform.Rotation = MathX.FromEuler(euler);
    }
}

/// <summary>Hangs an object into the 3D guide view, so it is shown with the outline.</summary>
public class RuntimeGV3D : Behaviour
{
    public void AttachGuideView3DObject(ModelTargetComponent? trackable, SceneObject? sceneObject)
    {
        var renderer = FindObjectOfType<GuideViewRenderer>();
        if (renderer is null || sceneObject is null) return;
        var view = renderer.GetComponentInChildren<GuideView3D>(includeInactive: true);
        // Keeps the object's local pose, so it is placed relative to the guide view rather than
        // staying where it was in the world.
        if (view is not null) sceneObject.Transform.SetParent(view.Transform, false);
    }
}
