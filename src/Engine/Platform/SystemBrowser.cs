using System.Diagnostics;

namespace KalveroLens.Engine;

/// <summary>Opens addresses in the system's web browser (or the app registered for their scheme).</summary>
public static class SystemBrowser
{
    /// <summary>What opening does; hosts and tests replace it. The default hands the address to the desktop's opener.</summary>
    public static Action<Uri> Opener { get; set; } = LaunchDesktopOpener;

    /// <summary>Opens an absolute address; false (with a warning) for text that is not one.</summary>
    public static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.IsFile && !url.Trim().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("Not an address that can be opened: " + url);
            return false;
        }
        try
        {
            Opener(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>The address goes over as one argument, never through a shell.</summary>
    public static void LaunchDesktopOpener(Uri uri)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        info.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(info);
    }
}
