/*
 * Gives a test an isolated engine: each instance puts a fresh GUID in its data path, so tests
 * running side by side do not share a folder.
 */
namespace KalveroLens.Engine.Tests;

/// <summary>A headless world with its own temporary data folder, removed afterwards.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "kl-engine-tests", Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataPath = DataPath, LogToConsole = false, LogToFile = false });
    }

    public string DataPath { get; }
    public World World { get; }

    public void Step(int frames = 1) => World.StepFrames(frames);

    public void Dispose()
    {
        // The world goes first, since it was given this folder. An IOException from the delete is
        // swallowed, so leftover files do not fail a test.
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
