/*
 * Small scene components turn the state of toggles, buttons, pointer events and animated values
 * into visible objects, colours, scales and raised events. Those that follow a toggle's changes
 * add their listener in OnEnable, apply the current state at once, and remove the listener in
 * OnDisable, so a disabled component does not react and enabling it again does not add the
 * listener twice. Others wait for a scene call, compare a value in Update, or configure a
 * neighbouring image component. The classes do not call one another; they find their targets
 * through serialized fields or component lookups and skip missing ones.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.UtilityKit;

/// <summary>While enabled, shows one set of objects when its toggle is on and another when it is off.</summary>
public class CustomToggle : Behaviour
{
    [SerializeField] private SceneObject[] _isOnSceneObjects = [];
    [SerializeField] private SceneObject[] _isOffSceneObjects = [];
    [SerializeField] private Toggle? _cachedToggle;

    /// <summary>
    /// The lookup replaces whatever the scene stored in the field, so the toggle has to sit on this
    /// same object.
    /// </summary>
    protected override void Awake() => _cachedToggle = GetComponent<Toggle>();

    protected override void OnEnable()
    {
        if (!IsAlive(_cachedToggle)) return;
        _cachedToggle!.OnValueChanged.AddListener(Refresh);
        Refresh(_cachedToggle.IsOn);
    }

    protected override void OnDisable() => _cachedToggle?.OnValueChanged.RemoveListener(Refresh);

    private void Refresh(bool isOn)
    {
        // The off list runs second, so an object in both lists follows the off rule: with the
        // toggle on it is activated here and deactivated by the next loop.
        foreach (var obj in _isOnSceneObjects)
            if (IsAlive(obj)) obj.SetActive(isOn);
        foreach (var obj in _isOffSceneObjects)
            if (IsAlive(obj)) obj.SetActive(!isOn);
    }
}

/// <summary>Colours the label on its object by a toggle's state.</summary>
public class ChangeTextColorOnToggle : Behaviour
{
    [SerializeField] private Toggle? _targetToggle = null;
    [SerializeField] private Color32 _toggleOnColor = new(255, 255, 255);
    [SerializeField] private Color32 _toggleOffColor = new(128, 128, 128);

    /// <summary>
    /// Sets only the starting colour. No listener is added, so later changes reach the label when
    /// something calls RefreshColorState.
    /// </summary>
    protected override void Awake()
    {
        if (IsAlive(_targetToggle)) RefreshColorState(_targetToggle!.IsOn);
    }

    [SceneCallable]
    public void RefreshColorState(bool isOn)
    {
        var label = GetComponent<Label>();
        if (label is not null) label.Color = isOn ? _toggleOnColor : _toggleOffColor;
    }
}

/// <summary>While enabled, raises one event for its toggle's on state and another for off, starting with the current one.</summary>
public class ToggleEventInvoker : Behaviour
{
    [SerializeField] private SceneEvent _isOnEvent = new();
    [SerializeField] private SceneEvent _isOffEvent = new();
    [SerializeField] private Toggle? _cachedToggle;

    public SceneEvent IsOnEvent => _isOnEvent;

    public SceneEvent IsOffEvent => _isOffEvent;

    protected override void OnEnable()
    {
        // A toggle assigned in the scene is kept, even one on another object; the lookup runs only
        // while the field is null.
        _cachedToggle ??= GetComponent<Toggle>();
        if (!IsAlive(_cachedToggle)) return;
        _cachedToggle!.OnValueChanged.AddListener(Raise);
        // Every enabling raises an event even if the toggle has not changed, so listeners must
        // tolerate repeats.
        Raise(_cachedToggle.IsOn);
    }

    protected override void OnDisable() => _cachedToggle?.OnValueChanged.RemoveListener(Raise);

    private void Raise(bool isOn)
    {
        if (isOn) _isOnEvent.Invoke();
        else _isOffEvent.Invoke();
    }
}

/// <summary>While enabled, tells whether all, some or none of a list of toggles are on.</summary>
public class ToggleListEventInvoker : Behaviour
{
    [SerializeField] private Toggle[] _toggleList = [];
    [SerializeField] private SceneEvent _areAllOnEvent = new();
    [SerializeField] private SceneEvent _isAnyOnEvent = new();
    [SerializeField] private SceneEvent _areAllOffEvent = new();

    public SceneEvent AreAllOnEvent => _areAllOnEvent;

    public SceneEvent IsAnyOnEvent => _isAnyOnEvent;

    public SceneEvent AreAllOffEvent => _areAllOffEvent;

    protected override void OnEnable()
    {
        foreach (var toggle in _toggleList)
            if (IsAlive(toggle)) toggle.OnValueChanged.AddListener(OnToggleChanged);
        Evaluate();
    }

    protected override void OnDisable()
    {
        foreach (var toggle in _toggleList)
            toggle?.OnValueChanged.RemoveListener(OnToggleChanged);
    }

    /// <summary>
    /// Raises again even when the outcome stays the same: going from one to two toggles on out of
    /// three invokes _isAnyOnEvent both times.
    /// </summary>
    private void OnToggleChanged(bool _) => Evaluate();

    /// <summary>
    /// Raises exactly one event for the live toggles. With three of them, 3 on gives _areAllOnEvent
    /// alone, 1 or 2 on gives _isAnyOnEvent, and 0 gives _areAllOffEvent.
    /// </summary>
    private void Evaluate()
    {
        var toggles = _toggleList.Where(t => IsAlive(t)).ToArray();
        // Without this return an empty list would count as all on, since 0 equals 0.
        if (toggles.Length == 0) return;
        var on = toggles.Count(t => t.IsOn);
        if (on == toggles.Length) _areAllOnEvent.Invoke();
        else if (on > 0) _isAnyOnEvent.Invoke();
        else _areAllOffEvent.Invoke();
    }
}

/// <summary>A row of items, each an off button and an on button, of which exactly one item shows as on.</summary>
public class InvokationUIToggleGroup : Behaviour
{
    public class ToggleSetup
    {
        public Transform? item;
        public SceneEvent onSelectedEvent = new();
    }

    /// <summary>
    /// Within this group the name Toggle means this pair of buttons and hides the engine's Toggle
    /// control.
    /// </summary>
    public class Toggle
    {
        public Button? onButton;
        public Button? offButton;
    }

    [SerializeField] private ToggleSetup[] _toggleItemSetups = [];
    [SerializeField] private List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    protected override void Awake()
    {
        // The list is rebuilt from the setups with one entry per setup, even when its item or
        // buttons are missing, so an index means the same item in both.
        _toggles.Clear();
        for (var i = 0; i < _toggleItemSetups.Length; i++)
        {
            var item = _toggleItemSetups[i]?.item;
            var toggle = new Toggle
            {
                offButton = ButtonOfChild(item, 0),
                onButton = ButtonOfChild(item, 1)
            };
            _toggles.Add(toggle);
            // The lambda needs its own copy: the loop variable is shared, so after the loop every
            // click would pass the array's length instead of its item's index.
            var index = i;
            toggle.offButton?.OnClick.AddListener(() => SetToggleSelected(index, true));
        }
    }

    protected override void OnEnable()
    {
        // Enabling returns the selection to the first item, and raise is false so that its event
        // does not fire.
        if (_toggles.Count > 0) SetToggleSelected(0, false);
    }

    /// <summary>
    /// Only the on buttons are switched; the off buttons keep their active state. An index outside
    /// the list, such as -1, hides the on button of every item and raises nothing.
    /// </summary>
    public void SetToggleSelected(int index, bool raise)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var on = _toggles[i].onButton;
            if (IsAlive(on)) on!.SceneObject.SetActive(i == index);
        }
        if (raise && index >= 0 && index < _toggleItemSetups.Length) _toggleItemSetups[index]?.onSelectedEvent.Invoke();
    }

    [SceneCallable]
    public void SelectToggle(int index) => SetToggleSelected(index, true);

    /// <summary>
    /// Child 0 of an item is its off button and child 1 its on button. A missing item or child
    /// gives null, which callers skip.
    /// </summary>
    private static Button? ButtonOfChild(Transform? item, int child) =>
        IsAlive(item) && item!.ChildCount > child ? item.GetChild(child).SceneObject.GetComponent<Button>() : null;
}

/// <summary>Mirrors a transform by this object's own scale.</summary>
public class ToggleSpriteOnClick : Behaviour
{
    /// <summary>
    /// Static and writable, so a change here affects the flips of all instances.
    /// </summary>
    public static Vector3 flipVector = new(-1, 1, 1);

    /// <summary>
    /// The result comes from this object's scale, not the target's: with an own scale of (2, 2, 2)
    /// the target becomes (-2, 2, 2) on every call. It alternates only when the target is this
    /// object's own transform.
    /// </summary>
    [SceneCallable]
    public void FlipImage(Transform target)
    {
        if (IsAlive(target)) target.LocalScale = Transform.LocalScale * flipVector;
    }
}

/// <summary>Negates a transform's scale on one axis, so two calls restore it.</summary>
public class ToggleXFFlipAxis : Behaviour
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2
    }

    [SerializeField] private Axis _axis = Axis.X;

    [SceneCallable]
    public void FlipAxis(Transform target)
    {
        if (!IsAlive(target)) return;
        var s = target.LocalScale;
        // Any value other than X or Y is treated as Z. With Y, (1, 2, 1) becomes (1, -2, 1) and
        // the next call brings it back.
        target.LocalScale = _axis switch
        {
            Axis.X => s with { X = -s.X },
            Axis.Y => s with { Y = -s.Y },
            _ => s with { Z = -s.Z }
        };
    }
}

/// <summary>Tells listeners which toggle the pointer moved onto.</summary>
public class ToggleUIPointerEnterEventForward : Behaviour, IPointerEnterHandler
{
    public SceneEvent<KalveroLens.Engine.UI.Toggle> OnPointerEnter = new();
    [SerializeField] private KalveroLens.Engine.UI.Toggle? _toggle = null;

    /// <summary>
    /// Implemented explicitly because the public event field already uses the name OnPointerEnter.
    /// </summary>
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (IsAlive(_toggle)) OnPointerEnter.Invoke(_toggle!);
    }
}

/// <summary>Blends graphics between two colours by a value an animation drives.</summary>
public class GraphicTwoColorLerp : Behaviour
{
    [SerializeField] private Graphic[] _elements = [];
    [SerializeField] private Color _colorFrom = Color.White;
    [SerializeField] private Color _colorTo = Color.White;
    [SerializeField] private float _lerp;
    [SerializeField] private float _lastlerp;

    /// <summary>The blend an animation writes; the colours follow in the next frame.</summary>
    public float Lerp
    {
        get => _lerp;
        set => _lerp = value;
    }

    [SceneCallable]
    public void SetLerp(float value) => _lerp = value;

    /// <summary>
    /// Marks the starting value as already applied, so the graphics keep their own colours until
    /// the blend first changes.
    /// </summary>
    protected override void Awake() => _lastlerp = _lerp;

    protected override void Update()
    {
        // Repaints only when the blend differs from the last applied one, so several writes within
        // a frame cost one pass. Changing _colorFrom or _colorTo alone does not repaint.
        if (_lerp == _lastlerp) return;
        _lastlerp = _lerp;
        // The stored value may leave 0 to 1; only the colour is limited, so 1.5 paints _colorTo.
        var color = Color.Lerp(_colorFrom, _colorTo, MathX.Clamp01(_lerp));
        foreach (var element in _elements)
            if (IsAlive(element)) element.Color = color;
    }
}

/// <summary>Lets the image on its object take pointer hits only where it is opaque enough.</summary>
public class AlphaTestImageRaycast : Behaviour
{
    [SerializeField] private float _alphaHitTestMinimumThreshold = 0.1f;

    /// <summary>
    /// The threshold is copied once, so changing the field after Awake does not reach the image.
    /// </summary>
    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.AlphaHitTestMinimumThreshold = _alphaHitTestMinimumThreshold;
    }
}

/// <summary>Makes the image on its object draw (and take hits) only outside the mask above it.</summary>
public class InvertedImageForMask : Behaviour
{
    private InvertedMask? _inverted;

    protected override void Awake()
    {
        // Reuses a mask component already on the object, so a second is not added; OnEnable and
        // OnDisable then pass this component's enabled state on to it.
        _inverted = GetComponent<InvertedMask>() ?? SceneObject.AddComponent<InvertedMask>();
    }

    protected override void OnEnable()
    {
        if (IsAlive(_inverted)) _inverted!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (IsAlive(_inverted)) _inverted!.Enabled = false;
    }
}
