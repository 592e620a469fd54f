using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Tells the user that tracking could not start: the phone has no tracker, or the tracking data could not be loaded.
/// A frame later it raises <see cref="OnGivenUp"/>, with which the scene goes back to the floor: a loader fails while
/// its road is being switched on, and the road is only switched off once that has finished.
/// </summary>
public class TrackingFailureDialog : Behaviour
{
    [SerializeField] private string _noTrackerTerm = "";
    [SerializeField] private string _noDataTerm = "";
    [SerializeField] private string _confirmTerm = "";
    [SerializeField] private SceneEvent _onGivenUp = new();

    public SceneEvent OnGivenUp => _onGivenUp;

    [SceneCallable]
    public void Show()
    {
        var body = TrackingSystem.ObjectTracker is null ? _noTrackerTerm : _noDataTerm;
        DebugZDL.Log(this, "tracking could not start: " + body);
        UIScreenController.Instance?.ShowDialog("", body, _confirmTerm, null);
        StartRoutine(GiveUpNextFrame());
    }

    private IEnumerator GiveUpNextFrame()
    {
        yield return null;
        _onGivenUp.Invoke();
    }
}
