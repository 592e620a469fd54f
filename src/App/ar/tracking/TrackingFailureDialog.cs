using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Tells the user that tracking could not start: the phone has no tracker, or the tracking data could not be loaded.
/// Closing the message raises <see cref="OnClosed"/>, with which the scene goes back to the floor.
/// </summary>
public class TrackingFailureDialog : Behaviour
{
    [SerializeField] private string _noTrackerTerm = "";
    [SerializeField] private string _noDataTerm = "";
    [SerializeField] private string _confirmTerm = "";
    [SerializeField] private SceneEvent _onClosed = new();

    public SceneEvent OnClosed => _onClosed;

    [SceneCallable]
    public void Show()
    {
        var body = TrackingSystem.ObjectTracker is null ? _noTrackerTerm : _noDataTerm;
        DebugZDL.Log(this, "tracking could not start: " + body);
        var screens = UIScreenController.Instance;
        if (screens is null)
        {
            _onClosed.Invoke();
            return;
        }
        screens.ShowDialog("", body, _confirmTerm, () => _onClosed.Invoke());
    }
}
