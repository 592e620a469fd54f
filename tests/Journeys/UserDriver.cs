using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Engine.UI;

namespace KalveroLens.Journeys;

/// <summary>A step of a journey that could not be taken; the message lists what the screen showed.</summary>
public sealed class JourneyException(string message) : Exception(message);

/// <summary>
/// Drives the app as a person does: finds a control by its name or its visible (translated) text, taps the centre of
/// its rectangle on screen through the mouse and the touch simulator (the window's input path), steps frames until
/// something shows, and reads the labels on screen. Every frame it steps, it feeds the pointer as the window does.
/// </summary>
public sealed class UserDriver
{
    private readonly World _world;
    private readonly IFrameStepper _stepper;
    private readonly TouchSimulator _touches = new();
    private Vector2 _pointer;
    private bool _pressed;
    private bool _pinch;
    private double _time;

    /// <param name="stepper">Who runs the frames: the driver itself (headless, by default) or a window host.</param>
    public UserDriver(World world, IFrameStepper? stepper = null)
    {
        _world = world;
        _stepper = stepper ?? new HeadlessStepper(world);
    }

    public float FrameSeconds { get; init; } = 1f / 60;

    /// <summary>Frames a wait may take before it fails.</summary>
    public int FrameCap { get; init; } = 1200;

    /// <summary>
    /// Wall-clock time a wait may take before it fails; frames are spaced out a little so downloads and worker reads
    /// (which run on real time) can land.
    /// </summary>
    public TimeSpan TimeCap { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Steps frames with the pointer where it is.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> and the visible labels.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeCap;
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= FrameCap || DateTime.UtcNow > deadline)
                throw new JourneyException($"Waited {frame} frames for {what}; the screen shows: {Describe(VisibleLabels())}");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until a label showing <paramref name="text"/> is visible.</summary>
    public void WaitForText(string text) => WaitUntil(() => Sees(text), $"\"{text}\" to show");

    /// <summary>Steps frames until a control named or labelled <paramref name="nameOrText"/> can be tapped.</summary>
    public void WaitForControl(string nameOrText) => WaitUntil(() => TryFind(nameOrText, out _, out _), $"a control \"{nameOrText}\"");

    /// <summary>Whether a control named or labelled <paramref name="nameOrText"/> can be tapped now.</summary>
    public bool CanTap(string nameOrText) => TryFind(nameOrText, out _, out _);

    /// <summary>Waits until the control can be tapped and has stopped moving (panels slide and fade in), then taps its centre.</summary>
    public void Tap(string nameOrText) => TapAt(WaitUntilStill(nameOrText).Center);

    /// <summary>Steps frames until a control named or labelled <paramref name="nameOrText"/> can be tapped and holds still; its rectangle on screen.</summary>
    public ScreenRect WaitUntilStill(string nameOrText)
    {
        ScreenRect? last = null;
        var steady = 0;
        WaitUntil(() =>
        {
            if (!TryFind(nameOrText, out var found, out _)) { steady = 0; last = null; return false; }
            var rect = ScreenRectOf(found!);
            steady = last == rect && CanvasGroup.EffectiveAlpha(found!) >= 0.99f ? steady + 1 : 0;
            last = rect;
            return steady >= 2;
        }, $"a control \"{nameOrText}\" to hold still");
        return last!.Value;
    }

    /// <summary>Presses and releases the pointer at a screen point (pixels from the bottom-left).</summary>
    public void TapAt(Vector2 point)
    {
        _pointer = point;
        _pressed = true;
        Frame();
        _pressed = false;
        Frame();
        Step(2);
    }

    /// <summary>
    /// Presses the pointer at a screen point and keeps it down while stepping frames until <paramref name="until"/>
    /// holds (or the frame cap), then lifts it; for controls that act while held, such as a pedal.
    /// </summary>
    public void HoldAt(Vector2 point, Func<bool> until, string what)
    {
        _pointer = point;
        _pressed = true;
        try
        {
            WaitUntil(until, what);
        }
        finally
        {
            _pressed = false;
            Frame();
        }
    }

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> over <paramref name="frames"/> frames and lifts there: one finger's drag.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 30) => Slide(from, to, frames, pinch: false);

    /// <summary>
    /// Two fingers as the window's pinch modifier makes them: the pointer is one, the other mirrored about a point
    /// half the pinch spacing to its right. Sliding the pointer away from that point spreads them; towards it, closes them.
    /// </summary>
    public void Pinch(Vector2 from, Vector2 to, int frames = 30) => Slide(from, to, frames, pinch: true);

