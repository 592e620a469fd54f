using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>Copies the window's keyboard, mouse and wheel into the engine's input state before each frame.</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    private readonly TouchSimulator _touches = new();
    private bool _heldLastFrame;
    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();

    /// <summary>Held for a simulated second finger (pinch and two-finger turn).</summary>
    public KeyboardKey PinchModifier { get; set; } = KeyboardKey.LeftControl;
    /// <summary>Held for three simulated fingers.</summary>
    public KeyboardKey ThreeFingerModifier { get; set; } = KeyboardKey.LeftShift;

    public void Feed(InputState input, double time)
    {
        input.ClearFrameEdges();
        foreach (var (key, raylib) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylib));

        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
            if (codepoint <= 0x10FFFF && codepoint is < 0xD800 or > 0xDFFF) input.AddTypedText(char.ConvertFromUtf32(codepoint));
        // Text fields read backspace and return from the typed text, as phones' keyboards deliver them.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTypedText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.AddTypedText("\n");

        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var framebuffer = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var position = TouchSimulator.ToBottomLeftPixels(Raylib.GetMousePosition(), window, framebuffer);
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        var right = Raylib.IsMouseButtonDown(MouseButton.Right);
        var middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // A press and release inside one frame leave the button state unchanged; the raw button events tell of it.
        // It is fed as a press and release, which the input state spreads over two frames.
        var (presses, _) = _rawButtons?.Drain() ?? (0, 0);
        if (!left && !_heldLastFrame && presses > 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            input.SetMouse(position, true, right, middle);
        _heldLastFrame = left;
        input.SetMouse(position, left, right, middle);
        left = input.GetMouseButton(0);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        input.SetTouches(_touches.Update(new PointerSnapshot(time, position, left, Raylib.IsKeyDown(PinchModifier), Raylib.IsKeyDown(ThreeFingerModifier))));

        // A desktop has no motion sensors: the orientation follows the window's shape and the gyroscope stays level.
        input.Orientation = framebuffer.X > framebuffer.Y ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        input.GyroAttitude = Quaternion.Identity;
        input.GyroRotationRate = Vector3.Zero;
        input.Acceleration = new Vector3(0, -1, 0);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        table.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt)
        });
        return table.ToArray();
    }

    public void Dispose() => _rawButtons?.Dispose();
}
