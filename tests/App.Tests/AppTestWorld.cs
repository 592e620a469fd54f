using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests;

/// <summary>
/// What the App test worlds share: a headless world in a temporary folder (removed afterwards), the engine log
/// reset to a level and every line handed to <see cref="Record"/>. Each world puts its own static state back in
/// <see cref="BeforeWorldDispose"/> and <see cref="AfterWorldDispose"/>.
/// </summary>
public abstract class AppTestWorld : IDisposable
{
    private const float FrameSeconds = 1f / 60;
    private readonly Action<string, string, LogType>? _handler;
    private readonly string? _shippedDir;

    /// <param name="prefix">Start of the temporary folder's name.</param>
    /// <param name="dataAndShipped">The folder holds "data" and "shipped" folders (the world's data and content paths) rather than being the data path itself.</param>
    /// <param name="logLevel">The level the engine log starts at; null leaves the log alone and records nothing.</param>
    protected AppTestWorld(string prefix, bool dataAndShipped = true, int? logLevel = 1)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        DataDir = dataAndShipped ? Directory.CreateDirectory(Path.Combine(Root, "data")).FullName : Root;
        _shippedDir = dataAndShipped ? Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName : null;
        World = new World(new WorldOptions { DataPath = DataDir, ContentPath = _shippedDir, LogToConsole = false, LogToFile = false });
        if (logLevel is not { } level) return;
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = level;
        _handler = (text, _, type) => Record(text, type);
        Log.MessageReceived += _handler;
    }

    public World World { get; }

    /// <summary>The temporary folder, removed on dispose.</summary>
    protected string Root { get; }

    public string DataDir { get; }

    /// <summary>The world's content path ("bundled://" files).</summary>
    public string ShippedDir => _shippedDir ?? throw new InvalidOperationException("this world has no shipped folder");

    public void Step(int frames = 1) => World.StepFrames(frames, FrameSeconds);

    /// <summary>Steps frames (sleeping a little between them, so worker and loopback requests can finish) until the condition holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        World.StepUntil(() =>
        {
            if (condition() || DateTime.UtcNow > deadline) return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue);
        return condition();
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

    /// <summary>One engine log line; may come from a worker thread.</summary>
    protected virtual void Record(string text, LogType type)
    {
    }

    protected virtual void BeforeWorldDispose()
    {
    }

    protected virtual void AfterWorldDispose()
    {
    }

    public void Dispose()
    {
        if (_handler is not null) Log.MessageReceived -= _handler;
        BeforeWorldDispose();
        World.Dispose();
        AfterWorldDispose();
        if (_handler is not null) DebugZDL.ResetToDefaults();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
