using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Sits on the AR session origin. Placement and gestures move, turn and scale the origin through it, never the car:
/// a larger origin scale makes the real world larger, so the car looks smaller.
/// </summary>
public class ARSessionController : Behaviour
{
    [SerializeField] private ARSessionOrigin? _sessionOrigin;
    [SerializeField] private ARPlaceContent? _ARPlaceContent;
    [SerializeField] private ARRaycastManager? _raycastManager;
    [SerializeField] private float _scale = 1f;
    [SerializeField] private Camera? _ARCamera;

    public Camera? ARCamera
    {
        get => _ARCamera;
        set => _ARCamera = value;
    }

    public ARSessionOrigin? SessionOrigin => _sessionOrigin ??= GetComponent<ARSessionOrigin>();

    public ARRaycastManager? RaycastManager => _raycastManager ??= GetComponent<ARRaycastManager>() ?? GetComponentInChildren<ARRaycastManager>(true);

    public ARPlaceContent? PlaceContent
    {
        get => _ARPlaceContent;
        set => _ARPlaceContent = value;
    }

    public float scale
    {
        get => _scale;
        set
        {
            _scale = value;
            if (SessionOrigin is { } origin) origin.Scale = value;
        }
    }

    public Quaternion rotation
    {
        get => SessionOrigin?.Rotation ?? Quaternion.Identity;
        set
        {
            if (SessionOrigin is { } origin) origin.Rotation = value;
        }
    }

    protected override void Awake()
    {
        // The phone keeps its screen on through the platform's own AR activity; the desktop has no sleep to stop,
        // and its mouse already is the primary touch.
        Application.TargetFrameRate = 60;
        _ARCamera = ResolveCamera();
    }

    private Camera? ResolveCamera()
    {
        if (IsAlive(_ARCamera)) return _ARCamera;
        var origin = SessionOrigin;
        if (origin?.Camera is { } originCamera) return originCamera;
        if (origin?.GetComponentInChildren<Camera>(includeInactive: true) is { } child) return child;
        return Camera.Main;
    }

    [SceneCallable]
    public void AlignWithPointOfInterest(Vector3 position)
    {
        _ARPlaceContent?.MakeContentAppearAt(position);
        DebugZDL.Log(this, "align poi");
    }
}
