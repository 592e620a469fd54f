using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Counts the left mouse button's presses and releases on X11 through the input extension's raw events, on a
/// connection of its own. The window library reports only the button's state once a frame, so a click whose press
/// and release arrive within one frame leaves no trace there; the raw events keep both. Elsewhere than X11 it
/// reports nothing.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [LibraryImport(LibX11, EntryPoint = "XOpenDisplay")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11, EntryPoint = "XCloseDisplay")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11, EntryPoint = "XDefaultRootWindow")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, EntryPoint = "XPending")] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11, EntryPoint = "XNextEvent")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11, EntryPoint = "XGetEventData")] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11, EntryPoint = "XFreeEventData")] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11, EntryPoint = "XFlush")] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(LibXi, EntryPoint = "XISelectEvents")] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the X server of $DISPLAY, or null without one (or without the input extension).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress / 8] |= 1 << (XIRawButtonPress % 8);
            bits[XIRawButtonRelease / 8] |= 1 << (XIRawButtonRelease % 8);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left button's presses and releases since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        // An XEvent is 24 longs.
        var ev = stackalloc byte[24 * 8];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            // The raw event's button number sits after type, serial, send_event, display, extension, evtype, time,
            // deviceid and sourceid.
            var detail = *(int*)((byte*)cookie->Data + 56);
            if (detail == LeftButton)
            {
                if (cookie->EvType == XIRawButtonPress) presses++;
                else if (cookie->EvType == XIRawButtonRelease) releases++;
            }
            XFreeEventData(_display, cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
