/*
 * Turns touch input into rotation of the AR session origin, tap events and a menu-closing swipe.
 * Awake registers three recognizers with GestureRunner, and their callbacks do most of the work.
 * Update keeps the rotation pivot on the tracked object's screen position and opens each press as
 * unconsumed. Taps are raised either by OnTap or, for a release nobody consumed, by LateUpdate;
 * _eventConsumed and _timeStamp keep rotations from being taken for taps.
 */
using System.Collections;
using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Platform.Gestures;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// One-finger rotation of the session origin about the vertical axis (with a start threshold and an inertia spin),
/// tap events for the ray-cast triggers, and a left swipe that closes the side menu.
/// </summary>
public class ARTouchGestureSetup : SingletonBehaviour<ARTouchGestureSetup>
{
    [Flags]
    public enum TouchGesture
    {
        Tap = 1,
        Rotation = 2,
        /// <summary>
        /// While set, rotation takes effect immediately; while cleared, OnRotation waits for enough
        /// movement and then sets it itself.
        /// </summary>
        RotationDelay = 4
    }

    /// <summary>A tap's screen position in pixels.</summary>
    public class TapLocationEvent : SceneEventVector2;

    [SerializeField] private ARSessionController? _arController;
    [SerializeField] private Transform? _trackedObject;
    [SerializeField] private TapLocationEvent _onTapEvent = new();
    [SerializeField] private float _rotationSensitivity = 0.001f;
    [SerializeField] private float _rotationDragScale = 1f;
    [SerializeField] private float _rotationDamping = 0.9f;
    [SerializeField] private float _rotationDeltaMinValueForDrag = 0.5f;
    [SerializeField] private float _minAccumulatedRotationValue = 10f;

    private OneFingerRotationRecognizer? _rotationGesture;
    private TapRecognizer? _tapGesture;
    private SwipeRecognizer? _swipeGesture;
    private TouchGesture _enabledGestures = TouchGesture.Tap | TouchGesture.Rotation | TouchGesture.RotationDelay;
    /// <summary>
    /// Set once a rotation or tap has used the current press, and cleared on the next press;
    /// LateUpdate raises no tap while it is set.
    /// </summary>
    private bool _eventConsumed;
    /// <summary>
    /// Time of the last rotation update, which OnTap uses to reject a tap that closely follows a
    /// turn.
    /// </summary>
    private float _timeStamp;
    /// <summary>
    /// Rotation gathered during the current gesture; cleared when it completes, so every gesture
    /// must pass the start threshold by itself.
    /// </summary>
    private float _accumulate;
    private Routine? _dragRotation;

    public TapLocationEvent OnTapEvent => _onTapEvent;

    public ARSessionController? ARController
    {
        get => _arController;
        set => _arController = value;
    }

    public Transform? TrackedObject
    {
        get => _trackedObject;
        set => _trackedObject = value;
    }

    public OneFingerRotationRecognizer? RotationRecognizer => _rotationGesture;

    protected override void Awake()
    {
        base.Awake();
        // An instance already marked for destruction must not register recognizers with the
        // runner.
        if (SceneObject.IsDestroyRequested) return;
        _rotationGesture = new OneFingerRotationRecognizer();
        UpdateTargetPoint();
        _rotationGesture.Rotated += OnRotation;
        _rotationGesture.Completed += OnRotationCompleted;
        GestureRunner.Add(_rotationGesture);
        _tapGesture = new TapRecognizer();
        _tapGesture.Tapped += OnTap;
        GestureRunner.Add(_tapGesture);
        _swipeGesture = new SwipeRecognizer();
        _swipeGesture.Swiped += OnSwipe;
        GestureRunner.Add(_swipeGesture);
    }

    protected override void OnDestroy()
    {
        // The runner outlives this scene; it must not keep calling a destroyed component.
        if (_rotationGesture is not null) GestureRunner.Remove(_rotationGesture);
        if (_tapGesture is not null) GestureRunner.Remove(_tapGesture);
        if (_swipeGesture is not null) GestureRunner.Remove(_swipeGesture);
    }

    [SceneCallable]
    public void EnableTap(bool enable) => EnableTouchGesture(TouchGesture.Tap, enable);

    /// <summary>
    /// Switches the one-finger rotation; the left swipe in OnSwipe checks no flag and stays active.
    /// </summary>
    [SceneCallable]
    public void EnableSwipe(bool enable) => EnableTouchGesture(TouchGesture.Rotation, enable);

    /// <summary>
    /// True lets rotation start without waiting; false brings the start threshold back.
    /// </summary>
    [SceneCallable]
    public void EnableSwipeDelay(bool enable) => EnableTouchGesture(TouchGesture.RotationDelay, enable);

    public void EnableTouchGesture(TouchGesture flags, bool enable)
    {
        if (enable) _enabledGestures |= flags;
        else _enabledGestures &= ~flags;
    }

    /// <summary>
    /// With several flags given, all of them must be enabled.
    /// </summary>
    public bool IsTouchGestureEnabled(TouchGesture flags) => (_enabledGestures & flags) == flags;

    protected override void Update()
    {
        UpdateTargetPoint();
        if (Input.GetMouseButtonDown(0)) _eventConsumed = false;
    }

    private void UpdateTargetPoint()
    {
        // Without a main camera or live tracked object, the pivot stays at its last point.
        if (_rotationGesture is null || Camera.Main is not { } camera || !IsAlive(_trackedObject)) return;
        var p = camera.WorldToScreenPoint(_trackedObject!.Position);
        _rotationGesture.TargetPoint = new Vector2(p.X, p.Y);
    }

