/*
 * Tracks one PointerEventData per pointer across frames and turns changes in it into handler calls
 * through ExecuteEvents. Each frame Update feeds the touches, or the mouse when there are none, to
 * ProcessPointer, which raycasts and then runs press, hover, drag, scroll and release in that
 * order. Press records which objects own the press and the drag; Drag and Release rely on those
 * fields until Release clears them. Only the Current system reads input, so other enabled ones
 * stay idle.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>
/// Turns the frame's pointer input (the mouse as pointer -1, each finger by its id) into enter, exit, down, up,
/// click, drag and scroll events on the UI under it, and keeps the selected object. One per scene is expected; the
/// most recently enabled one is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// In order of enabling, so the last entry is Current; when it is disabled, the one enabled
    /// before it takes over.
    /// </summary>
    private static readonly List<EventSystem> EnabledSystems = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    public static EventSystem? Current
    {
        get
        {
            EnabledSystems.RemoveAll(static e => e.IsDestroyed);
            return EnabledSystems.Count > 0 ? EnabledSystems[^1] : null;
        }
    }

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    public SceneObject? SelectedObject { get; private set; }

    /// <summary>Seconds between presses that still count as a multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public void SetSelectedObject(SceneObject? selected)
    {
        if (EngineObject.IsAlive(selected)) SelectedObject = selected;
        else SelectedObject = null;
    }

    /// <summary>Whether the given pointer (the mouse by default, or a finger id) is over a UI graphic right now.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        var state = World.Current.Input;
        Vector2? position = null;
        // A finger that is not touching leaves position null, which gives false. For a negative id
        // the first touch stands in for the mouse, which Update also ignores during touches.
        if (pointerId >= 0)
        {
            foreach (var touch in state.Touches)
                if (touch.FingerId == pointerId) position = touch.Position;
        }
        else if (state.Touches.Count > 0) position = state.Touches[0].Position;
        else if (state.MousePresent) position = state.MousePosition;
        return position is { } p && UiRaycaster.Raycast(p) is not null;
    }

    /// <summary>Whether any UI graphic lies under a screen point.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => UiRaycaster.Raycast(screenPoint) is not null;

    /// <summary>A press and release on <paramref name="target"/> without a real pointer, as code "presses" a button.</summary>
    public static void SendClick(SceneObject target)
    {
        // Only the click event goes out, to the nearest click handler from target upward; no down,
        // up or hover events are sent and the selection stays as it was.
        var data = new PointerEventData { EligibleForClick = true, ClickCount = 1, PointerPress = target };
        ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerClickHandler);
    }

    protected internal override void OnEnable() => EnabledSystems.Add(this);

    protected internal override void OnDisable()
    {
        EnabledSystems.Remove(this);
        foreach (var data in _pointers.Values) Release(data, null, cancelled: true);
        _pointers.Clear();
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        var input = World.Current.Input;
        var seen = new HashSet<int>();
        if (input.Touches.Count > 0)
        {
            foreach (var touch in input.Touches)
            {
                seen.Add(touch.FingerId);
                var down = touch.Phase == TouchPhase.Began;
                var up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(touch.FingerId, touch.Position, down, up, held: !up, 0, PointerButton.Left, leaves: up);
            }
        }
        else if (input.MousePresent)
        {
            seen.Add(-1);
            ProcessPointer(-1, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0),
                input.ScrollWheel, PointerButton.Left, leaves: false);
        }
        // Fingers that vanished without an end phase are released where they were last seen.
        foreach (var id in _pointers.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            Release(_pointers[id], null, cancelled: true);
            UpdateHover(_pointers[id], null);
            _pointers.Remove(id);
        }
    }

    private void ProcessPointer(int id, Vector2 position, bool down, bool up, bool held, float scroll, PointerButton button, bool leaves)
    {
        // A new pointer starts at its current position, so its first Delta is zero rather than a
        // jump from the origin.
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id, Position = position };
            _pointers[id] = data;
        }
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        data.Button = button;
        var hit = UiRaycaster.Raycast(position);
        data.CurrentRaycast = hit;
        var hitObject = hit?.SceneObject;

        // Press comes first so that a down and up in one frame can still click: it sets IsPressed,
        // Drag is skipped because of up, and Release follows with the same hit object.
        if (down) Press(data, hitObject);
        UpdateHover(data, hitObject);
        if (data.IsPressed && held && !up) Drag(data);
        if (scroll != 0)
        {
            data.ScrollDelta = new Vector2(0, scroll);
            ExecuteEvents.ExecuteHierarchy(hitObject, data, ExecuteEvents.ScrollHandler);
            data.ScrollDelta = Vector2.Zero;
        }
        if (up && data.IsPressed) Release(data, hitObject, cancelled: false);
        if (leaves)
        {
            UpdateHover(data, null);
            _pointers.Remove(id);
        }
    }

    private void Press(PointerEventData data, SceneObject? hitObject)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.IsDragging = false;
        // If nothing takes the pointer down, the nearest click handler counts as pressed, so an
        // object that handles only clicks can still be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(hitObject, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitObject);
        var now = (float)World.Current.Clock.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == data.PointerPress && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        // Looked up separately from the pressed object, so a button inside a draggable parent
        // gives the button as PointerPress and the parent as PointerDrag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hitObject);
        SetSelectedObject(pressed);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.IsDragging)
        {
            // Measured from the press point, not per frame: with a threshold of 10, a press at
            // (100, 100) is no drag yet at (105, 105), about 7.1 away, but becomes one at (106,
            // 108), exactly 10 away.
            if (Vector2.Distance(data.Position, data.PressPosition) < PixelDragThreshold) return;
            data.IsDragging = true;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            // A drag taken by another object than the pressed one ends the press without a click.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // With PointerPress cleared after this, the later Release sends the object neither
                // a second up nor a click.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }
        if (data.Delta != Vector2.Zero || data.IsDragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// The up goes to the pressed object wherever the pointer now is; the click needs the release
    /// point to resolve to that same object. Down on a button's label and up on its icon still
    /// clicks when both lead up to the button. IsPressed is cleared before handlers run, so a
    /// repeated call for the same press does nothing.
    /// </summary>
    private static void Release(PointerEventData data, SceneObject? hitObject, bool cancelled)
    {
        if (!data.IsPressed) return;
        data.IsPressed = false;
        var pressed = data.PointerPress;
        if (pressed is not null)
        {
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.PointerUpHandler);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitObject);
            if (!cancelled && data.EligibleForClick && clickTarget is not null && clickTarget == pressed)
                ExecuteEvents.Execute(pressed, data, ExecuteEvents.PointerClickHandler);
        }
        if (data.IsDragging && data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
    }

    /// <summary>Exit for objects the pointer left, outermost last; enter for new ones, outermost first.</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? hitObject)
    {
        // The chain holds the hit object and its parents, innermost first, so a parent stays
        // hovered while the pointer is on its child. Moving from a button to the panel around it
        // sends the button an exit and the panel nothing; a null hit leaves the chain empty, so
        // everything hovered gets an exit.
        var chain = new List<SceneObject>();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        var left = data.Hovered.Where(o => !chain.Contains(o)).ToList();
        var entered = chain.Where(o => !data.Hovered.Contains(o)).Reverse().ToList();
        data.PointerEnter = hitObject;
        foreach (var obj in left) ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerExitHandler);
        foreach (var obj in entered) ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerEnterHandler);
        data.Hovered.Clear();
        data.Hovered.AddRange(chain);
    }
}
