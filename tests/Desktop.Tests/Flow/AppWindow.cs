using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Flow;

/// <summary>The app as the program starts it (sample server, backdrop, start scene), walked by a journey in a 540 × 960 window.</summary>
internal static class AppWindow
{
    /// <summary>
    /// Runs <paramref name="journey"/> in the window; its shot callback saves the next frame as "name.png" in the folder
    /// <paramref name="shotFolderVariable"/> names (a temporary one when unset) and returns the file's path.
    /// </summary>
    public static async Task Walk(string shotFolderVariable, Action<UserDriver, Func<string, string>> journey)
    {
        var dir = Environment.GetEnvironmentVariable(shotFolderVariable) ?? Directory.CreateTempSubdirectory("kl-window-").FullName;
        Directory.CreateDirectory(dir);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
            PreviewScene.BuildBackdrop();
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            WindowRun.Walk(world, 540, 960, (user, window) => journey(user, name =>
            {
                var path = Path.Combine(dir, name + ".png");
                window.Shot(path);
                return path;
            }));
        }
        finally
        {
            await server.StopAsync();
        }
    }
}
