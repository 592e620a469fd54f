using KalveroLens.Engine;

namespace KalveroLens.App.Tests.Platform;

/// <summary>A headless world with its own data folder, removed afterwards.</summary>
internal sealed class PlatformWorld : IDisposable
{
    public PlatformWorld()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "kl-platform-tests", Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataPath = DataPath, LogToConsole = false, LogToFile = false });
    }

    public string DataPath { get; }
    public World World { get; }

    public void Step(int frames = 1) => World.StepFrames(frames, 1f / 60);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }
    }
}
