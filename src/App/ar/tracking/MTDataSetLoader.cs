using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Loads the model-target data set of the current car from the asset cache once tracking has started, and again at
/// every change of the databases' ready flag; hangs the augmentation root (with the car's plug) below the tracked
/// target and keeps the guide view as loaded or mirrored.
/// </summary>
public class MTDataSetLoader : SingletonBehaviour<MTDataSetLoader>
{
    [SerializeField] private Plug? _modelPlug;
    [SerializeField] private Transform? _augmentationRoot;
    [SerializeField] private string _screenNameTrackingFound = "";
    [SerializeField] private string _screenNameTrackingNotFound = "";
    [SerializeField] private bool _allowTrackingStateChange;
    [SerializeField] private float _flipAngle = -90f;
    [SerializeField] private bool _flipModel = true;
    [SerializeField] private SceneEvent _onLoadFailed = new();

    private ModelTargetComponent? _currentTrackable;
    private bool _toggledView;
    private Quaternion _initialRotation = Quaternion.Identity;
    private Transform? _augmentationRootParent;
    private IDisposable? _readySubscription;

    public Plug? ModelPlug
    {
        get => _modelPlug;
        set => _modelPlug = value;
    }

    public Transform? AugmentationRoot
    {
        get => _augmentationRoot;
        set
        {
            _augmentationRoot = value;
            _augmentationRootParent = value?.Parent;
        }
    }

    public string ScreenNameTrackingFound
    {
        get => _screenNameTrackingFound;
        set => _screenNameTrackingFound = value;
    }

    public string ScreenNameTrackingNotFound
    {
        get => _screenNameTrackingNotFound;
        set => _screenNameTrackingNotFound = value;
    }

    public bool AllowTrackingStateChange
    {
        get => _allowTrackingStateChange;
        set => _allowTrackingStateChange = value;
    }

    public float FlipAngle
    {
        get => _flipAngle;
        set => _flipAngle = value;
    }

    public bool FlipModel
    {
        get => _flipModel;
        set => _flipModel = value;
    }

    /// <summary>Raised when the current car's data set could not be loaded, so the scene can tell the user.</summary>
    public SceneEvent OnLoadFailed => _onLoadFailed;

    public ModelTargetComponent? CurrentTrackable => IsAlive(_currentTrackable) ? _currentTrackable : null;

    protected override void Awake()
    {
        base.Awake();
        _augmentationRootParent = _augmentationRoot?.Parent;
    }

    protected override void OnEnable() => TrackingSystem.RegisterTrackerStarted(OnTrackerStarted);

    protected override void OnDisable()
    {
        TrackingSystem.UnregisterTrackerStarted(OnTrackerStarted);
        _currentTrackable = null;
    }

    // The flag is watched from the tracker's start until this loader goes; a restart replaces the old watch.
    protected override void OnDestroy()
    {
        _readySubscription?.Dispose();
        base.OnDestroy();
    }

    public void OnTrackerStarted()
    {
        _readySubscription?.Dispose();
        _readySubscription = AppState.mtDatabasesReadyStatus.Subscribe(OnDatabasesReadyChanged);
    }

    /// <summary>Reloads the current car's data set whatever the flag says: a failed pre-cache of another car changes nothing for this one.</summary>
    public void OnDatabasesReadyChanged(bool isReady)
    {
        // The previous target's object is destroyed below; the augmentation root with the car's plug must not go with it.
        RescueAugmentationRoot();
        TrackerDataSetExt.StopTrackerDeleteAllDataSets();
        var tracker = TrackingSystem.ObjectTracker;
        if (tracker is null)
        {
            DebugZDL.LogError(this, "tracking device not found or not ready!");
            _onLoadFailed.Invoke();
            return;
        }
        var derivative = VehicleState.currentDerivative.CurrentValue;
        var record = derivative is null ? null : AppState.GetTrackerMTDataset(derivative);
        if (derivative is null || record is null)
        {
            DebugZDL.LogError(this, "no model-target data available for derivative " + (derivative?.KalveroId ?? "none"));
            _onLoadFailed.Invoke();
            return;
        }
        var path = AssetsService.GetLocalPath(record.TrackerDatabase?.Xml?.url, AssetsService.ProtocolType.PersistentAsset) ?? "";
        if (!DataSet.Exists(path))
        {
            DebugZDL.LogError(this, "Data set " + path + " does not exist.");
            _onLoadFailed.Invoke();
            return;
        }
        var dataSet = tracker.CreateDataSet();
        if (!dataSet.Load(path))
        {
            DebugZDL.LogError(this, "Failed to load data set " + path);
            tracker.DestroyDataSet(dataSet, destroyTrackables: true);
            _onLoadFailed.Invoke();
            return;
        }
        if (!tracker.ActivateDataSet(dataSet)) DebugZDL.LogError(this, "Failed to Activate DataSet: " + path);
        if (!tracker.Start()) DebugZDL.LogError(this, "Tracker Failed to Start.");
        if (_augmentationRoot is not null)
        {
            // A car without a modifier in the document keeps its full size.
            var modifier = derivative.TrackerMTScaleModifier > 0 ? (float)derivative.TrackerMTScaleModifier : 1f;
            _augmentationRoot.LocalScale = Vector3.One * modifier;
        }
        AttachContentToTrackables(dataSet);
    }

