using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>Switches between the scan and the place screen while the content waits to be placed.</summary>
public class ARPlaceContentUIReceiver : Behaviour
{
    [SerializeField] private string _screenScanName = "";
    [SerializeField] private string _screenPlaceName = "";
    [SerializeField] private bool _allowPlacement;
    [SerializeField] private BaseUIScreen? _screen;
    [SerializeField] private ARPlaceContent? _cachedContentPlacer;

    protected override void Awake()
    {
        if (!_allowPlacement) return;
        if (!IsAlive(_screen)) _screen = GetComponent<BaseUIScreen>();
        if (!IsAlive(_cachedContentPlacer)) _cachedContentPlacer = FindObjectOfType<ARPlaceContent>();
        if (_screen is null) return;
        _screen.OnShow.AddListener(() => SetPlacementAllowed(true));
        _screen.OnHideStarted.AddListener(() => SetPlacementAllowed(false));
    }

    private void SetPlacementAllowed(bool allowed)
    {
        // The AR scene may have arrived after this screen woke: look for its placer now rather than miss the permission.
        if (!IsAlive(_cachedContentPlacer)) _cachedContentPlacer = FindObjectOfType<ARPlaceContent>();
        if (IsAlive(_cachedContentPlacer)) _cachedContentPlacer!.AllowPlacement = allowed;
    }

    protected override void Update()
    {
        var planeDetected = false;
        var placed = false;
        if (!IsAlive(_cachedContentPlacer))
        {
            _cachedContentPlacer = FindObjectOfType<ARPlaceContent>();
        }
        else
        {
            var centre = new Vector2(Screen.Width / 2, Screen.Height / 2);
            planeDetected = _cachedContentPlacer!.CheckRayHitARPlane(centre, out _);
            placed = _cachedContentPlacer.IsPlaced();
        }

        var screens = UIScreenController.Instance;
        if (screens is null || placed) return;
        if (planeDetected)
        {
            if (!screens.IsCurrentScreen(_screenPlaceName)) screens.SetScreenWithName(_screenPlaceName);
            return;
        }
        if (!screens.IsCurrentScreen(_screenScanName)) screens.SetScreenWithName(_screenScanName);
    }
}
