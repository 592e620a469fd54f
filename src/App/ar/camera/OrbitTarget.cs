/*
 * Keeps an object on an orbit described by three values: pitch in _eulerX, yaw in _eulerY, and the
 * distance. Input read in Update and the routines started by ZoomTo and RotateTo only change these
 * values and set _isDirty; LateUpdate then places the object through CalculatePose. Initialize
 * goes the other way and reads the values from the object's present pose. Without a living first
 * pivot, Update and LateUpdate do nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Moves its object on a sphere around a pivot: one finger or the mouse turns, two fingers or the wheel change the
/// distance. With a second pivot the centre slides towards it as the distance grows.
/// </summary>
public class OrbitTarget : Behaviour
{
    [SerializeField] private Transform? _pivotPointMin;
    [SerializeField] private Transform? _pivotPointMax;
    [SerializeField] private float _sensitivityPan = 120f;
    [SerializeField] private float _sensitivityPinch = 120f;
    [SerializeField] private MinMax _eulerX = new();
    [SerializeField] private MinMax _eulerY = new();
    [SerializeField] private MinMax _distance = new();
    [SerializeField] private List<AnimationCurve> _curves = new();
    [SerializeField] private bool _supportMouseInBuild = true;

    private bool _init;
    private bool _isDirty;
    private int _curveIndexZoom;
    private int _curveIndexRotate;
    private Vector2 _start;
    private float _length;

    public Transform? PivotPointMin { get => _pivotPointMin; set => _pivotPointMin = value; }
    public Transform? PivotPointMax { get => _pivotPointMax; set => _pivotPointMax = value; }
    public float SensitivityPan { get => _sensitivityPan; set => _sensitivityPan = value; }
    public float SensitivityPinch { get => _sensitivityPinch; set => _sensitivityPinch = value; }
    public MinMax EulerX { get => _eulerX; set => _eulerX = value; }
    public MinMax EulerY { get => _eulerY; set => _eulerY = value; }
    public MinMax Distance { get => _distance; set => _distance = value; }
    public List<AnimationCurve> Curves => _curves;

    protected override void Start()
    {
        // The orbit places the object itself; a body on it may be pushed by contacts but must not turn the view.
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        // Makes the first LateUpdate place the object without any input: within its ranges it
        // keeps its rotation and distance, but moves to where the centre lies straight ahead.
        _isDirty = true;
    }

    protected override void OnEnable()
    {
        _init = _pivotPointMin is not null;
        if (_init) Initialize();
    }

    public void Initialize()
    {
        if (!IsAlive(_pivotPointMin)) return;
        var euler = Transform.EulerAngles;
        _eulerX.disableClamping = IsWholeTurns(_eulerX);
        _eulerX.value = euler.X;
        _eulerY.disableClamping = IsWholeTurns(_eulerY);
        _eulerY.value = euler.Y;
        _distance.value = Vector3.Distance(_pivotPointMin!.Position, Transform.Position);
        _init = true;
    }

    // A range of whole turns (including none) needs no clamping: the angle simply keeps going.
    private static bool IsWholeTurns(MinMax range)
    {
        // A range of -180 to 180 gives 1 and 0 to 0 gives 0, both whole, so the angle runs free;
        // -80 to 80 gives 0.44 and keeps its limits.
        var turns = (range.max - range.min) / 360f;
        return turns == MathF.Floor(turns);
    }

    protected override void Update()
    {
        if (!IsAlive(_pivotPointMin)) return;
        if (!ProcessTouchInput() && _supportMouseInBuild) ProcessMouseInput();
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(_pivotPointMin)) return;
        if (!_init) Initialize();
        if (!_isDirty) return;
        CalculatePose();
        _isDirty = false;
    }

    public bool ProcessTouchInput()
    {
        var count = Input.TouchCount;
        if (count == 0) return false;
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            // A new finger starts from its own position, so its first delta is 0 and the view
            // doesn't jump from where the last touch ended.
            if (touch.Phase == TouchPhase.Began) _start = touch.Position;
            OnPanEvent(touch.Position - _start);
            _start = touch.Position;
            return true;
        }
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var d = Vector2.Distance(t0.Position, t1.Position);
        if (t1.Phase == TouchPhase.Began) _length = d;
        // Fingers closing from 300 to 260 pixels give 40, and the distance grows. In the second
        // finger's first frame the result is 0; neither 0 nor NaN is passed on to the distance.
        var a = _length - d;
        if (a == 0 || float.IsNaN(a)) return true;
        OnPinchEvent(new Vector2(a, 0));
        _length = d;
        return true;
    }

    public void ProcessMouseInput()
    {
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (!Input.GetMouseButton(0) && wheel == 0) return;
        OnPanEvent(new Vector2(2 * Input.GetAxis("Mouse X"), 2 * Input.GetAxis("Mouse Y")));
        // A notch counts as a pinch of WheelNotchPixels: the raw axis, scaled for pixels, barely moved the camera.
        OnPinchEvent(new Vector2(-wheel / ARTouchScale.WheelAxisPerNotch * WheelNotchPixels, 0));
    }

    /// <summary>The pinch, in pixels of finger travel, that one wheel notch stands for.</summary>
    public const float WheelNotchPixels = 30f;

    /// <summary>
    /// The delta is travel since the last event, so it isn't multiplied by the frame time. With a
    /// sensitivity of 0.2, a drag of (50, 10) adds 10 degrees of yaw and takes 2 from the pitch.
    /// </summary>
    public void OnPanEvent(Vector2 delta)
    {
        var v = delta * _sensitivityPan;
        _eulerX.value -= v.Y;
        _eulerY.value += v.X;
        _isDirty = true;
    }

    public void OnPinchEvent(Vector2 scale)
    {
        _distance.value += scale.X * _sensitivityPinch;
        _isDirty = true;
    }

    public void CalculatePose()
    {
        if (!IsAlive(_pivotPointMin)) return;
        var rotation = MathX.FromEuler(_eulerX.value, _eulerY.value, 0);
        Transform.Rotation = rotation;
        // The object stands back from the centre along its own view axis, so it faces the centre
        // at any angle. Unrotated at distance 5, the offset is (0, 0, -5).
        var offset = Vector3.Transform(new Vector3(0, 0, -_distance.value), rotation);
        var pivot = _pivotPointMin!.Position;
        if (IsAlive(_pivotPointMax))
        {
            var span = _distance.max - _distance.min;
            // With a range of 2 to 6, distance 3 gives 0.25, a quarter of the way to the second
            // pivot. An empty range would divide by zero, so the centre stays at the first.
            var t = span == 0 ? 0 : MathX.Clamp01((_distance.value - _distance.min) / span);
            pivot = Vector3.Lerp(pivot, _pivotPointMax!.Position, t);
        }
        Transform.Position = pivot + offset;
    }

    [SceneCallable]
    public void ZoomCurveIndex(int index) => _curveIndexZoom = index;

    [SceneCallable]
    public void RotateCurveIndex(int index) => _curveIndexRotate = index;

    [SceneCallable]
    public void ZoomTo(float distance)
    {
        if (CurveAt(_curveIndexZoom) is { } curve) StartRoutine(Zoom(curve, distance));
    }

    /// <summary>
    /// Takes pitch and yaw in degrees as one text, with a point for decimals, such as "30,90.5". A
    /// missing or unreadable part counts as 0, so "30" also turns the yaw to 0.
    /// </summary>
    [SceneCallable]
    public void RotateTo(string angles)
    {
        var parts = (angles ?? "").Split(',');
        var x = ParseOrZero(parts.Length > 0 ? parts[0] : "");
        var y = ParseOrZero(parts.Length > 1 ? parts[1] : "");
        if (CurveAt(_curveIndexRotate) is { } curve) StartRoutine(Rotate(curve, x, y));
    }

    // A curve index a scene event set beyond the list would otherwise stop the routine with an exception.
    private AnimationCurve? CurveAt(int index)
    {
        // The routines read the time of the last key, so a curve without keys is refused too.
        if (index >= 0 && index < _curves.Count && _curves[index] is { Length: > 0 } curve) return curve;
        DebugZDL.LogWarning(this, "no animation curve at index " + index);
        return null;
    }

    private static float ParseOrZero(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private IEnumerator Zoom(AnimationCurve curve, float target)
    {
        var duration = curve[curve.Length - 1].Time;
        var begin = _distance.value;
        var t = 0f;
        while (t < duration)
        {
            // The clamp makes the last step land on the end of the curve: with 0.5 s and frames of
            // 0.2 s, t is 0.2, 0.4, 0.5. The target is reached if the curve ends at 1.
            t = Math.Clamp(t + Time.DeltaTime, 0, duration);
            _distance.value = MathX.Lerp(begin, target, curve.Evaluate(t));
            _isDirty = true;
            yield return null;
        }
    }

    private IEnumerator Rotate(AnimationCurve curve, float x, float y)
    {
        var duration = curve[curve.Length - 1].Time;
        // The start angles are taken within one turn, so a yaw of 730 after much dragging begins
        // at 10 and the extra turns aren't unwound.
        var beginX = _eulerX.ValueCyclic(-180, 180);
        var beginY = _eulerY.ValueCyclic(0, 360);
        var t = 0f;
        while (t < duration)
        {
            t = Math.Clamp(t + Time.DeltaTime, 0, duration);
            var a = curve.Evaluate(t);
            _eulerX.value = MathX.Lerp(beginX, x, a);
            _eulerY.value = MathX.Lerp(beginY, y, a);
            _isDirty = true;
            yield return null;
        }
    }
}