    protected override void LateUpdate()
    {
        if (!Input.GetMouseButtonUp(0) || _eventConsumed || !IsTouchGestureEnabled(TouchGesture.Tap)) return;
        var p = Input.MousePosition;
        if (EventSystemExt.IsPointerOverUIElement(p)) return;
        _eventConsumed = true;
        _onTapEvent.Invoke(new Vector2(p.X, p.Y));
    }

    private void OnRotation(OneFingerRotationRecognizer gesture)
    {
        if (EventSystemExt.IsPointerOverUIElement(gesture.Location))
        {
            gesture.Reset();
            return;
        }
        if (!IsTouchGestureEnabled(TouchGesture.Rotation)) return;
        // A new touch rotation takes over from a spin still running, which would otherwise
        // overwrite the origin's rotation each frame.
        StopDragRotation();
        if (Input.TouchCount > 1) return;

        // The farther the finger is from the pivot, the stronger the turn. At sensitivity 0.001,
        // 300 pixels give a factor of 0.3, and anything up to 10 pixels falls under the limit
        // below and is ignored.
        var m = _rotationSensitivity * Vector2.Distance(gesture.TargetPoint, gesture.Location);
        if (m > 0.01f)
        {
            _accumulate += m * MathF.Abs(gesture.DeltaRotation);
            // With the default minimum of 10, more than 20 must be gathered; the event that passes
            // this mark already turns the origin.
            if (_accumulate > 2 * _minAccumulatedRotationValue && !IsTouchGestureEnabled(TouchGesture.RotationDelay))
            {
                _eventConsumed = true;
                EnableTouchGesture(TouchGesture.RotationDelay, true);
            }
            if (IsTouchGestureEnabled(TouchGesture.RotationDelay) && _arController is { } controller)
            {
                // The yaw is negated because YawAboutDown counts the other way. From yaw 30,
                // factor 0.3 and a delta of 5 give -30 + 1.5 = -28.5, which is a yaw of 28.5.
                var a = -OriginYaw(controller);
                controller.rotation = YawAboutDown(a + m * gesture.DeltaRotation);
            }
        }
        _timeStamp = Time.RealtimeSinceStartup;
    }

    private void OnRotationCompleted(OneFingerRotationRecognizer gesture)
    {
        var delta = gesture.DeltaRotation;
        if (IsTouchGestureEnabled(TouchGesture.RotationDelay) && Input.TouchCount < 2)
        {
            _accumulate += MathF.Abs(delta);
            // With rotation switched off the press stays open, so its release can still count as a
            // tap.
            _eventConsumed = IsTouchGestureEnabled(TouchGesture.Rotation);
            if (_eventConsumed && MathF.Abs(delta) > _rotationDeltaMinValueForDrag)
            {
                if (_dragRotation is not { IsRunning: true }) _dragRotation = StartRoutine(DragRotation(delta));
                // Lifts the sum above the minimum checked next, so a flick is not treated as a
                // tap.
                _accumulate += 100;
            }
            // A barely noticeable turn is backdated beyond the 0.2 second window in OnTap, so a
            // slightly shaky tap still counts.
            if (_accumulate < _minAccumulatedRotationValue) _timeStamp = Time.RealtimeSinceStartup - 100;
        }
        else
        {
            gesture.Reset();
        }
        _accumulate = 0;
    }

    /// <summary>Spins the origin on after a flick, slowing down every frame.</summary>
    public IEnumerator DragRotation(float deltaRotation)
    {
        // The speed is in degrees per frame, not per second. Starting at 10 with damping 0.9, the
        // steps are 10, 9, 8.1 and so on, and the spin ends after 44 frames and about 99 degrees.
        // The damping must stay below 1 for the loop to end by itself.
        var speed = _rotationDragScale * deltaRotation;
        if (_arController is not { } controller) yield break;
        var angle = -OriginYaw(controller);
        while (MathF.Abs(speed) > 0.1f)
        {
            angle += speed;
            controller.rotation = YawAboutDown(angle);
            speed *= _rotationDamping;
            yield return null;
        }
    }

    private void StopDragRotation()
    {
        if (_dragRotation is null) return;
        StopRoutine(_dragRotation);
        _dragRotation = null;
    }

    private void OnTap(TapRecognizer gesture)
    {
        if (!IsTouchGestureEnabled(TouchGesture.Tap)) return;
        if (Input.TouchCount > 1)
        {
            gesture.Reset();
            return;
        }
        if (Time.RealtimeSinceStartup - _timeStamp < 0.2f)
        {
            // Clears the stamp so that only this one tap is swallowed.
            _timeStamp = 0;
            return;
        }
        if (EventSystemExt.IsPointerOverUIElement(gesture.Location)) return;
        _eventConsumed = true;
        _onTapEvent.Invoke(gesture.Location);
    }

    private static void OnSwipe(SwipeRecognizer gesture)
    {
        var d = gesture.EndPoint - gesture.StartPoint;
        // Accepts only leftward swipes more than twice as wide as high: (-300, 100) passes, (-300,
        // 200) does not.
        if (!(d.X < 0 && MathF.Abs(d.X) > 2 * MathF.Abs(d.Y))) return;
        var socket = SocketRegistry.FindSocket("Socket[UI]");
        var menu = socket?.GetComponentInChildren<SwipeSidemenu>();
        // Passes the travel as a signed fraction of the screen width, negative for a left swipe; a
        // missing socket or menu is ignored.
        menu?.CloseOnlyIfSidemenuIsVisible(d.X / Screen.Width);
    }

    // Yaw of the origin in degrees, 0 to 360.
    private static float OriginYaw(ARSessionController controller) => MathX.ToEuler(controller.rotation).Y;

    // A turn about the downward axis: positive degrees turn the other way than a yaw.
    private static Quaternion YawAboutDown(float degrees) => Quaternion.CreateFromAxisAngle(-Vector3.UnitY, MathX.DegToRad(degrees));
}
