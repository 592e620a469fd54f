using System.Reflection;
using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>GL calls Raylib does not expose: clearing depth alone (for cameras that draw over earlier ones), reading a part of the back buffer.</summary>
internal static partial class GlNative
{
    private const string Library = "kalverolens-gl";
    private const uint DepthBufferBit = 0x00000100;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    static GlNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlNative).Assembly, Resolve);
    }

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    public static void ClearDepth() => Clear(DepthBufferBit);

    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    /// <summary>RGBA rows of a back-buffer rectangle as GL keeps them: bottom row first.</summary>
    public static unsafe void ReadRgba(int x, int y, int width, int height, byte[] into)
    {
        fixed (byte* pixels = into) ReadPixels(x, y, width, height, Rgba, UnsignedByte, pixels);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        var candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
