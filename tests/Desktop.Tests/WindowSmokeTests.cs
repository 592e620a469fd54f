using KalveroLens.Engine;

namespace KalveroLens.Desktop.Tests;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public async Task ProgramWindowRunsItsFramesAndSavesAScreenshotOfTheStartScreen()
    {
        WindowTests.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "kl-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var messages = await ScreenshotRuns.RunProgram(["--frames", "45", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--window", "360x640"]);
            // The sound library's device probe stays out of the terminal, on machines with or without sound.
            Assert.DoesNotContain("ALSA", messages);

            var image = ScreenshotRuns.ReadPng(shot);
            Assert.NotNull(image);
            Assert.Equal(360, image!.Width);
            Assert.Equal(640, image.Height);
            // The start scene's loading screen covers the preview: its dark background (or the deep blue of its splash
            // clip), its name in light letters. 45 frames give the name's half-second fade-in time to end, and are too
            // few for the second the screen waits before it moves on.
            var corner = image.GetPixel(2, 2).ToBytes();
            Assert.True(corner.R < 40 && corner.G < 90 && corner.B < 160 && corner.B >= corner.R, $"top-left corner is {corner}, expected the loading screen's background");
            // On a loaded machine the frames take longer and the loading screen may already have moved on to home,
            // whose title bar is as dark: either way the app's light letters are on the screen.
            var light = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                    if (r > 200 && g > 200 && b > 200) light++;
                }
            Assert.True(light > 20, $"only {light} letter-coloured samples on the screen");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
