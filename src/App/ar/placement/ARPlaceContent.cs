/*
 * Runs the scan-and-place cycle for one piece of AR content. OnEnable hides the content and marks
 * a scan as starting; LateUpdate then casts a ray through the screen centre each frame, raises the
 * enter and exit events, and keeps the content aligned with the hit until a permitted release
 * calls SetupPlacement. Alignment goes through ARSessionController, which calls back into
 * MakeContentAppearAt on the placer it is wired to, and that moves the session origin. Once
 * placed, the cycle rests until ResetPlacementState clears the state.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Places the content on a detected plane where the screen centre's ray meets it. The session origin moves so the
/// content shows at the hit; the content itself stays where it is. Releasing the finger over a plane places it.
/// </summary>
public class ARPlaceContent : Behaviour
{
    // One list for every hit test of every instance, so the per-frame casts allocate nothing.
    private static readonly List<ARRaycastHit> Hits = new();

    [SerializeField] private SceneObject? _contentToPlace;
    [SerializeField] private bool _contentAlwaysFacingSameSide = true;
    [SerializeField] private ARSessionController? _ARController;
    [SerializeField] private TrackableType _placeOnType = TrackableType.PlaneWithinPolygon;
    [SerializeField] private SceneEvent _onStartScanning = new();
    [SerializeField] private SceneEvent _onRayEnterPlane = new();
    [SerializeField] private SceneEvent _onRayExitPlane = new();
    [SerializeField] private SceneEvent _onObjectPlaced = new();

    private int _arPlaneLayerMask;
    private ARPlaneManagerEnhanced? _arPlaneManagerEnhanced;
    private bool _isContentPlaced;
    private bool _allowPlacement;
    /// <summary>
    /// Permission as it stood before the current press; a release is judged by this and not by
    /// _allowPlacement.
    /// </summary>
    private bool _allowPlacementOnInputCheck;
    private bool _allowContentMovement;
    private bool _isRayOnPlane;
    /// <summary>
    /// Raised by OnEnable and consumed by the next LateUpdate that finds the content unplaced.
    /// </summary>
    private bool _isStartScanning;

    public SceneEvent OnStartScanning => _onStartScanning;
    public SceneEvent OnRayEnterPlane => _onRayEnterPlane;
    public SceneEvent OnRayExitPlane => _onRayExitPlane;
    public SceneEvent OnObjectPlaced => _onObjectPlaced;

    public SceneObject? ContentToPlace
    {
        get => _contentToPlace;
        set => _contentToPlace = value;
    }

    public ARSessionController? ARController
    {
        get => _ARController;
        set => _ARController = value;
    }

    public int PlaneLayerMask => _arPlaneLayerMask;

    public bool AllowPlacement
    {
        get => _allowPlacement;
        set
        {
            _allowPlacement = value;
            // Drops the permission of a press already under way, even when the new value is true;
            // LateUpdate grants it again once no press is active.
            _allowPlacementOnInputCheck = false;
        }
    }

    public bool AllowContentMovement
    {
        get => _allowContentMovement;
        set
        {
            _allowContentMovement = value;
            if (_contentToPlace is not { } content || !IsAlive(content)) return;
            // Keeps only the turn about the vertical axis, so the content stands upright whichever
            // way the mode changes.
            var yaw = content.Transform.EulerAngles.Y;
            content.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
            // Allowing movement hides the planes; forbidding it realigns the origin with the
            // content's own position.
            if (value) DeactivatePlanes();
            else PlaceObjectToWorldPosition(content.Transform.Position);
        }
    }

    [SceneCallable]
    public void SetAllowPlacement(bool value) => AllowPlacement = value;

    [SceneCallable]
    public void SetAllowContentMovement(bool value) => AllowContentMovement = value;

    protected override void Awake()
    {
        _arPlaneManagerEnhanced = GetComponent<ARPlaneManagerEnhanced>();
        if (_arPlaneManagerEnhanced is not null) _arPlaneLayerMask = _arPlaneManagerEnhanced.PlaneLayerMask;
    }

    protected override void OnEnable()
    {
        // Content that was already placed stays visible when the component is enabled again.
        if (_isContentPlaced) return;
        _isStartScanning = true;
        HideContent();
    }

    protected override void LateUpdate()
    {
        var centre = new Vector2(Screen.Width / 2, Screen.Height / 2);
        // A press that began while placement was not allowed must not place on its release; the release frame
        // still belongs to that press, so the permission is only taken over between presses.
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) _allowPlacementOnInputCheck = _allowPlacement;
        if (_isContentPlaced) return;

        // Cancels the camera's own turn before the ray is cast: a local yaw of 30 degrees gives
        // the origin a yaw of -30, so the content keeps the same side towards the viewer.
        if (_contentAlwaysFacingSameSide && _ARController is { } controller && controller.ARCamera is { } camera)
            controller.rotation = MathX.FromEuler(0, -camera.Transform.LocalEulerAngles.Y, 0);

        if (_isStartScanning)
        {
            _isStartScanning = false;
            _onStartScanning.Invoke();
        }

        if (CheckRayHitARPlane(centre, out var hit))
        {
            // The flag turns a per-frame hit into one enter event, and later one exit event.
            if (!_isRayOnPlane)
            {
                _isRayOnPlane = true;
                _onRayEnterPlane.Invoke();
            }
            ShowContent();
            _ARController?.AlignWithPointOfInterest(hit);
            if (Input.GetMouseButtonUp(0) && _allowPlacementOnInputCheck) SetupPlacement(hit);
        }
        else if (_isRayOnPlane)
        {
            // Leaving the plane only reports the exit; the content is not hidden here and the
            // origin keeps its last alignment.
            _isRayOnPlane = false;
            _onRayExitPlane.Invoke();
        }
    }

    /// <summary>Whether the ray through the screen point meets a plane of the accepted kind; the hit is the nearest one's position.</summary>
    public bool CheckRayHitARPlane(Vector2 screenPosition, out Vector3 hit)
    {
        hit = default;
        // A disabled placer reports no plane, which also holds for other components that call this
        // method directly.
        if (!Enabled) return false;
        var raycasts = _ARController?.RaycastManager;
        if (raycasts is null || !raycasts.Raycast(screenPosition, Hits, _placeOnType)) return false;
        // The list is shared and refilled by the next cast, so the position is copied out
        // immediately.
        hit = Hits[0].Pose.Position;
        return true;
    }

    /// <summary>
    /// Does not check the permission itself; LateUpdate does so before calling. The placed flag is
    /// set before the event, so listeners already see IsPlaced return true.
    /// </summary>
    public void SetupPlacement(Vector3 hit)
    {
        _ARController?.AlignWithPointOfInterest(hit);
        _isContentPlaced = true;
        DeactivatePlanes();
        _onObjectPlaced.Invoke();
    }

    public void PlaceObjectToWorldPosition(Vector3 position) => _ARController?.AlignWithPointOfInterest(position);

    public void MakeContentAppearAt(Vector3 position)
    {
        if (_contentToPlace is not { } content || !IsAlive(content)) return;
        _ARController?.SessionOrigin?.MakeContentAppearAt(content.Transform, position);
    }

    [SceneCallable]
    public void ActivatePlanes()
    {
        if (_arPlaneManagerEnhanced is not null) _arPlaneManagerEnhanced.ArePlanesVisible = true;
    }

    [SceneCallable]
    public void DeactivatePlanes()
    {
        if (_arPlaneManagerEnhanced is not null) _arPlaneManagerEnhanced.ArePlanesVisible = false;
    }

    /// <summary>
    /// Makes the next LateUpdate search again. Clearing the ray flag lets the enter event fire
    /// anew, since placement may have happened while the ray was on a plane. The placement
    /// permission is left as it is, and no new start-scanning event is queued.
    /// </summary>
    [SceneCallable]
    public void ResetPlacementState()
    {
        if (_contentToPlace is { } content && IsAlive(content)) content.Transform.Rotation = Quaternion.Identity;
        _isContentPlaced = false;
        _isRayOnPlane = false;
        HideContent();
        ActivatePlanes();
    }

    public bool IsPlaced() => _isContentPlaced;

    [SceneCallable]
    public void ShowContent()
    {
        if (_contentToPlace is not { } content || !IsAlive(content)) return;
        content.SetActive(true);
        DebugZDL.Log(this, "show content");
    }

    [SceneCallable]
    public void HideContent()
    {
        if (_contentToPlace is not { } content || !IsAlive(content)) return;
        content.SetActive(false);
        DebugZDL.Log(this, "hide content");
    }
}
