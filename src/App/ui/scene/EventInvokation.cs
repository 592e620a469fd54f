using System.Collections;
using System.Reflection;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.UI.Scene;

/// <summary>Raises its event when told to.</summary>
public class EventInvokation : Behaviour
{
    [SerializeField] protected SceneEvent _event = new();

    public SceneEvent Event => _event;

    [SceneCallable]
    public void Invoke() => _event.Invoke();
}

/// <summary>Raises its event once per enable, some time after the enable; a disable fires a pending event at once.</summary>
public abstract class DelayedEventInvokation : EventInvokation
{
    [SerializeField] protected bool _wasTriggered;
    private Routine? _routine;

    public bool WasTriggered => _wasTriggered;

    protected abstract IEnumerator Schedule();

    protected override void OnEnable()
    {
        _wasTriggered = false;
        _routine = StartRoutine(Schedule());
    }

    protected override void OnDisable()
    {
        TriggerEvent();
        StopRoutine(_routine);
        _routine = null;
    }

    [SceneCallable]
    public void TriggerEvent()
    {
        if (_wasTriggered) return;
        _wasTriggered = true;
        _event.Invoke();
    }
}

/// <summary>Fires after a number of frames (in the frame of the enable when the number is 0 or less).</summary>
public class FrameDelayedEventInvokation : DelayedEventInvokation
{
    [SerializeField] private int _frames = 1;

    public int Frames { get => _frames; set => _frames = value; }

    protected override IEnumerator Schedule()
    {
        for (var i = 0; i < _frames; i++) yield return null;
        TriggerEvent();
    }
}

/// <summary>Fires after a duration of scaled game time.</summary>
public class TimeDelayedEventInvokation : DelayedEventInvokation
{
    [SerializeField] private float _duration = 1f;

    public float Duration { get => _duration; set => _duration = value; }

    protected override IEnumerator Schedule()
    {
        yield return new WaitSeconds(_duration);
        TriggerEvent();
    }
}

/// <summary>Raises events at the lifecycle moments of its object.</summary>
public class GeneralEventInvokation : Behaviour
{
    [SerializeField] private SceneEvent _eventOnEnable = new();
    [SerializeField] private SceneEvent _eventOnStart = new();
    [SerializeField] private SceneEvent _eventOnDisable = new();

    public SceneEvent EventOnEnable => _eventOnEnable;
    public SceneEvent EventOnStart => _eventOnStart;
    public SceneEvent EventOnDisable => _eventOnDisable;

    protected override void OnEnable() => _eventOnEnable.Invoke();
    protected override void Start() => _eventOnStart.Invoke();
    protected override void OnDisable() => _eventOnDisable.Invoke();
}

/// <summary>Like <see cref="GeneralEventInvokation"/>, but one enable can be told in advance to stay silent.</summary>
public class GeneralEventInvokationSuppress : Behaviour
{
    [SerializeField] private SceneEvent _eventOnEnable = new();
    [SerializeField] private SceneEvent _eventOnStart = new();
    [SerializeField] private SceneEvent _eventOnDisable = new();
    [SerializeField] private bool _suppressNextEnable;

    public SceneEvent EventOnEnable => _eventOnEnable;
    public SceneEvent EventOnStart => _eventOnStart;
    public SceneEvent EventOnDisable => _eventOnDisable;

    [SceneCallable]
    public void SuppressNextEnable() => _suppressNextEnable = true;

    protected override void OnEnable()
    {
        if (_suppressNextEnable)
        {
            _suppressNextEnable = false;
            return;
        }
        _eventOnEnable.Invoke();
    }

    protected override void Start() => _eventOnStart.Invoke();
    protected override void OnDisable() => _eventOnDisable.Invoke();
}

/// <summary>One step of a <see cref="LoopedEventInvokation"/>.</summary>
public class LoopEvent
{
    public SceneEvent _event = new();
    public float _duration;
}

/// <summary>Raises its events one after another, each followed by its pause, round and round while enabled.</summary>
public class LoopedEventInvokation : Behaviour
{
    [SerializeField] private List<LoopEvent> _loopEvents = new();
    [SerializeField] private int _index;
    private Routine? _routine;

    public List<LoopEvent> LoopEvents => _loopEvents;

    protected override void OnEnable()
    {
        _index = 0;
        if (_loopEvents.Count == 0) return;
        _routine = StartRoutine(Loop());
    }

