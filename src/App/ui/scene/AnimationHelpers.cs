/*
 * Small scene components write animator parameters and move transforms, driven by scene events and
 * the per-frame Update. AnimatorParameterMultiplierLoop alternates between open and closed and
 * sends 1 or -1 to its AnimationMultipliers, which set themselves back to 0 once their state has
 * reached its end. AnimatorTimedParameterLoop instead starts one delayed routine per entry when
 * its toggle flips. MoveAlongVertexArrrayPath turns local points into world waypoints in Awake,
 * and its Update relies on the running distances stored there. Animators and transforms are tested
 * for being alive before use, so a destroyed target is skipped.
 */
using System.Collections;
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.App.UI.Scene;

/// <summary>Sets one named parameter of an animator from scene events.</summary>
public class SetAnimatorValue : Behaviour
{
    [SerializeField] private Animator? _animator = null;
    [SerializeField] private string _valueName = "";

    public Animator? Animator { get => _animator; set => _animator = value; }
    public string ValueName { get => _valueName; set => _valueName = value; }

    [SceneCallable]
    public void SetBool(bool value) => Live?.SetBool(_valueName, value);

    /// <summary>
    /// The new value is the inverse of what the animator holds now, so a change made elsewhere
    /// since the last call is taken into account.
    /// </summary>
    [SceneCallable]
    public void ToggleBool()
    {
        if (Live is { } animator) animator.SetBool(_valueName, !animator.GetBool(_valueName));
    }

    [SceneCallable]
    public void SetFloat(float value) => Live?.SetFloat(_valueName, value);

    /// <summary>True sets the trigger, false resets it.</summary>
    [SceneCallable]
    public void SetTrigger(bool value)
    {
        if (Live is not { } animator) return;
        if (value) animator.SetTrigger(_valueName);
        else animator.ResetTrigger(_valueName);
    }

    /// <summary>
    /// Null for a missing and for a destroyed animator alike, so callers need a single null test.
    /// </summary>
    private Animator? Live => EngineObject.IsAlive(_animator) ? _animator : null;
}

/// <summary>Switches bool parameters of an animator by name.</summary>
public class AnimatorParameterBinding : Behaviour
{
    [SerializeField] private Animator? _animator = null;

    public Animator? Animator { get => _animator; set => _animator = value; }

    [SceneCallable]
    public void EnableBoolParameter(string name)
    {
        if (EngineObject.IsAlive(_animator)) _animator!.SetBool(name, true);
    }

    [SceneCallable]
    public void DisableBoolParameter(string name)
    {
        if (EngineObject.IsAlive(_animator)) _animator!.SetBool(name, false);
    }
}

/// <summary>Keeps a float parameter of an animator.</summary>
public class AnimationValue : Behaviour
{
    [SerializeField] protected Animator? _animator;
    [SerializeField] protected string _valueName = "";
    [SerializeField] protected float _value;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public string ValueName { get => _valueName; set => _valueName = value; }
    public float Value => _value;

    /// <summary>
    /// The value is stored even when the animator is gone, so Value reports the last request, not
    /// what an animator received.
    /// </summary>
    [SceneCallable]
    public virtual void SetValue(float value)
    {
        _value = value;
        if (EngineObject.IsAlive(_animator)) _animator!.SetFloat(_valueName, value);
    }
}

/// <summary>Plays a state forwards (1) or backwards (−1) through its speed parameter and stops it (0) at the end it runs to.</summary>
public class AnimationMultiplier : AnimationValue
{
    /// <summary>
    /// Layer whose current state is timed; the parameter named by _valueName has to drive the speed
    /// of that state.
    /// </summary>
    [SerializeField] private int _layerIndex;

    public int LayerIndex { get => _layerIndex; set => _layerIndex = value; }

    /// <summary>
    /// Normalized time goes from 0 to 1 over one pass of the state. With value 1 and time 1.02 the
    /// pass is over and the value becomes 0; with value -1 and time 0.4 playback goes on until the
    /// time is down to 0.
    /// </summary>
    protected override void Update()
    {
        if (_value == 0 || !EngineObject.IsAlive(_animator)) return;
        var time = _animator!.GetCurrentAnimatorStateInfo(_layerIndex).NormalizedTime;
        if ((_value > 0 && time >= 1) || (_value < 0 && time <= 0)) SetValue(0);
    }
}

