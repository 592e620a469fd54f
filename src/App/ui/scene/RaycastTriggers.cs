/*
 * Turns a screen tap into a ray from the main camera and lets the object it strikes react.
 * RaycastEventInvokation keeps no state and handles a tap passed to it, while
 * RaycastTriggerManager takes taps from the pointer or the AR gestures and keeps the last trigger
 * hit. Its OnTapEvent builds the ray with TryTapRay, Raycast picks the trigger and calls its
 * RaycastHit, and Reset sends RaycastMissed to the one left behind. Start must have collected the
 * triggers before a tap can reach them.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.UI.Scene;

/// <summary>Casts a tap's ray and invokes the <see cref="EventInvokation"/> of what it hits (or of its nearest parent with one).</summary>
public class RaycastEventInvokation : Behaviour
{
    [SerializeField] private int _layerMask;

    public int LayerMask { get => _layerMask; set => _layerMask = value; }

    [SceneCallable]
    public void OnTapEvent(Vector2 screenPosition) => OnTapEvent(screenPosition.X, screenPosition.Y);

    public void OnTapEvent(float x, float y)
    {
        if (!RaycastTriggerManager.TryTapRay(x, y, out var ray)) return;
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, _layerMask)) return;
        hit.SceneObject.GetComponentInParent<EventInvokation>()?.Invoke();
    }
}

/// <summary>An object that reacts to taps routed by a <see cref="RaycastTriggerManager"/>: hit until tapped past.</summary>
public class RaycastTrigger : Behaviour
{
    [SerializeField] private SceneEvent _onRaycastHit = new();
    [SerializeField] private SceneEvent _onRaycastMissed = new();
    [SerializeField] private List<SceneObject?> _onHitEnable = new();
    [SerializeField] private List<SceneObject?> _onHitDisable = new();

    public SceneEvent OnRaycastHit => _onRaycastHit;
    public SceneEvent OnRaycastMissed => _onRaycastMissed;
    public List<SceneObject?> OnHitEnable => _onHitEnable;
    public List<SceneObject?> OnHitDisable => _onHitDisable;

    /// <summary>
    /// The event goes first, then the enable list, then the disable list, so an object in both
    /// lists ends inactive here and active after RaycastMissed.
    /// </summary>
    public virtual void RaycastHit()
    {
        _onRaycastHit.Invoke();
        SetAll(_onHitEnable, true);
        SetAll(_onHitDisable, false);
    }

    public virtual void RaycastMissed()
    {
        _onRaycastMissed.Invoke();
        SetAll(_onHitEnable, false);
        SetAll(_onHitDisable, true);
    }

    private static void SetAll(List<SceneObject?> objects, bool active)
    {
        // Walks by index from the end, so an object that removes its own entry while being
        // switched neither breaks the loop nor makes it skip another.
        for (var i = objects.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(objects[i])) objects[i]!.SetActive(active);
    }
}

/// <summary>Routes taps to the <see cref="RaycastTrigger"/>s below it and remembers the last one hit until a miss.</summary>
public class RaycastTriggerManager : Behaviour
{
    [SerializeField] private int _layerMask = Physics.DefaultRaycastLayers;
    [SerializeField] private int _ignorelayerMask;
    /// <summary>
    /// Read only in Start, so it has to be set before then.
    /// </summary>
    [SerializeField] private bool _triggerByGestureTapEvent;
    private readonly HashSet<RaycastTrigger> _triggers = new();
    private RaycastTrigger? _last;
    private bool _pollPointer = true;
    private KalveroLens.App.AR.ARTouchGestureSetup? _gestures;

    public int LayerMask { get => _layerMask; set => _layerMask = value; }
    public int IgnoreLayerMask { get => _ignorelayerMask; set => _ignorelayerMask = value; }
    public bool TriggerByGestureTapEvent { get => _triggerByGestureTapEvent; set => _triggerByGestureTapEvent = value; }
    public RaycastTrigger? Last => EngineObject.IsAlive(_last) ? _last : null;
    public IReadOnlyCollection<RaycastTrigger> Triggers => _triggers;

    protected override void Start()
    {
        _triggers.Clear();
        foreach (var trigger in GetComponentsInChildren<RaycastTrigger>(includeInactive: true)) _triggers.Add(trigger);
        if (!_triggerByGestureTapEvent) return;
        // Fed by the AR view's taps, which leave out taps on the interface, instead of polling the pointer.
        _pollPointer = false;
        _gestures = FindObjectOfType<KalveroLens.App.AR.ARTouchGestureSetup>();
        _gestures?.OnTapEvent.AddListener(OnTapEvent);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_gestures)) _gestures!.OnTapEvent.RemoveListener(OnTapEvent);
    }

    protected override void Update()
    {
        if (!_pollPointer) return;
        // Touch goes first: while a finger is down the mouse is not read, and only the first
        // finger's starting frame counts as a tap.
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) OnTapEvent(touch.Position.X, touch.Position.Y);
        }
        else if (Input.GetMouseButtonDown(0))
        {
            var p = Input.MousePosition;
            OnTapEvent(p.X, p.Y);
        }
    }

    /// <summary>The operation a tap event calls with the tap's screen position in pixels.</summary>
    [SceneCallable]
    public void OnTapEvent(Vector2 screenPosition) => OnTapEvent(screenPosition.X, screenPosition.Y);

    public void OnTapEvent(float x, float y)
    {
        if (TryTapRay(x, y, out var ray)) Raycast(ray);
    }

    public void Raycast(Ray ray)
    {
        // Anything on the ignore layers along the ray swallows the tap, even behind a trigger, and
        // leaves the last trigger as it is.
        if (Physics.Raycast(ray, out _, float.PositiveInfinity, _ignorelayerMask)) return;
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, _layerMask))
        {
            // Looks on the struck object alone, not its parents. A hit without a known trigger
            // returns here, with no miss sent to the last one.
            var trigger = hit.SceneObject.GetComponent<RaycastTrigger>();
            if (trigger is null || !_triggers.Contains(trigger)) return;
            // A second tap on the same trigger calls RaycastHit again with no RaycastMissed
            // between; a tap on another tells the old one first.
            if (!ReferenceEquals(trigger, Last))
            {
                Reset();
                _last = trigger;
            }
            trigger.RaycastHit();
            return;
        }
        Reset();
    }

    [SceneCallable]
    public void Reset()
    {
        // _last is cleared before the callback, so a listener that calls Reset again finds nothing
        // and the calls do not loop. Last gives null for a destroyed trigger, which is then
        // skipped.
        var last = Last;
        _last = null;
        last?.RaycastMissed();
    }

    /// <summary>The main camera's ray through a screen point, by its viewport fraction of the screen.</summary>
    internal static bool TryTapRay(float x, float y, out Ray ray)
    {
        ray = default;
        var camera = CameraExt.mainOrSceneview;
        if (camera is null) return false;
        // Falls back to 1 so a zero size cannot cause a division by zero. At 1080 wide, x = 540
        // gives 0.5.
        var width = Screen.Width > 0 ? Screen.Width : 1;
        var height = Screen.Height > 0 ? Screen.Height : 1;
        ray = camera.ViewportPointToRay(new Vector2(x / width, y / height));
        return true;
    }
}
