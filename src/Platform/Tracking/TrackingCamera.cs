using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.Platform.Tracking;

/// <summary>
/// The tracking layer's part on the AR camera (beside the simulated phone): starts tracking when enabled, and every
/// frame finds the targets of the active data sets that the phone's camera sees in its room. A found target is
/// tracked, and its object follows the room target's pose; one that leaves the view loses its pose.
/// </summary>
public sealed class TrackingCamera : Behaviour
{
    private bool _announced;

    public RecognitionRules Rules { get; set; } = new();

    /// <summary>
    /// False simulates a device whose tracker cannot be initialised: tracking still reports its start, but there is
    /// no object tracker to load data sets into.
    /// </summary>
    public bool ObjectTrackerAvailable { get; set; } = DeviceInfo.HasObjectTracker;

    protected override void OnEnable()
    {
        if (ObjectTrackerAvailable) TrackingSystem.InitObjectTracker();
        else TrackingSystem.DeinitObjectTracker();
        _announced = false;
    }

    protected override void OnDisable()
    {
        TrackingSystem.ObjectTracker?.Stop();
        TrackingSystem.NotifyStopped();
    }

    protected override void Update()
    {
        // Announced in the first frame rather than on enable, so loaders enabled in the same scene have registered.
        if (_announced) return;
        _announced = true;
        TrackingSystem.NotifyStarted();
    }

    protected override void LateUpdate()
    {
        var tracker = TrackingSystem.ObjectTracker;
        var camera = GetComponent<Camera>();
        var phone = GetComponent<SimulatedPhone>();
        if (tracker is null || !tracker.IsActive || camera is null || phone is null) return;
        var origin = GetComponentInParent<ARSessionOrigin>(includeInactive: true);
        var states = TrackingSystem.StateManager;
        var sessionCamera = origin is null ? camera.Transform.Position : origin.Transform.InverseTransformPoint(camera.Transform.Position);

        foreach (var dataSet in tracker.GetActiveDataSets())
        {
            foreach (var trackable in dataSet.Trackables)
            {
                var pose = Find(trackable, phone.Room, sessionCamera, camera, origin);
                foreach (var component in states.ComponentsOf(trackable).ToArray())
                {
                    if (pose is { } p)
                    {
                        component.Transform.SetPositionAndRotation(p.Position, p.Rotation);
                        // A print is as large as the session shows the room, whatever its object's parent is; a model
                        // target's scale belongs to the app (its scale-model ratio).
                        if (origin is not null && trackable is ImageTarget) MatchScale(component.Transform, origin.Scale);
                        component.SetStatus(TrackingStatus.Tracked);
                    }
                    else
                    {
                        component.SetStatus(TrackingStatus.NoPose);
                    }
                }
            }
        }
    }

    private static void MatchScale(Transform target, float scale)
    {
        var parentScale = target.Parent is { } parent ? parent.LossyScale.X : 1f;
        if (MathF.Abs(parentScale) > 1e-6f) target.LocalScale = new Vector3(scale / parentScale);
    }

    private Pose? Find(Trackable trackable, VirtualRoom room, Vector3 sessionCamera, Camera camera, ARSessionOrigin? origin)
    {
        Vector3 ToWorld(Vector3 p) => origin?.SessionToWorld(p) ?? p;
        Vector3 Project(Vector3 sessionPoint) => camera.WorldToViewportPoint(ToWorld(sessionPoint));
        Pose World(Vector3 position, Quaternion rotation) => new(ToWorld(position), origin?.SessionToWorld(rotation) ?? rotation);

        switch (trackable)
        {
            case ImageTarget:
                foreach (var image in room.Images)
                    if (image.Name == trackable.Name && TargetVisibility.SeesImage(image, sessionCamera, Project, Rules))
                        return World(image.Position, image.Rotation);
                break;
            case ModelTarget model:
                foreach (var car in room.Cars)
                    if (car.Name == trackable.Name && TargetVisibility.SeesModel(car, model, sessionCamera, Project, Rules))
                        return World(car.Position, car.Rotation);
                break;
        }
        return null;
    }
}
