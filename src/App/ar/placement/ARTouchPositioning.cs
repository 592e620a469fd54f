using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>While the finger is down, the content jumps to the touched point on a visible plane.</summary>
public class ARTouchPositioning : Behaviour
{
    private static readonly List<ARRaycastHit> Hits = new();

    [SerializeField] private SceneObject? _positionModel;
    [SerializeField] private Animator? _planeAlphaAnimator;
    private ARSessionController? _controller;
    private ARPlaneManagerEnhanced? _planes;
    private bool _pressOnInterface;

    protected override void OnEnable()
    {
        _controller = GetComponent<ARSessionController>();
        _planes = GetComponent<ARPlaneManagerEnhanced>();
        if (IsAlive(_planeAlphaAnimator)) _planeAlphaAnimator!.SetTrigger("idle");
    }

    protected override void Update()
    {
        // A press on a button, or the second finger of a pinch, is not a drag: the car would jump under it.
        if (Input.GetMouseButtonDown(0)) _pressOnInterface = EventSystemExt.IsPointerOverUIElement(Input.MousePosition);
        var dragging = Input.GetMouseButton(0) && !_pressOnInterface && Input.TouchCount < 2;
        if (dragging && TouchedPlanePoint() is { } point)
        {
            _controller!.AlignWithPointOfInterest(point);
            if (IsAlive(_positionModel)) _positionModel!.SetActive(true);
            if (Input.GetMouseButtonDown(0) && IsAlive(_planeAlphaAnimator)) _planeAlphaAnimator!.SetTrigger("start");
        }
        if (Input.GetMouseButtonUp(0) && IsAlive(_planeAlphaAnimator)) _planeAlphaAnimator!.SetTrigger("end");
    }

    // The planes carry no colliders, so the ray goes to the AR layer's plane cast; like a collider cast it only
    // meets planes on the plane layer whose objects are active, i.e. shown.
    private Vector3? TouchedPlanePoint()
    {
        if (!IsAlive(_controller) || _controller!.ARCamera is not { } camera || _controller.RaycastManager is not { } raycasts) return null;
        var mouse = Input.MousePosition;
        var ray = camera.ViewportPointToRay(new Vector2(mouse.X / Screen.Width, mouse.Y / Screen.Height));
        if (!raycasts.Raycast(ray, Hits, TrackableType.PlaneWithinPolygon)) return null;
        var mask = _planes?.PlaneLayerMask ?? ~0;
        foreach (var hit in Hits)
        {
            var o = hit.Plane.SceneObject;
            if (o.ActiveInHierarchy && (mask & (1 << o.Layer)) != 0) return hit.Pose.Position;
        }
        return null;
    }
}

/// <summary>Holding a finger down for a moment switches on rotation and shows the rotate arrows.</summary>
public class TriggerAnimationOnTouch : Behaviour
{
    [SerializeField] private float _delay = 0.5f;
    [SerializeField] private bool _arrowsOn;
    [SerializeField] private float _time;
    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        var gestures = ARTouchGestureSetup.Instance;
        if (Input.GetMouseButtonDown(0))
        {
            _time = 0;
            gestures?.EnableSwipeDelay(false);
        }
        if (Input.TouchCount == 1 || Input.GetMouseButton(0))
        {
            _time += Time.DeltaTime;
            if (_time >= _delay && !_arrowsOn)
            {
                gestures?.EnableSwipeDelay(true);
                _animator?.SetTrigger("start");
                _arrowsOn = true;
            }
        }
        else if (_arrowsOn)
        {
            _animator?.SetTrigger("stop");
            _arrowsOn = false;
        }
    }
}
