using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>Where a data set is loaded from; the tracking layer loads only by absolute path.</summary>
public enum DataSetStorageType
{
    Absolute
}

/// <summary>
/// Loads the first image-target data set from the asset cache once tracking has started and the data sets are
/// cached, and hangs every trackable of it, with its handler, below this object.
/// </summary>
public class ITDataSetLoader : Behaviour
{
    [SerializeField] private SceneEvent _onLoadFailed = new();
    private IDisposable? _readySubscription;

    /// <summary>Raised when the data set could not be loaded, so the scene can tell the user.</summary>
    public SceneEvent OnLoadFailed => _onLoadFailed;

    protected override void OnEnable() => TrackingSystem.RegisterTrackerStarted(OnTrackerStarted);

    protected override void OnDisable() => TrackingSystem.UnregisterTrackerStarted(OnTrackerStarted);

    // The flag is watched from the tracker's start until this loader goes; a restart replaces the old watch.
    protected override void OnDestroy() => _readySubscription?.Dispose();

    public void OnTrackerStarted()
    {
        _readySubscription?.Dispose();
        _readySubscription = ImageRecognitionState.databasesReadyStatus.Subscribe(OnDatabasesReadyChanged);
    }

    public void OnDatabasesReadyChanged(bool isReady)
    {
        if (!isReady)
        {
            // Still downloading, or given up: only the latter is worth telling.
            if (ImageRecognitionController.Instance is { SetupFailed: true })
            {
                DebugZDL.LogError(this, "the image data sets are not cached");
                _onLoadFailed.Invoke();
            }
            return;
        }
        var databases = ImageRecognitionState.trackerDatabases.CurrentValue;
        if (databases is not { Count: > 0 }) return;
        // The cache's own confined path, never a path built from the downloaded URL.
        var path = AssetsService.GetLocalPath(databases[0].Xml?.url, AssetsService.ProtocolType.PersistentAsset) ?? "";
        var loaded = LoadDataSet(path, DataSetStorageType.Absolute);
        DebugZDL.Log(this, loaded ? "Dataset Loaded" : "Dataset Load Failed");
        if (!loaded) _onLoadFailed.Invoke();
    }

    public bool LoadDataSet(string path, DataSetStorageType storage)
    {
        TrackerDataSetExt.StopTrackerDeleteAllDataSets();
        var tracker = TrackingSystem.ObjectTracker;
        if (tracker is null)
        {
            DebugZDL.LogError(this, "tracking device not found or not ready!");
            return false;
        }
        if (!DataSet.Exists(path))
        {
            DebugZDL.LogError(this, "Data set " + path + " does not exist.");
            return false;
        }
        var dataSet = tracker.CreateDataSet();
        if (!dataSet.Load(path))
        {
            DebugZDL.LogError(this, "Failed to load data set " + path + ".");
            tracker.DestroyDataSet(dataSet, destroyTrackables: true);
            return false;
        }
        tracker.ActivateDataSet(dataSet);
        tracker.Start();
        AttachContentToTrackables(dataSet);
        return true;
    }

    public void AttachContentToTrackables(DataSet dataSet)
    {
        foreach (var component in TrackingSystem.StateManager.GetTrackableComponents())
        {
            if (component.Trackable is not { } trackable || !dataSet.Contains(trackable)) continue;
            var target = component.SceneObject;
            if (target.GetComponent<ITTrackableEventHandler>() is null) target.AddComponent<ITTrackableEventHandler>();
            target.SetActive(true);
            target.Transform.SetParent(Transform);
        }
    }
}

/// <summary>Hands the found and lost events of an image target to the image-target evaluation.</summary>
public class ITTrackableEventHandler : BaseTrackableEventHandler
{
    /// <summary>Set by the evaluation when it is enabled.</summary>
    public static ITTrackableModelCodeEvaluation? CodeEvaluation { get; set; }

    protected override void OnTrackingFound()
    {
        DebugZDL.Log(this, "Trackable " + mTrackableBehaviour?.TrackableName + " found");
        if (IsAlive(CodeEvaluation) && mTrackableBehaviour is not null) CodeEvaluation!.OnTrackingFound(mTrackableBehaviour);
    }

    protected override void OnTrackingLost()
    {
        if (IsAlive(CodeEvaluation)) CodeEvaluation!.OnTrackingLost();
    }
}
