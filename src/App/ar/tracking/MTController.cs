/*
 * Lets scene events initialise, start, stop and shut down the object tracker, and turn or
 * reposition the guide view of a model target. Start publishes the serialized plug in a static
 * field, registers the controller as a status handler and adds a RotationController to the visual
 * feedback object, which SetGuideViewIsUpdating later looks up by type. The tracker is read from
 * TrackingSystem on each call, so it has to be initialised through DelayedInit or
 * InitObjectTracker before StartModelTracker can do anything but log an error.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>An older model-target controller with tracker and guide-view switches for scene events.</summary>
public class MTController : Behaviour, ITrackableStatusHandler
{
    /// <summary>
    /// Shared by all instances: the controller whose Start ran last decides which plug
    /// MirrorGuideview turns.
    /// </summary>
    public static Plug? plugScript;

    [SerializeField] private Plug? _plugScript;
    [SerializeField] private TrackableComponent? _trackable;
    [SerializeField] private SceneObject? _arCamera;
    [SerializeField] private SceneObject? _visualFeedback;
    [SerializeField] private Transform? _rotModel;

    /// <summary>
    /// Mirror state kept between calls of MirrorGuideview, which sets the plug's angle from it
    /// instead of reading the angle back.
    /// </summary>
    private bool _guideViewRotated;

    public Plug? PlugScript
    {
        get => _plugScript;
        set => _plugScript = value;
    }

    public TrackableComponent? Trackable
    {
        get => _trackable;
        set => _trackable = value;
    }

    public SceneObject? ARCamera
    {
        get => _arCamera;
        set => _arCamera = value;
    }

    public SceneObject? VisualFeedback
    {
        get => _visualFeedback;
        set => _visualFeedback = value;
    }

    public Transform? RotModel
    {
        get => _rotModel;
        set => _rotModel = value;
    }

    protected override void Start()
    {
        // Copied once, so assigning PlugScript after this point changes the field but not the plug
        // that MirrorGuideview uses.
        plugScript = _plugScript;
        if (_trackable is not null) _trackable.RegisterStatusHandler(this);
        else DebugZDL.Log(this, "no trackable component to register with");
        // Checked after the registration, so a controller without camera or feedback object still
        // stays registered as a handler.
        if (_arCamera is null || _visualFeedback is null)
        {
            DebugZDL.LogError(this, "AR camera or visual feedback object missing");
            return;
        }
        _visualFeedback.AddComponent<RotationController>();
        DebugZDL.Log(this, "added rotationcontroller to visual feedback object");
    }

    protected override void OnDestroy() => _trackable?.UnregisterStatusHandler(this);

    public void OnTrackableStatusChanged(TrackingStatus previous, TrackingStatus current)
    {
    }

    protected override void Update()
    {
    }

    [SceneCallable]
    public void DelayedInit()
    {
        if (_arCamera?.GetComponent<TrackingCamera>() is { } camera) camera.Enabled = true;
        TrackingSystem.InitObjectTracker();
    }

    [SceneCallable]
    public void StartModelTracker()
    {
        DebugZDL.Log(this, "started modelTracker");
        var tracker = TrackingSystem.ObjectTracker;
        if (tracker is null)
        {
            DebugZDL.LogError(this, "unable to start because object tracker was not initialized");
            return;
        }
        tracker.Start();
        _trackable?.RegisterStatusHandler(this);
    }

    [SceneCallable]
    public void StopModelTracker()
    {
        DebugZDL.Log(this, "stopped modelTracker");
        var tracker = TrackingSystem.ObjectTracker;
        if (tracker is null)
        {
            DebugZDL.LogError(this, "unable to stop because object tracker was not initialized");
            return;
        }
        tracker.Stop();
        _trackable?.UnregisterStatusHandler(this);
    }

    [SceneCallable]
    public void RestartModelTracker()
    {
        var tracker = TrackingSystem.ObjectTracker;
        // The pattern also fails on null, so a missing or idle tracker ends the call without a log
        // entry, unlike starting and stopping.
        if (tracker is not { IsActive: true }) return;
        tracker.Stop();
        _trackable?.UnregisterStatusHandler(this);
        foreach (var dataSet in tracker.GetDataSets())
        {
            tracker.DeactivateDataSet(dataSet);
            tracker.ActivateDataSet(dataSet);
        }
        DebugZDL.Log(this, "restarted modelTracker");
    }

    [SceneCallable]
    public void InitObjectTracker() => TrackingSystem.InitObjectTracker();

    [SceneCallable]
    public void DestroyObjectTracker() => TrackingSystem.DeinitObjectTracker();

    [SceneCallable]
    public void ChangeGuideView()
    {
        // Updating stays off when this method returns; SetGuideViewIsUpdating(true) turns it on
        // again.
        SetGuideViewIsUpdating(false);
        var target = MTDataSetLoader.Instance?.CurrentTrackable?.ModelTarget;
        if (target is { GuideViews.Count: > 0 } && _rotModel is not null)
        {
            var guide = target.GuideViews[0];
            DebugZDL.Log(this, "guide view before pos: " + guide.Position + "  rot: " + MathX.ToEuler(guide.Rotation));
            // Row-vector matrices apply the left factor first: rotate, then translate. With a 90
            // degree turn about Y and position (0, 0, 2) the guide lands at (0, 0, 2); the reverse
            // order would swing it to (2, 0, 0). The scale of _rotModel is not carried over.
            guide.Pose = Matrix4x4.CreateFromQuaternion(_rotModel.Rotation) * Matrix4x4.CreateTranslation(_rotModel.Position);
            DebugZDL.Log(this, "guide view after pos: " + guide.Position + "  rot: " + MathX.ToEuler(guide.Rotation));
        }
        // Runs even when no guide view was changed, and resets this controller's own transform,
        // not _rotModel.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    [SceneCallable]
    public void MirrorGuideview()
    {
        DebugZDL.Log(this, "MirrorGuideView: " + _guideViewRotated);
        // Flipped before the null check, so the state changes even when there is no plug to turn.
        _guideViewRotated = !_guideViewRotated;
        if (plugScript is null) return;
        var angles = plugScript.Transform.LocalEulerAngles;
        // Sets Y outright and keeps X and Z: a plug at Y = 30 goes to 180 on the first call and to
        // 0 on the second, not back to 30.
        plugScript.Transform.LocalEulerAngles = angles with { Y = _guideViewRotated ? 180 : 0 };
    }

    [SceneCallable]
    public void ResetEverything()
    {
        if (_rotModel is not null) _rotModel.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    [SceneCallable]
    public void RotateGuideView_X(float degrees)
    {
    }

    [SceneCallable]
    public void RotateGuideView_Y(float degrees)
    {
    }

    [SceneCallable]
    public void RotateGuideView_Z(float degrees)
    {
    }

    public Transform? GetRotModel() => _rotModel;

    [SceneCallable]
    public void SetGuideViewIsUpdating(bool updating)
    {
        // Does nothing when the feedback object is missing or has no RotationController, as can be
        // the case before Start has added one.
        if (_visualFeedback?.GetComponent<RotationController>() is { } rotation) rotation.IsUpdating = updating;
    }

    /// <summary>
    /// An empty sequence gives default(T): null for a reference type, but 0 for int, because T is
    /// unconstrained and T? is then no Nullable.
    /// </summary>
    public static T? First<T>(IEnumerable<T> sequence) => sequence.FirstOrDefault();
}
