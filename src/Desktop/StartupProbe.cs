using System.Diagnostics;
using System.Globalization;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop;

/// <summary>
/// For the cold-start benchmark: with "KALVEROLENS_STARTUP_PROBE" set, the first frame that shows a catalogue
/// tile with its model prints the time since the process started and ends the app.
/// </summary>
public static class StartupProbe
{
    public const string Variable = "KALVEROLENS_STARTUP_PROBE";
    public const string LinePrefix = "first catalogue frame after ";

    public static void Attach(DesktopHost host)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var done = false;
        host.FrameCompleted += _ =>
        {
            if (done || !EngineObject.FindObjectsOfType<KalveroModelUI>().Any(t => t.Model is not null && t.IsActiveAndEnabled)) return;
            done = true;
            var elapsed = (DateTime.UtcNow - started).TotalMilliseconds;
            Console.WriteLine(LinePrefix + elapsed.ToString("F0", CultureInfo.InvariantCulture) + " ms");
            Application.Quit();
        };
    }
}
