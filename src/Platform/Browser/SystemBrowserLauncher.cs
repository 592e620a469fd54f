using System.ComponentModel;
using System.Diagnostics;
using KalveroLens.Engine;

namespace KalveroLens.Platform;

/// <summary>Opens web addresses in the system browser; on the desktop through the desktop's opener.</summary>
public static class SystemBrowserLauncher
{
    /// <summary>What opening does; tests and hosts replace it. It only ever receives http or https addresses.</summary>
    public static Action<Uri> Launcher { get; set; } = LaunchDesktopOpener;

    /// <summary>Opens an absolute http or https address; anything else is refused with a warning and false.</summary>
    public static bool Open(string? url)
    {
        var text = url?.Trim();
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not a web address, not opened: " + url);
            return false;
        }
        try
        {
            Launcher(uri);
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("The system browser could not be started: " + exception.Message);
            return false;
        }
    }

    /// <summary>The address goes to the opener as one argument, never through a shell.</summary>
    public static void LaunchDesktopOpener(Uri uri)
    {
        var info = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(info);
        // An opener that finds no browser gives up at once with an error code; one that stays running has handed
        // the address on. Only that short moment is waited for.
        if (process is not null && process.WaitForExit(OpenerCheckMilliseconds) && process.ExitCode != 0)
            throw new InvalidOperationException("the opener " + info.FileName + " ended with code " + process.ExitCode);
    }

    public const int OpenerCheckMilliseconds = 400;
}
