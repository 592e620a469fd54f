/*
 * Turns the found and lost events of a model target into the visibility of the car's socket, a
 * forced screen change and two lists of callbacks. Registering hides the car, finding the target
 * shows it and losing it hides it again, while disabling the component leaves the car visible for
 * use without a target. MTDataSetLoader adds this component to the target and fills in the screen
 * names and callbacks; its AllowTrackingStateChange decides whether screens are switched at all.
 */
using System.Collections;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Shows the car while its model target is tracked and hides it while it is not, telling the car's socket
/// "Placed" and "RayExitPlane" for the same moments as placement on a plane.
/// </summary>
public class MTTrackableEventHandler : BaseTrackableEventHandler
{
    public const string ModelSocketName = "Socket[model]";

    private readonly List<Action> _trackingFoundCallback = new();
    private readonly List<Action> _trackingLostCallback = new();
    private bool _trackingOn;

    public float MaxUITransitionTime { get; set; } = 0.5f;

    public List<Action> TrackingFoundCallback => _trackingFoundCallback;

    public List<Action> TrackingLostCallback => _trackingLostCallback;

    public string ScreenNameTrackingFound { get; set; } = "";

    public string ScreenNameTrackingNotFound { get; set; } = "";

    public bool IsTrackingOn => _trackingOn;

    /// <summary>
    /// False also while no loader instance exists, so no screen is forced then.
    /// </summary>
    private static bool AllowTrackingStateChange => MTDataSetLoader.Instance is { AllowTrackingStateChange: true };

    public Socket? GetModel()
    {
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        if (socket is null) DebugZDL.LogAssertion(this, "model's socket not found!");
        return socket;
    }

    protected override void RegisterTrackableEventHandler()
    {
        base.RegisterTrackableEventHandler();
        // The car stays hidden until its target is found.
        var model = GetModel();
        if (model is null) return;
        model.ReceiveNotification("RayExitPlane");
        model.SceneObject.SetActive(false);
    }

    protected override void UnregisterTrackableEventHandler()
    {
        base.UnregisterTrackableEventHandler();
        // Listeners hear of a loss when the target goes away too; otherwise TrackerController
        // would go on reporting a found object.
        Raise(_trackingLostCallback);
    }

    protected override void OnTrackingFound()
    {
        var model = GetModel();
        // Without the socket the whole event is dropped: no screen change, no callbacks, and the
        // tracking flag keeps its value.
        if (model is null) return;
        model.ReceiveNotification("Placed");
        model.SceneObject.SetActive(true);
        if (AllowTrackingStateChange) UIScreenController.Instance?.SetScreenWithNameForced(ScreenNameTrackingFound);
        Raise(_trackingFoundCallback);
        // Set after the callbacks, so a callback that reads IsTrackingOn still sees the previous
        // state.
        _trackingOn = true;
    }

    protected override void OnTrackingLost()
    {
        var model = GetModel();
        if (model is null) return;
        model.ReceiveNotification("RayExitPlane");
        model.SceneObject.SetActive(false);
        if (AllowTrackingStateChange) UIScreenController.Instance?.SetScreenWithNameForced(ScreenNameTrackingNotFound);
        Raise(_trackingLostCallback);
        _trackingOn = false;
        // Must come before the new start, which it would otherwise stop too; repeated losses thus
        // leave one pending check. Finding the target does not stop that check, the flag makes it
        // do nothing.
        StopAllRoutines();
        StartRoutine(SanityCheckForTrackingCR());
    }

    protected override void OnDisable()
    {
        // Looks the socket up directly, since GetModel would log an assertion when the socket is
        // already gone.
        var model = SocketRegistry.FindSocket(ModelSocketName);
        if (model is null) return;
        model.ReceiveNotification("RayExitPlane");
        model.SceneObject.SetActive(true);
    }

    /// <summary>Shows the not-found screen again when the target stayed lost through a screen transition.</summary>
    public IEnumerator SanityCheckForTrackingCR()
    {
        if (SocketRegistry.FindSocket(ModelSocketName) is null) yield break;
        yield return new WaitRealSeconds(MaxUITransitionTime);
        if (!_trackingOn && AllowTrackingStateChange) UIScreenController.Instance?.SetScreenWithNameForced(ScreenNameTrackingNotFound);
    }

    private void Raise(List<Action> callbacks)
    {
        // Iterates over a copy, so a callback may add or remove entries while the list is being
        // raised.
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // Caught per callback, so that one failure neither skips the remaining callbacks
                // nor the state change that follows in the caller.
                DebugZDL.LogException(this, e);
            }
        }
    }
}

/// <summary>Physical size and scale of a model-target set-up, kept as a data asset.</summary>
public class MTBehaviourPreset
{
    public System.Numerics.Vector3 physicalSize;
    public float modelTargetScale;
    public float scaleFactor;
}
