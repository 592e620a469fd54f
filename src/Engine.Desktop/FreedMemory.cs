using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Hands memory freed by the native side (mesh and texture copies of a car taken away) back to the system. The C
/// allocator keeps freed blocks for reuse, so without this a car shown and put away leaves the working set as high as
/// while it was shown, and each car after it adds its own share on top.
/// </summary>
internal static partial class FreedMemory
{
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool _unavailable;

    public static void GiveBack()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such call; its allocator gives memory back by itself.
            _unavailable = true;
        }
    }
}
