using KalveroLens.Engine;
using KalveroLens.Journeys;

namespace KalveroLens.Desktop.Tests.Flow;

public sealed class MainRoadWindowTests
{
    [WindowFact]
    public async Task The_main_road_walked_in_the_window_draws_every_step()
    {
        WindowTests.RequireDisplay();
        var shots = new List<string>();
        await AppWindow.Walk("KL_ROAD_SHOT_DIR", (user, shot) => AppRoads.MainRoad(user, step => shots.Add(shot($"{shots.Count + 1:00}-{step}"))));

        Assert.Equal(8, shots.Count);
        // Each step drew a full window (the catalogue's sheet, the AR room with its floor and walls): not a blank frame.
        foreach (var path in shots)
        {
            var image = ScreenshotRuns.ReadPng(path);
            Assert.Equal(540, image.Width);
            var colours = new HashSet<Color>();
            for (var y = 0; y < image.Height; y += 24)
                for (var x = 0; x < image.Width; x += 24)
                    colours.Add(image.GetPixel(x, y));
            Assert.True(colours.Count > 3, $"{path} shows only {colours.Count} colours");
        }
    }
}
