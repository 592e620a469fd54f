using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core;

/// <summary>A headless world in a temporary folder that records every engine log line; logging starts at the given level.</summary>
internal sealed class KitTestWorld : IDisposable
{
    private readonly string _dir;
    private readonly Action<string, string, LogType> _handler;

    public KitTestWorld(int logLevel = 1)
    {
        _dir = Path.Combine(Path.GetTempPath(), "kits-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = logLevel;
        _handler = (text, _, type) => Lines.Add((text, type));
        Log.MessageReceived += _handler;
    }

    public World World { get; }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Step(int frames = 1) => World.StepFrames(frames, 1f / 60);

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        World.Dispose();
        DebugZDL.ResetToDefaults();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
