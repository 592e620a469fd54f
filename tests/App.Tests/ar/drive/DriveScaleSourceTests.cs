/*
 * Checks that the AR state source of the drive scale yields 1 without an ARState, follows a value
 * pushed into one, and falls back to 1 when that value is 0.
 */
using KalveroLens.App.AR;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.AR.Drive;

public class DriveScaleSourceTests
{
    [Fact]
    public void The_drive_mode_reads_the_placed_AR_state_and_counts_unscaled_without_one()
    {
        var dir = Directory.CreateTempSubdirectory("kl-drive-scale-").FullName;
        using var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        // The hook is static, so the finally block puts it back for later tests.
        var previous = DriveARHooks.Scale;
        try
        {
            DriveARHooks.Scale = DriveARHooks.ARStateScale;
            Assert.Equal(1f, DriveARHooks.CurrentScale());
            var state = new SceneObject("AR State").AddComponent<ARState>();
            state.OnScaleValueChanged(2.5f);
            Assert.Equal(2.5f, DriveARHooks.CurrentScale());
            state.OnScaleValueChanged(0f);
            Assert.Equal(1f, DriveARHooks.CurrentScale());
        }
        finally
        {
            DriveARHooks.Scale = previous;
        }
    }
}