/// <summary>Opens and closes its multipliers in turn, each for its own duration.</summary>
public class AnimatorParameterMultiplierLoop : Behaviour
{
    [SerializeField] private List<AnimationMultiplier?> _animMultipliers = new();
    [SerializeField] private bool _startOpen = true;
    [SerializeField] private float _durationOpen = 2f;
    [SerializeField] private float _durationClose = 2f;
    /// <summary>
    /// Seconds left in the current phase.
    /// </summary>
    [SerializeField] private float _time;
    [SerializeField] private bool _currentOpen;
    /// <summary>
    /// State last sent to the multipliers; when _currentOpen differs from it, Update sends the new
    /// one.
    /// </summary>
    [SerializeField] private bool _lastOpen;

    public List<AnimationMultiplier?> Multipliers => _animMultipliers;
    public bool StartOpen { get => _startOpen; set => _startOpen = value; }
    public float DurationOpen { get => _durationOpen; set => _durationOpen = value; }
    public float DurationClose { get => _durationClose; set => _durationClose = value; }
    public bool IsOpen => _currentOpen;

    private float CurrentDuration => _currentOpen ? _durationOpen : _durationClose;

    /// <summary>
    /// _lastOpen starts as the opposite of _currentOpen, so the first Update sees a change and
    /// sends the starting state.
    /// </summary>
    protected override void OnEnable()
    {
        _currentOpen = _startOpen;
        _lastOpen = !_startOpen;
        _time = CurrentDuration;
    }

    /// <summary>
    /// A change is sent before the countdown, so a flip at the end of one Update reaches the
    /// multipliers in the next. With a duration of 2, _time drops below 0 after about two seconds
    /// of frames; the phase then flips and gets its full duration, without carrying over the
    /// overshoot.
    /// </summary>
    protected override void Update()
    {
        if (_currentOpen != _lastOpen)
        {
            Apply(_currentOpen);
            _lastOpen = _currentOpen;
        }
        _time -= Time.DeltaTime;
        if (_time < 0)
        {
            _currentOpen = !_currentOpen;
            _time = CurrentDuration;
        }
    }

    /// <summary>
    /// Leaves the multipliers running towards the opposite of the start state, so the first state
    /// sent after the next enable reverses them: with _startOpen true they get -1 here and 1 then.
    /// </summary>
    protected override void OnDisable()
    {
        _currentOpen = _lastOpen = !_startOpen;
        Apply(_currentOpen);
    }

    /// <summary>
    /// Restarts the countdown of the current phase without flipping it.
    /// </summary>
    [SceneCallable]
    public void ResetTime() => _time = CurrentDuration;

    private void Apply(bool open)
    {
        foreach (var multiplier in _animMultipliers)
            if (EngineObject.IsAlive(multiplier)) multiplier!.SetValue(open ? 1 : -1);
    }
}

/// <summary>A bool parameter that follows a toggle after a delay for each direction.</summary>
public class AnimatorParameter
{
    public Animator? animator;
    public string parameter = "";
    /// <summary>
    /// Seconds before true is written; delayOff does the same for false, and 0 or less skips the
    /// wait.
    /// </summary>
    public float delayOn;
    public float delayOff;
    /// <summary>
    /// Writes true in place of false if the loop is not Running when the delay ends, so the
    /// parameter stays on after a stop.
    /// </summary>
    public bool dontDisableOnStopped;
}

/// <summary>Flips bool parameters of animators, each after its own delay, whenever its toggle flips.</summary>
public class AnimatorTimedParameterLoop : Behaviour
{
    [SerializeField] private List<AnimatorParameter> _animatorParam = new();
    [SerializeField] private bool _toggle;
    [SerializeField] private bool _running;
    [SerializeField] private bool _lastToggle;

    public List<AnimatorParameter> Parameters => _animatorParam;
    public bool IsToggled { get => _toggle; set => _toggle = value; }
    public bool Running { get => _running; set => _running = value; }

