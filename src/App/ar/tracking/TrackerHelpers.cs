using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>Whether a tracked object is currently found.</summary>
public class TrackerController : LazySingletonBehaviour<TrackerController>
{
    public bool IsARObjectFound { get; private set; }

    public void OnARObjectFound() => IsARObjectFound = true;

    public void OnARObjectLost() => IsARObjectFound = false;
}

/// <summary>The tracking camera's focus mode, for scene events.</summary>
public class TrackerCameraSettings : Behaviour
{
    [SceneCallable]
    public void SetCameraModeAutoFocus(bool autoFocus) =>
        TrackingSystem.CameraDevice.SetFocusMode(autoFocus ? FocusMode.ContinuousAuto : FocusMode.Normal);
}

public static class TrackerDataSetExt
{
    /// <summary>
    /// Stops the tracker and destroys every data set with its trackables; the objects of model-target handlers go too,
    /// so content built on a previous model target does not outlive its data set.
    /// </summary>
    public static void StopTrackerDeleteAllDataSets()
    {
        var tracker = TrackingSystem.ObjectTracker;
        if (tracker is null) return;
        DebugZDL.Log(typeof(TrackerDataSetExt), "stop tracker engaged....\n");
        tracker.Stop();

        var active = tracker.GetActiveDataSets().ToList();
        foreach (var dataSet in active) tracker.DeactivateDataSet(dataSet);
        var states = TrackingSystem.StateManager;
        foreach (var dataSet in active)
            foreach (var trackable in dataSet.Trackables.ToList())
                states.DestroyTrackableComponents(trackable, destroySceneObjects: false);
        tracker.DestroyAllDataSets(destroyTrackables: true);

        foreach (var handler in EngineObject.FindObjectsOfType<MTTrackableEventHandler>(includeInactive: true))
            EngineObject.Destroy(handler.SceneObject);
    }
}