    public void AttachContentToTrackables(DataSet? dataSet)
    {
        // The previous data set's components are destroyed only at the end of the frame; they must not be taken.
        var trackable = FindObjectsOfType<ModelTargetComponent>().FirstOrDefault(static c => !c.IsDestroyRequested && c.Trackable is not null);
        DebugZDL.Log(this, "Trackable: " + trackable);
        _currentTrackable = trackable;
        if (trackable is null) return;

        var target = trackable.SceneObject;
        target.Name = "MT-" + trackable.TrackableName;
        target.Transform.SetParent(Transform);

        var handler = target.GetComponent<MTTrackableEventHandler>() ?? target.AddComponent<MTTrackableEventHandler>();
        handler.ScreenNameTrackingFound = _screenNameTrackingFound;
        handler.ScreenNameTrackingNotFound = _screenNameTrackingNotFound;
        if (!handler.TrackingFoundCallback.Contains(OnTrackerObjectFound)) handler.TrackingFoundCallback.Add(OnTrackerObjectFound);
        if (!handler.TrackingLostCallback.Contains(OnTrackerObjectLost)) handler.TrackingLostCallback.Add(OnTrackerObjectLost);

        if (_augmentationRoot is null)
        {
            DebugZDL.LogWarning(this, "Warning: No augmentation object specified for: " + trackable.TrackableName);
            return;
        }
        // The root keeps the pose and scale it has on its own (the scale modifier) against the target; kept in the
        // world instead, it would carry whatever the session's scale and placement did to it along.
        _augmentationRoot.SetParent(target.Transform, false);
        LoadGuideView(trackable);
    }

    private static readonly Action OnTrackerObjectFound = () => TrackerController.Instance?.OnARObjectFound();
    private static readonly Action OnTrackerObjectLost = () => TrackerController.Instance?.OnARObjectLost();

    public void LoadGuideView(ModelTargetComponent trackable)
    {
        _toggledView = false;
        if (trackable.ModelTarget is not { GuideViews.Count: > 0 } target) return;
        var pose = target.GuideViews[0].Pose;
        var rotation = Quaternion.CreateFromRotationMatrix(pose);
        DebugZDL.Log(this, "guide view    init pos: " + PosePosition(pose) + "  rot: " + MathX.ToEuler(rotation));
        _initialRotation = rotation;
        StartRoutine(MoveGuideViewRenderer(trackable));
    }

    public IEnumerator MoveGuideViewRenderer(ModelTargetComponent trackable)
    {
        yield return null;
    }

    public void InitTrackable()
    {
    }

    [SceneCallable]
    public void MirrorGuidedView()
    {
        var trackable = CurrentTrackable;
        if (trackable?.ModelTarget is not { GuideViews.Count: > 0 } target)
        {
            DebugZDL.LogError(this, "no trackable object in scene!");
            return;
        }
        var rotation = _initialRotation;
        _toggledView = !_toggledView;
        if (_toggledView)
        {
            var euler = MathX.ToEuler(rotation);
            rotation = MathX.FromEuler(euler.X, euler.Y + _flipAngle, euler.Z);
        }

        var guide = target.GuideViews[0];
        DebugZDL.Log(this, "guide view  before pos: " + PosePosition(guide.Pose) + "  rot: " + MathX.ToEuler(guide.Rotation));
        guide.Pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(PosePosition(guide.Pose));
        DebugZDL.Log(this, "guide view   after pos: " + PosePosition(guide.Pose) + "  rot: " + MathX.ToEuler(guide.Rotation));

        if (!_flipModel) return;
        var socket = SocketRegistry.FindSocket(MTTrackableEventHandler.ModelSocketName);
        var parent = socket?.Transform.Parent;
        if (parent is null) return;
        var angles = parent.LocalEulerAngles;
        parent.LocalEulerAngles = new Vector3(angles.X, _toggledView ? _flipAngle : 0f, angles.Z);
    }

    [SceneCallable]
    public void RestoreDefaultContentState() => SocketRegistry.FindSocket(MTTrackableEventHandler.ModelSocketName)?.ReceiveNotification("RayExitPlane");

    [SceneCallable]
    public void PrepareContentStateForTracking()
    {
        SocketRegistry.FindSocket(MTTrackableEventHandler.ModelSocketName)?.ReceiveNotification("RayExitPlane");
        if (_augmentationRoot is not null && CurrentTrackable is { } trackable) _augmentationRoot.SetParent(trackable.Transform, false);
    }

    [SceneCallable]
    public void StopRunningDatasetTracker()
    {
        if (_augmentationRoot is not null)
        {
            var top = _augmentationRoot.Root;
            if (!ReferenceEquals(top, _augmentationRoot)) _augmentationRoot.SetParent(top, false);
            _augmentationRoot.ResetLocalTransform(true);
        }
        TrackerDataSetExt.StopTrackerDeleteAllDataSets();
        RestoreDefaultContentState();
    }

    [SceneCallable]
    public void UnparentModelSocket() => _modelPlug?.UnparentSocket();

    private void RescueAugmentationRoot()
    {
        if (_augmentationRoot is null || IsAlive(_augmentationRoot) is false) return;
        if (_augmentationRoot.GetComponentInParent<MTTrackableEventHandler>(includeInactive: true) is null) return;
        var parent = _augmentationRootParent is not null && IsAlive(_augmentationRootParent) ? _augmentationRootParent : null;
        _augmentationRoot.SetParent(parent, false);
        _augmentationRoot.ResetLocalTransform(true);
    }

    // Row-vector poses: the translation sits in the last row.
    private static Vector3 PosePosition(Matrix4x4 pose) => new(pose.M41, pose.M42, pose.M43);
}
