/*
 * Static access to the input of whichever world is current, looked up anew on every call, so
 * nothing is cached here and a world switch takes effect at once. Without a world, World.Current
 * throws InvalidOperationException.
 */
using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>The current world's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;
    public static int TouchCount => State.Touches.Count;
    /// <summary>
    /// Valid from 0 to TouchCount - 1; other indexes throw.
    /// </summary>
    public static Touch GetTouch(int index) => State.Touches[index];
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static Vector3 MousePosition => new(State.MousePosition, 0);
    /// <summary>
    /// Two notches in a frame give 0.2.
    /// </summary>
    public static float MouseScrollDelta => State.ScrollWheel;
    public static string InputString => State.TypedText;
    public static bool MousePresent => State.MousePresent;
    public static bool TouchSupported => State.TouchSupported;
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }
    public static DeviceOrientation DeviceOrientation => State.Orientation;
    public static Vector3 Acceleration => State.Acceleration;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    /// <summary>
    /// Accepts 0 left, 1 right and 2 middle; other numbers return false.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    /// <summary>
    /// Unknown names return 0.
    /// </summary>
    public static float GetAxis(string name) => State.GetAxis(name);
}
