using System.Runtime.InteropServices;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Sends the process's native error output to /dev/null while native code runs that reports through it line by
/// line: the sound library's probe of every ALSA device on a machine without sound prints dozens of lines that say
/// nothing the one line "no audio device" does not.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const string Libc = "libc.so.6";
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [LibraryImport(Libc, EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport(Libc, EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport(Libc, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport(Libc, EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>Runs <paramref name="action"/> with native error output silenced; elsewhere than Linux it just runs it.</summary>
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = -1, sink = -1;
        try
        {
            saved = Dup(StandardError);
            sink = Open("/dev/null", WriteOnly);
            if (saved >= 0 && sink >= 0) Dup2(sink, StandardError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's calls the output is left as it is.
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StandardError);
                Close(saved);
            }
            if (sink >= 0) Close(sink);
        }
    }
}
