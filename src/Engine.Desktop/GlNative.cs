using System.Reflection;
using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// The GL calls Raylib does not expose: clearing depth alone (for cameras that draw over earlier ones), reading a
/// part of the back buffer (for samplers that need a few pixels, not a whole screenshot) and copying a part of it
/// into a texture (for the edge smoothing pass).
/// </summary>
internal static partial class GlNative
{
    private const string Library = "kalverolens-gl";
    private const uint DepthBufferBit = 0x00000100;

    static GlNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlNative).Assembly, Resolve);
    }

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    public static void ClearDepth() => Clear(DepthBufferBit);

    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(uint name, int value);

    /// <summary>RGBA rows of a back-buffer rectangle (origin bottom-left), turned top-down.</summary>
    public static unsafe byte[] ReadRegion(int x, int y, int width, int height)
    {
        var bottomUp = new byte[width * height * 4];
        PixelStore(PackAlignment, 1);
        fixed (byte* data = bottomUp) ReadPixels(x, y, width, height, Rgba, UnsignedByte, data);
        fixed (byte* data = bottomUp) return GpuResources.CopyRows(data, width, height, flip: true);
    }

    private const uint Texture2D = 0x0DE1;

    [LibraryImport(Library, EntryPoint = "glCopyTexSubImage2D")]
    private static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    /// <summary>Copies a back-buffer rectangle (origin bottom-left) into the bound texture's corner.</summary>
    public static void CopyToBoundTexture(int x, int y, int width, int height) => CopyTexSubImage2D(Texture2D, 0, 0, 0, x, y, width, height);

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
