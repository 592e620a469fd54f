/*
 * Keeps one visibility choice and applies it to the objects of the tracked planes. Awake finds the
 * plane manager and subscribes to its changes, and each change runs UpdatePlaneVisibility over the
 * whole collection again, which is how new planes get the choice.
 */
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>Shows or hides every tracked plane; planes found later follow the current choice.</summary>
public class ARPlaneManagerEnhanced : Behaviour
{
    [SerializeField] private bool _planesVisible = true;
    private ARPlaneManager? _planeManager;

    public ARPlaneManager? PlaneManager => _planeManager;

    /// <summary>Bit of the plane template's layer.</summary>
    public int PlaneLayerMask => 1 << ((_planeManager?.PlaneLayer ?? 0) % 32);

    public bool ArePlanesVisible
    {
        // Returns the stored choice, which is kept even when there is no plane manager to apply it
        // to.
        get => _planesVisible;
        set
        {
            _planesVisible = value;
            UpdatePlaneVisibility(value);
        }
    }

    protected override void Awake()
    {
        _planeManager = GetComponent<ARPlaneManager>();
        if (_planeManager is not null) _planeManager.PlanesChanged += OnPlanesChanged;
        // Overrides the serialized choice, so planes start visible whatever the scene document
        // says.
        ArePlanesVisible = true;
    }

    protected override void OnDestroy()
    {
        // Ends the subscription so that the manager does not call a destroyed component.
        if (_planeManager is not null) _planeManager.PlanesChanged -= OnPlanesChanged;
    }

    private void OnPlanesChanged(ARPlanesChangedEventArgs _) => UpdatePlaneVisibility(_planesVisible);

    [SceneCallable]
    public void ShowAllPlanes() => ArePlanesVisible = true;

    [SceneCallable]
    public void HideAllPlanes() => ArePlanesVisible = false;

    public void UpdatePlaneVisibility(bool visible)
    {
        if (_planeManager is null) return;
        foreach (var plane in _planeManager.Planes) plane.SceneObject.SetActive(visible);
    }
}