    protected override void OnDisable()
    {
        StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Loop()
    {
        while (_loopEvents.Count > 0)
        {
            _index %= _loopEvents.Count;
            var entry = _loopEvents[_index];
            entry._event?.Invoke();
            // A zero pause still yields a frame, so an all-zero list cannot lock the frame up.
            yield return new WaitSeconds(entry._duration);
            if (_loopEvents.Count == 0) yield break;
            _index = (_index + 1) % _loopEvents.Count;
        }
    }
}

/// <summary>A label and the event it raises.</summary>
public class LabeledEvent
{
    public string _label = "";
    public SceneEvent _event = new();
}

/// <summary>Raises events by label; every call raises the master event first.</summary>
public class LabeledEventInvokation : Behaviour
{
    [SerializeField] private List<LabeledEvent> _labeledEvents = new();
    [SerializeField] private SceneEvent _masterEvent = new();
    private Dictionary<string, SceneEvent>? _dictionary;

    public List<LabeledEvent> LabeledEvents => _labeledEvents;
    public SceneEvent MasterEvent => _masterEvent;

    protected override void Awake() => BuildDictionary();

    // Code may call this on a car whose object was never active, so the table is also built on first use.
    private Dictionary<string, SceneEvent> Dictionary => _dictionary ?? BuildDictionary();

    private Dictionary<string, SceneEvent> BuildDictionary()
    {
        _dictionary = new Dictionary<string, SceneEvent>(StringComparer.Ordinal);
        foreach (var entry in _labeledEvents)
        {
            if (entry?._label is null) continue;
            // Labels are meant to be unique; the first entry of a label wins.
            if (!_dictionary.TryAdd(entry._label, entry._event ?? new SceneEvent()))
                DebugZDL.LogWarning(this, "label " + entry._label + " is used twice in labeled events");
        }
        return _dictionary;
    }

    public bool Exists(string? label) => !string.IsNullOrEmpty(label) && Dictionary.ContainsKey(label);

    [SceneCallable]
    public void Invoke(string? label)
    {
        _masterEvent.Invoke();
        if (label is null || !Dictionary.TryGetValue(label, out var labeled))
        {
            DebugZDL.LogAssertion(this, "label " + label + " not found in labeled events!");
            return;
        }
        labeled.Invoke();
    }
}

/// <summary>Raises one of two events by a public boolean member of another component.</summary>
public class BoolEventInvokation : Behaviour
{
    [SerializeField] private Component? _script = null;
    [SerializeField] private string _boolVarName = "";
    [SerializeField] private SceneEvent _eventOnTrue = new();
    [SerializeField] private SceneEvent _eventOnFalse = new();

    public SceneEvent EventOnTrue => _eventOnTrue;
    public SceneEvent EventOnFalse => _eventOnFalse;

    [SceneCallable]
    public void Invoke()
    {
        if (!TryReadBool(_script, _boolVarName, out var value)) return;
        (value ? _eventOnTrue : _eventOnFalse).Invoke();
    }

    /// <summary>Only public boolean instance fields and readable properties are looked at.</summary>
    internal static bool TryReadBool(Component? component, string? name, out bool value)
    {
        value = false;
        if (!EngineObject.IsAlive(component) || string.IsNullOrEmpty(name)) return false;
        var type = component!.GetType();
        var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field is not null)
        {
            if (field.FieldType != typeof(bool)) return false;
            value = (bool)field.GetValue(component)!;
            return true;
        }
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (property is null || property.PropertyType != typeof(bool) || property.GetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0)
            return false;
        value = (bool)property.GetValue(component)!;
        return true;
    }
}

/// <summary>Raises events while other colliders enter, stay in and leave the trigger volume of its object.</summary>
public class CollisionEventInvokation : Behaviour, ITriggerListener
{
    [SerializeField] private SceneEvent _eventOnTriggerEnter = new();
    [SerializeField] private SceneEvent _eventOnTriggerExit = new();
    [SerializeField] private SceneEvent _eventOnTriggerStay = new();

    public SceneEvent EventOnTriggerEnter => _eventOnTriggerEnter;
    public SceneEvent EventOnTriggerExit => _eventOnTriggerExit;
    public SceneEvent EventOnTriggerStay => _eventOnTriggerStay;

    public void OnTriggerEnter(Collider other) => _eventOnTriggerEnter.Invoke();
    public void OnTriggerStay(Collider other) => _eventOnTriggerStay.Invoke();
    public void OnTriggerExit(Collider other) => _eventOnTriggerExit.Invoke();
}
