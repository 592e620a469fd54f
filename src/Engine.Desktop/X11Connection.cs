using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// One connection to the X server held for the life of the process. Raylib's CloseWindow ends GLFW, which closes its
/// display; when that was the server's last client, the server resets (Xvfb does by default), and a window opened
/// during the reset cannot connect, after which Raylib crashes setting up GL. A second window opened right after the
/// first (the frame benchmark, the window tests) must never find the server resetting.
/// </summary>
internal static unsafe class X11Connection
{
    private static bool _tried;
    private static IntPtr _display;

    public static void KeepOpen()
    {
        if (_tried || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _tried = true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library) || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)) return;
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
        // A server that is resetting right now (another program's last window just closed) refuses for a moment.
        for (var attempt = 0; attempt < 20 && _display == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            _display = openDisplay(null);
        }
    }
}
