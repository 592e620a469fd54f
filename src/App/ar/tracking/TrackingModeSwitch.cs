using KalveroLens.Engine;
using KalveroLens.Platform.Tracking;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// The AR screen's side of the prints and the real cars: which of the two is on, if any. Its entry tapped again
/// leaves it (the car goes back on the floor); the other entry switches over. While a mode is on and nothing is
/// tracked yet its hint shows: the prints say where to point the phone, the cars show the car's outline to line up.
/// </summary>
public class TrackingModeSwitch : Behaviour
{
    public enum Mode
    {
        None,
        Prints,
        Cars
    }

    [SerializeField] private SceneEvent _onEnterPrints = new();
    [SerializeField] private SceneEvent _onLeavePrints = new();
    [SerializeField] private SceneEvent _onEnterCars = new();
    [SerializeField] private SceneEvent _onLeaveCars = new();
    [SerializeField] private SceneEvent _onFullSize = new();
    [SerializeField] private SceneEvent _onScaleModel = new();
    [SerializeField] private SceneObject? _printsHint;
    [SerializeField] private SceneObject? _carsHint;
    [SerializeField] private SceneObject? _scaleModelHint;
    private bool _scaleModel;

    public SceneEvent OnEnterPrints => _onEnterPrints;
    public SceneEvent OnLeavePrints => _onLeavePrints;
    public SceneEvent OnEnterCars => _onEnterCars;
    public SceneEvent OnLeaveCars => _onLeaveCars;
    public SceneEvent OnFullSize => _onFullSize;
    public SceneEvent OnScaleModel => _onScaleModel;

    /// <summary>
    /// What the AR scene has on, read from its tracking roots: leaving the AR view or a road that cannot start
    /// switches them off without this switch.
    /// </summary>
    public Mode Current => On(KalveroLens.App.AR.ARState.ImageTargetSocket) ? Mode.Prints : On(KalveroLens.App.AR.ARState.ModelTargetSocket) ? Mode.Cars : Mode.None;

    private static bool On(string socket) => SocketRegistry.FindSocket(socket) is { } s && IsAlive(s) && s.SceneObject.ActiveInHierarchy;

    [SceneCallable]
    public void TogglePrints()
    {
        if (Current == Mode.Prints)
        {
            Leave();
            return;
        }
        Leave();
        _onEnterPrints.Invoke();
    }

    [SceneCallable]
    public void ToggleCars()
    {
        if (Current == Mode.Cars)
        {
            Leave();
            return;
        }
        ChooseCars(_scaleModel);
    }

    /// <summary>The full-size car ("1:1"): switches to the cars, or keeps them on at that size.</summary>
    [SceneCallable]
    public void ChooseFullSize() => ChooseCars(false);

    /// <summary>The 1:18 scale model: switches to the cars, or keeps them on at that size.</summary>
    [SceneCallable]
    public void ChooseScaleModel() => ChooseCars(true);

    /// <summary>Back to the car on the floor.</summary>
    [SceneCallable]
    public void Leave()
    {
        var was = Current;
        ShowHints(false);
        if (was == Mode.Prints) _onLeavePrints.Invoke();
        else if (was == Mode.Cars) _onLeaveCars.Invoke();
    }

    private void ChooseCars(bool scaleModel)
    {
        if (Current != Mode.Cars)
        {
            Leave();
            _onEnterCars.Invoke();
        }
        _scaleModel = scaleModel;
        if (scaleModel) _onScaleModel.Invoke();
        else _onFullSize.Invoke();
    }

    protected override void Update()
    {
        // A hint shows only while its mode is on and nothing of that mode is tracked yet.
        var mode = Current;
        var tracked = TrackingSystem.StateManager.GetTrackableComponents().Any(c => c.Status == TrackingStatus.Tracked
            && (mode == Mode.Prints ? c is ImageTargetComponent : c is ModelTargetComponent));
        SetActive(_printsHint, mode == Mode.Prints && !tracked);
        SetActive(_carsHint, mode == Mode.Cars && !tracked);
        SetActive(_scaleModelHint, mode == Mode.Cars && !tracked && _scaleModel);
    }

    private void ShowHints(bool show)
    {
        SetActive(_printsHint, show);
        SetActive(_carsHint, show);
        SetActive(_scaleModelHint, show);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (IsAlive(obj) && obj!.ActiveSelf != active) obj.SetActive(active);
    }
}
