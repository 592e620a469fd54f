using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Turns the view round the placed car, as a one-finger drag does, until the marker of the tour's current stop faces
/// the phone: a stop on the far side of the car comes into view instead of staying behind it.
/// </summary>
public class TurnToTourStop : Behaviour
{
    /// <summary>How much of the turn still to go is made each second.</summary>
    [SerializeField] private float _speed = 5f;

    private IDisposable? _orderSubscription;
    private bool _turning;

    /// <summary>True while a stop is being turned to.</summary>
    public bool Turning => _turning;

    protected override void OnEnable()
    {
        _orderSubscription = HotspotsState.currentOrderIndex.Subscribe(order => _turning = order > 0);
        // The position the screen opens with is an earlier visit's, not a step just taken.
        _turning = false;
    }

    protected override void OnDisable()
    {
        _orderSubscription?.Dispose();
        _orderSubscription = null;
        _turning = false;
    }

    protected override void Update()
    {
        if (!_turning) return;
        var gestures = ARTouchGestureSetup.Instance;
        var camera = CameraExt.mainOrSceneview;
        var id = HotspotsState.currentHotspotId.Value;
        var marker = FindObjectsOfType<HotspotComponent>().FirstOrDefault(h => string.Equals(h.HotspotId, id, StringComparison.Ordinal));
        if (gestures?.ARController is not { } controller || !IsAlive(gestures.TrackedObject) || camera is null || marker is null)
        {
            _turning = false;
            return;
        }
        var angle = TurnAngle(gestures.TrackedObject!.Position, marker.Transform.Position, camera.Transform.Position);
        if (MathF.Abs(angle) < 0.01f)
        {
            _turning = false;
            return;
        }
        var step = angle * MathX.Clamp01(Time.DeltaTime * _speed);
        controller.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * controller.rotation);
    }

    /// <summary>
    /// The turn about the car's upright axis (radians) that brings the camera round to the side of the car the marker
    /// stands on; 0 when either lies on the axis.
    /// </summary>
    public static float TurnAngle(Vector3 car, Vector3 marker, Vector3 camera)
    {
        var toCamera = new Vector3(camera.X - car.X, 0, camera.Z - car.Z);
        var toMarker = new Vector3(marker.X - car.X, 0, marker.Z - car.Z);
        if (toCamera.LengthSquared() < 1e-8f || toMarker.LengthSquared() < 1e-8f) return 0;
        return MathF.Atan2(Vector3.Cross(toCamera, toMarker).Y, Vector3.Dot(toCamera, toMarker));
    }
}