    /// <summary>
    /// Takes the present toggle as already seen, so a flip made while disabled starts no routines.
    /// </summary>
    protected override void OnEnable() => _lastToggle = _toggle;

    [SceneCallable]
    public void Toggle() => _toggle = !_toggle;

    protected override void Update()
    {
        if (_toggle == _lastToggle) return;
        // The toggle is passed by value, so a routine keeps the direction of its own flip even if
        // the toggle changes during the wait.
        foreach (var entry in _animatorParam)
            if (entry is not null) StartRoutine(SetLater(entry, _toggle));
        _lastToggle = _toggle;
    }

    private IEnumerator SetLater(AnimatorParameter entry, bool value)
    {
        var delay = value ? entry.delayOn : entry.delayOff;
        if (delay > 0) yield return new WaitSeconds(delay);
        // Tested after the wait, because the animator may have been destroyed meanwhile; _running
        // is read this late for the same reason.
        if (!EngineObject.IsAlive(entry.animator)) yield break;
        if (!value && !_running && entry.dontDisableOnStopped) value = true;
        entry.animator!.SetBool(entry.parameter, value);
    }
}

public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2
}

/// <summary>Spins transforms about one of their own axes.</summary>
public class AnimateRotation : Behaviour
{
    [SerializeField] private List<Transform?> _animateTransforms = new();
    [SerializeField] private float _speed;
    [SerializeField] private Axis _axis;
    /// <summary>
    /// Angle turned in the current frame, in degrees; it does not accumulate.
    /// </summary>
    [SerializeField] private float _time;

    public List<Transform?> AnimateTransforms => _animateTransforms;
    public float Speed { get => _speed; set => _speed = value; }
    public Axis Axis { get => _axis; set => _axis = value; }

    protected override void Update()
    {
        // Speed is in degrees per second: 90 at a frame time of 0.02 s gives a step of 1.8
        // degrees.
        _time = _speed * Time.DeltaTime;
        var axis = _axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var step = Quaternion.CreateFromAxisAngle(axis, MathX.DegToRad(_time));
        // Multiplying the step on the right turns about the transform's own axis; on the left it
        // would turn about the parent's.
        foreach (var t in _animateTransforms)
            if (EngineObject.IsAlive(t)) t!.LocalRotation = t.LocalRotation * step;
    }
}

/// <summary>The points of a path in the local space of the object that moves along it.</summary>
public class VertexArray
{
    public string objectName = "VertexArray";
    public List<Vector3> points = new();
}

/// <summary>A point of a path in world space with the way to the next one.</summary>
public class Waypoint
{
    public Vector3 position;
    /// <summary>
    /// Unit vector to the next point; zero for the last point and where two neighbours coincide.
    /// </summary>
    public Vector3 direction;
    /// <summary>
    /// Path length from the first point to this one, whereas length is the stretch from here to the
    /// next point.
    /// </summary>
    public float distance;
    public float length;

    public override string ToString() => $"{distance}  {length}  {position}  {direction}";
}

/// <summary>Moves an object along a polyline at a speed, facing along it, and draws the path travelled so far.</summary>
public class MoveAlongVertexArrrayPath : Behaviour
{
    public const float MinGapLineRenderer = 0.2f;

    [SerializeField] private Transform? _object = null;
    [SerializeField] private LineRenderer? _lineRenderer;
    [SerializeField] private VertexArray? _vertexArray = null;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private bool _running;
    [SerializeField] private bool _updateLines;
    /// <summary>
    /// With true, a non-negative speed makes the object face against the path direction and a
    /// negative speed along it; false swaps the two.
    /// </summary>
    [SerializeField] private bool _inverseForward = true;
    /// <summary>
    /// Path length covered so far; it is kept while not running, so movement resumes where it
    /// stopped.
    /// </summary>
    [SerializeField] private float _distance;
    private readonly List<Waypoint> _waypoints = new();

