using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Flow;

public sealed class MainRoadWindowTests
{
    [Fact]
    public async Task The_main_road_walked_in_the_window_draws_every_step()
    {
        if (ScreenshotRuns.NoDisplay("the main-road window journey is skipped (run it under xvfb-run).")) return;
        var dir = Environment.GetEnvironmentVariable("KL_ROAD_SHOT_DIR") ?? Directory.CreateTempSubdirectory("kl-road-").FullName;
        Directory.CreateDirectory(dir);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        var shots = new List<string>();
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
            PreviewScene.BuildBackdrop();
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            WindowRun.Walk(world, 540, 960, (user, window) => AppRoads.MainRoad(user, step =>
            {
                var path = Path.Combine(dir, $"{shots.Count + 1:00}-{step}.png");
                window.Shot(path);
                shots.Add(path);
            }));
        }
        finally
        {
            await server.StopAsync();
        }

        Assert.Equal(8, shots.Count);
        // Each step drew a full window (the catalogue's sheet, the AR room with its floor and walls): not a blank frame.
        foreach (var shot in shots)
        {
            var image = ScreenshotRuns.ReadPng(shot);
            Assert.Equal(540, image.Width);
            var colours = new HashSet<Color>();
            for (var y = 0; y < image.Height; y += 24)
                for (var x = 0; x < image.Width; x += 24)
                    colours.Add(image.GetPixel(x, y));
            Assert.True(colours.Count > 3, $"{shot} shows only {colours.Count} colours");
        }
    }
}
