/*
 * Counts taps made with a set number of fingers and raises one event, either when the count
 * reaches its target or when the last tap of the series is held long enough. Update does the work
 * and carries _time, _timeHold and _count from frame to frame. A series ends once the finger count
 * no longer matches and _maxTimeDoubleTap has passed since its latest tap began.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.UI.Scene;

public enum TapType
{
    Tap = 0,
    Hold = 1
}

/// <summary>Raises its event on a series of taps, or on a long hold, with a given number of fingers.</summary>
public class MultiTouchEvent : Behaviour
{
    [SerializeField] private SceneEvent _event = new();
    [SerializeField] private int _touchCount = 2;
    [SerializeField] private int _tapCount = 2;
    [SerializeField] private TapType _tapType = TapType.Tap;
    [SerializeField] private float _minTimeHold = 5f;
    [SerializeField] private float _maxTimeDoubleTap = 0.2f;
    [SerializeField] private RectTransform? _xfRect = null;
    [SerializeField] private float _time;
    [SerializeField] private float _timeHold;
    [SerializeField] private int _count;

    public SceneEvent Event => _event;
    public int TouchCount { get => _touchCount; set => _touchCount = value; }
    public int TapCount { get => _tapCount; set => _tapCount = value; }
    public TapType TapType { get => _tapType; set => _tapType = value; }
    public float MinTimeHold { get => _minTimeHold; set => _minTimeHold = value; }
    public float MaxTimeDoubleTap { get => _maxTimeDoubleTap; set => _maxTimeDoubleTap = value; }
    public RectTransform? Rect { get => _xfRect; set => _xfRect = value; }

    protected override void Update()
    {
        var touches = Input.Touches;
        var fingers = touches.Count == _touchCount;
        // The Count check keeps the index valid when _touchCount is 0 and the list is empty.
        var began = fingers && touches.Count > 0 && touches[^1].Phase == TouchPhase.Began;
        if (began && EngineObject.IsAlive(_xfRect))
            began = _xfRect!.GetScreenRect().Contains(touches[^1].Position);

        var dt = Time.DeltaTime;
        _time += dt;
        // _time runs from the start of the last tap, not its release. With 0.2, taps at 0 s and
        // 0.15 s count as 2; past 0.2 s, the first frame with the fingers up clears the count.
        if (!fingers && _time > _maxTimeDoubleTap) _count = 0;

        if (began)
        {
            if (_count == 0) _timeHold = 0;
            _time = 0;
            _count++;
            // Tests for equality, so a further tap in the same series does not fire again.
            if (_tapType == TapType.Tap && _count == _tapCount) _event.Invoke();
        }

        if (fingers)
        {
            _timeHold += dt;
            if (_tapType == TapType.Hold && _count == _tapCount && _timeHold > _minTimeHold)
            {
                _event.Invoke();
                // Far below zero, so this hold cannot fire again.
                _timeHold = float.MinValue;
            }
        }
        else
        {
            _timeHold = 0;
        }
    }
}
