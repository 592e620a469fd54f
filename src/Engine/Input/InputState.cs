using System.Numerics;

namespace KalveroLens.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled
}

/// <summary>One finger on the screen; positions in pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown
}

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Delete, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12
}

/// <summary>
/// What the player did this frame. The host (or a test) writes it before the frame; components read it through
/// <see cref="Input"/>. Edge states (down/up this frame) last exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly bool[] _releaseNextFrame = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _mousePosition;
    private Vector2 _mouseDelta;
    private float _wheel;

    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseDelta => _mouseDelta;
    /// <summary>0.1 per wheel notch, as the scroll axis reports it.</summary>
    public float ScrollWheel => _wheel;
    public string TypedText => _typed.ToString();
    public bool MousePresent { get; set; } = true;
    public bool TouchSupported { get; set; } = true;
    public bool MultiTouchEnabled { get; set; } = true;
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;
    public Quaternion GyroAttitude { get; set; } = Quaternion.Identity;
    public Vector3 GyroRotationRate { get; set; }
    public bool GyroEnabled { get; set; }
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Clears the one-frame edges; called by the world at the start of each frame after the host fed it.</summary>
    internal void BeginFrame()
    {
        // Hosts feed before Step; edges from the previous frame were consumed there.
    }

    /// <summary>Called by the host before feeding a new frame.</summary>
    public void ClearFrameEdges()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        for (var i = 0; i < _releaseNextFrame.Length; i++)
        {
            if (!_releaseNextFrame[i]) continue;
            _releaseNextFrame[i] = false;
            _buttons[i] = false;
            _buttonsUp[i] = true;
        }
        _typed.Clear();
        _wheel = 0;
        _mouseDelta = Vector2.Zero;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held && _held.Add(key)) _down.Add(key);
        else if (!held && _held.Remove(key)) _up.Add(key);
    }

    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        _mouseDelta += position - _mousePosition;
        _mousePosition = position;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
    }

    private void SetButton(int index, bool held)
    {
        if (held)
        {
            if (!_buttons[index]) _buttonsDown[index] = true;
            _releaseNextFrame[index] = false;
            _buttons[index] = true;
            return;
        }
        if (!_buttons[index]) return;
        // Pressed and released before one frame ran: the frame sees the press and the next one the release, so a
        // quick click is a tap rather than nothing.
        if (_buttonsDown[index]) _releaseNextFrame[index] = true;
        else
        {
            _buttonsUp[index] = true;
            _buttons[index] = false;
        }
    }

    public void AddWheel(float notches) => _wheel += notches * 0.1f;

    public void AddTypedText(string text) => _typed.Append(text);

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _buttonsUp[button];

    /// <summary>"Mouse X", "Mouse Y" (pixels moved scaled by 0.1) and "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _mouseDelta.X * 0.1f,
        "Mouse Y" => _mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _wheel,
        _ => 0f
    };
}