    private void Slide(Vector2 from, Vector2 to, int frames, bool pinch)
    {
        _pointer = from;
        _pressed = true;
        _pinch = pinch;
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            _pointer = Vector2.Lerp(from, to, i / (float)frames);
            Frame();
        }
        _pressed = false;
        Frame();
        _pinch = false;
        Step(2);
    }

    /// <summary>Presses and releases a key (Esc is the phone's back key here).</summary>
    public void PressKey(KeyCode key)
    {
        Frame(key, true);
        Frame(key, false);
        Step(2);
    }

    /// <summary>Types <paramref name="text"/> on the keyboard into the focused field, one character a frame ("\b" erases).</summary>
    public void Type(string text)
    {
        foreach (var c in text) Frame(typed: c.ToString());
        Step(2);
    }

    /// <summary>Holds a key down for some frames, then lets it go (W, A, S, D walk the phone; Q, E turn it).</summary>
    public void HoldKey(KeyCode key, int frames)
    {
        for (var i = 0; i < frames; i++) Frame(key, true);
        Frame(key, false);
    }

    /// <summary>Holds several keys down together for some frames, then lets them all go (↑ and → drive and steer at once).</summary>
    public void HoldKeys(int frames, params KeyCode[] keys)
    {
        for (var i = 0; i < frames; i++) Frame(keys, true);
        Frame(keys, false);
    }

    /// <summary>The texts of the labels a person sees now, without markup, top of the screen first.</summary>
    public IReadOnlyList<string> VisibleLabels() =>
        EngineObject.FindObjectsOfType<Label>().Where(IsVisible).OrderByDescending(l => l.RectTransform.GetScreenRect().YMax)
            .Select(l => RichText.StripTags(l.Text)).ToList();

    public bool Sees(string text) => VisibleLabels().Any(t => t == text);

    /// <summary>The control named <paramref name="nameOrText"/> or showing it as a label, if it can be tapped; fails otherwise.</summary>
    public SceneObject Find(string nameOrText) =>
        TryFind(nameOrText, out var control, out var why) ? control! : throw new JourneyException($"No control \"{nameOrText}\" can be tapped ({why}); the screen shows: {Describe(VisibleLabels())}");

    private bool TryFind(string nameOrText, out SceneObject? control, out string why)
    {
        control = null;
        why = "none is on screen";
        // A control is whatever answers a tap: buttons, toggles, drop-downs and the components that take clicks themselves.
        var candidates = EngineObject.FindObjectsOfType<Behaviour>().Where(b => b is IPointerClickHandler && b.IsActiveAndEnabled)
            .Select(b => b.SceneObject).Distinct();
        foreach (var candidate in candidates)
        {
            if (!Matches(candidate, nameOrText)) continue;
            if (candidate.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable()) { why = "it is disabled"; continue; }
            if (!CanvasGroup.AllowsInteraction(candidate)) { why = "it does not take touches now"; continue; }
            if (CanvasGroup.EffectiveAlpha(candidate) <= 0.01f) { why = "it is faded out"; continue; }
            var rect = ScreenRectOf(candidate);
            if (!OnScreen(rect)) { why = "it is off screen"; continue; }
            // What a finger at the centre would touch: the control itself or something covering it.
            var hit = UiRaycaster.Raycast(rect.Center);
            if (hit is null || !IsWithin(hit.Value.Graphic.SceneObject, candidate))
            {
                why = hit is null ? "nothing takes a touch there" : $"it is covered by '{hit.Value.Graphic.SceneObject.Name}'";
                continue;
            }
            control = candidate;
            return true;
        }
        return false;
    }

    private static SceneObject? NearestControl(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Components.Any(c => c is IPointerClickHandler)) return t.SceneObject;
        return null;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    private static ScreenRect ScreenRectOf(SceneObject obj) =>
        (obj.GetComponent<RectTransform>() ?? throw new JourneyException($"'{obj.Name}' has no rectangle.")).GetScreenRect();

    // A control's text is a label it is the nearest tappable object above (a list's rows answer for their own labels).
    private bool Matches(SceneObject control, string nameOrText) =>
        control.Name == nameOrText
        || control.GetComponentsInChildren<Label>().Where(l => NearestControl(l.SceneObject) == control).Any(l => IsVisible(l) && RichText.StripTags(l.Text) == nameOrText);

    private bool IsVisible(Label label) =>
        label.IsActiveAndEnabled && label.Text.Length > 0 && label.DrawColor.A > 0.01f && OnScreen(label.RectTransform.GetScreenRect());

    private bool OnScreen(ScreenRect rect) =>
        rect.XMax > 0 && rect.YMax > 0 && rect.X < Screen.Width && rect.Y < Screen.Height && rect.Width > 0 && rect.Height > 0;

    private static string Describe(IReadOnlyList<string> labels) => labels.Count == 0 ? "no labels" : string.Join(" | ", labels.Select(l => $"\"{l}\""));

    private void Frame(KeyCode key = KeyCode.None, bool held = false, string? typed = null) => Frame(key == KeyCode.None ? [] : [key], held, typed);

    private void Frame(KeyCode[] keys, bool held, string? typed = null)
    {
        var pointer = _pointer;
        var pressed = _pressed;
        var pinch = _pinch;
        var time = _time;
        _stepper.Step(input =>
        {
            foreach (var key in keys) input.SetKey(key, held);
            if (typed is not null) input.AddTypedText(typed);
            // The same calls the window's input makes each frame: the mouse, then the touches it stands for.
            input.SetMouse(pointer, pressed);
            input.SetTouches(_touches.Update(new PointerSnapshot(time, pointer, pressed, pinch)));
        }, FrameSeconds);
        _time += FrameSeconds;
    }
}

/// <summary>Runs one frame with the input a feed writes.</summary>
public interface IFrameStepper
{
    void Step(Action<InputState> feed, float frameSeconds);
}

/// <summary>Frames without a window: the input's edges are cleared, the feed writes, the world steps.</summary>
public sealed class HeadlessStepper(World world) : IFrameStepper
{
    public void Step(Action<InputState> feed, float frameSeconds)
    {
        world.Input.ClearFrameEdges();
        feed(world.Input);
        world.Step(frameSeconds);
    }
}
