using System.Diagnostics;

namespace KalveroLens.WindowJourneys;

/// <summary>An Xvfb server of one journey's own, so journeys running side by side never share a pointer or focus.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;
    private readonly string _displayFile;

    private XServer(Process process, string displayFile, string display)
    {
        _process = process;
        _displayFile = displayFile;
        Display = display;
    }

    public string Display { get; }

    public static XServer Start()
    {
        var displayFile = Path.Combine(Path.GetTempPath(), $"kl-journey-display-{Guid.NewGuid():N}");
        // Xvfb picks a free display itself and writes its number to fd 3; -noreset keeps it up between clients.
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>\"$0\"");
        start.ArgumentList.Add(displayFile);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var number = File.Exists(displayFile) ? File.ReadAllText(displayFile).Trim() : "";
            if (number.Length > 0) return new XServer(process, displayFile, ":" + number);
            if (process.HasExited) break;
            Thread.Sleep(50);
        }

        if (!process.HasExited) process.Kill();
        throw new InvalidOperationException("Xvfb did not report its display.");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        File.Delete(_displayFile);
    }
}
