using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.settings;

/// <summary>A headless world with its own data and shipped folders that records every log line.</summary>
internal sealed class SettingsTestWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kl-settings-").FullName;
    private readonly Action<string, string, LogType> _handler;

    public SettingsTestWorld()
    {
        DataDir = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        ShippedDir = Directory.CreateDirectory(Path.Combine(_root, "shipped")).FullName;
        World = new World(new WorldOptions { DataPath = DataDir, ContentPath = ShippedDir, LogToConsole = false, LogToFile = false });
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        SettingsService.ClearUrlExpansions();
        SettingsService.AppSettingsHook = null;
        _handler = (text, _, type) => { lock (Lines) Lines.Add((text, type)); };
        Log.MessageReceived += _handler;
        World.Step(1f / 60);
    }

    public World World { get; }
    public string DataDir { get; }
    public string ShippedDir { get; }
    public List<(string Text, LogType Type)> Lines { get; } = new();

    public bool Logged(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Ship(string relative, string text)
    {
        var full = Path.Combine(ShippedDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Steps frames (sleeping a little between them, so loopback requests can finish) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        return World.StepUntil(() =>
        {
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue) && condition();
    }

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        SettingsService.AppSettingsHook = null;
        World.Dispose();
        SettingsService.ClearUrlExpansions();
        DebugZDL.ResetToDefaults();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The repository's sample content folder.</summary>
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "README.md")) && Directory.Exists(Path.Combine(candidate, "v1.0.0"))) return candidate;
            }
            throw new DirectoryNotFoundException("sample content folder not found");
        }
    }

    public static string SampleSettingsText => File.ReadAllText(Path.Combine(ContentFolder, "v1.0.0", "android", "settings.json"));
}