    public Transform? Object { get => _object; set => _object = value; }
    public VertexArray? VertexArray { get => _vertexArray; set => _vertexArray = value; }
    public float Speed { get => _speed; set => _speed = value; }
    public bool Running { get => _running; set => _running = value; }
    public bool UpdateLines { get => _updateLines; set => _updateLines = value; }
    public bool InverseForward { get => _inverseForward; set => _inverseForward = value; }
    public float Distance => _distance;
    public IReadOnlyList<Waypoint> Waypoints => _waypoints;

    public LineRenderer? lineRenderer
    {
        get => _lineRenderer;
        set => _lineRenderer = value;
    }

    [SceneCallable]
    public void SetRunning(bool running) => _running = running;

    /// <summary>
    /// World positions are taken once, through this component's own transform, so moving it later
    /// does not shift the path. The second loop must run in ascending order, since a distance
    /// builds on the previous waypoint's distance and length. Points (0,0,0), (3,0,0), (3,0,4) give
    /// distances 0, 3, 7 and lengths 3, 4, 0.
    /// </summary>
    protected override void Awake()
    {
        _waypoints.Clear();
        foreach (var point in _vertexArray?.points ?? new List<Vector3>())
            _waypoints.Add(new Waypoint { position = Transform.TransformPoint(point) });
        for (var i = 0; i < _waypoints.Count; i++)
        {
            var w = _waypoints[i];
            if (i > 0) w.distance = _waypoints[i - 1].distance + _waypoints[i - 1].length;
            if (i + 1 >= _waypoints.Count) continue;
            var to = _waypoints[i + 1].position - w.position;
            w.length = to.Length();
            w.direction = w.length > 0 ? to / w.length : Vector3.Zero;
        }
        if (EngineObject.IsAlive(_lineRenderer)) _lineRenderer!.SetPositions(_waypoints.Select(w => w.position).ToList());
    }

    protected override void Update()
    {
        if (!_running || _waypoints.Count == 0) return;
        var end = _waypoints[^1].distance;
        // Clamping stops the object at either end, also for a negative speed. With waypoint
        // distances 0, 3, 7, a distance of 5 falls in segment 1, and the object sits 2 units past
        // its start.
        _distance = Math.Clamp(_distance + Time.DeltaTime * _speed, 0f, end);
        var index = SegmentAt(_distance);
        var segment = _waypoints[index];

        if (EngineObject.IsAlive(_object))
        {
            _object!.Position = segment.position + (_distance - segment.distance) * segment.direction;
            var reverse = _inverseForward ? _speed >= 0 : _speed < 0;
            // A zero direction has no facing, so the previous rotation stays.
            if (segment.direction != Vector3.Zero)
                _object.Rotation = MathX.LookRotation(reverse ? -segment.direction : segment.direction, Vector3.UnitY);
        }

        if (_updateLines && EngineObject.IsAlive(_lineRenderer))
        {
            var lr = _lineRenderer!;
            // The line holds the waypoints up to the segment's start plus one moving tip, so the
            // fixed points are rewritten just when that count changes. The second loop bound
            // matters for a single-point path, where index + 2 exceeds the waypoint count.
            if (lr.PositionCount != index + 2)
            {
                lr.PositionCount = index + 2;
                for (var i = 0; i < index + 2 && i < _waypoints.Count; i++) lr.SetPosition(i, _waypoints[i].position);
            }
            // The minimum gap keeps the tip apart from the segment's start: 0.05 units into a
            // segment, the tip is drawn at 0.2.
            lr.SetPosition(index + 1, segment.position + MathF.Max(MinGapLineRenderer, _distance - segment.distance) * segment.direction);
        }
    }

    /// <summary>The waypoint with the greatest distance not above <paramref name="distance"/>, never the last one.</summary>
    private int SegmentAt(float distance)
    {
        // The last waypoint has no direction to move along, so the search ends one before it; Max
        // covers a path of one point.
        var last = Math.Max(0, _waypoints.Count - 2);
        int lo = 0, hi = last;
        while (lo < hi)
        {
            // Rounding up keeps mid above lo. With lo 0 and hi 1, rounding down would pick 0 again
            // and the loop would never end.
            var mid = (lo + hi + 1) / 2;
            if (_waypoints[mid].distance <= distance) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
