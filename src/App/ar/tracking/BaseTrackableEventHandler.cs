using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.Tracking;

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Base of the handlers that react to the trackable on the same object being found or lost. Found is reported on
/// every change into detected, tracked or extended tracked; lost only on the change from tracked to no pose.
/// </summary>
public abstract class BaseTrackableEventHandler : Behaviour, ITrackableStatusHandler
{
    protected TrackableComponent? mTrackableBehaviour;

    public TrackableComponent? TrackableBehaviour => mTrackableBehaviour;

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (previousStatus != newStatus && newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
            OnTrackingFound();
        else if (previousStatus == TrackingStatus.Tracked && newStatus == TrackingStatus.NoPose)
            OnTrackingLost();
    }

    void ITrackableStatusHandler.OnTrackableStatusChanged(TrackingStatus previous, TrackingStatus current) =>
        OnTrackableStateChanged(previous, current);

    protected override void Start()
    {
        RegisterTrackableEventHandler();
        // A target found before this handler registered would otherwise never be reported while its status holds.
        if (mTrackableBehaviour is { Status: not TrackingStatus.NoPose } trackable) OnTrackableStateChanged(TrackingStatus.NoPose, trackable.Status);
    }

    protected override void OnDestroy() => UnregisterTrackableEventHandler();

    protected virtual void RegisterTrackableEventHandler()
    {
        mTrackableBehaviour = GetComponent<TrackableComponent>();
        mTrackableBehaviour?.RegisterStatusHandler(this);
    }

    protected virtual void UnregisterTrackableEventHandler()
    {
        if (mTrackableBehaviour is not null) mTrackableBehaviour.UnregisterStatusHandler(this);
    }

    protected abstract void OnTrackingFound();

    protected abstract void OnTrackingLost();

    [SceneCallable]
    public void EnableVisualComponents(bool enable)
    {
        EnableRenderers(enable);
        EnableColliders(enable);
        EnableCanvas(enable);
        EnableLensFlare(enable);
    }

    [SceneCallable]
    public void EnableRenderers(bool enable)
    {
        foreach (var component in GetComponentsInChildren<Renderer>(true)) component.Enabled = enable;
    }

    [SceneCallable]
    public void EnableColliders(bool enable)
    {
        foreach (var component in GetComponentsInChildren<Collider>(true)) component.Enabled = enable;
    }

    [SceneCallable]
    public void EnableCanvas(bool enable)
    {
        foreach (var component in GetComponentsInChildren<Canvas>(true)) component.Enabled = enable;
    }

    [SceneCallable]
    public void EnableLensFlare(bool enable)
    {
        foreach (var component in GetComponentsInChildren<LensFlare>(true)) component.Enabled = enable;
    }
}
