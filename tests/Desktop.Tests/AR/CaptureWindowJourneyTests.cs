/*
 * Takes one picture of the whole window and one with the app's screenshot tool, then compares the
 * same area of both. WindowRun.Walk drives the app, and inside it the test opens a menu group,
 * notes where its segment lies, shoots the window and taps the tool. After the walk both PNG files
 * are read back: the group's blue must fill much of the segment in the window and be absent from
 * the shared picture.
 */
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform.Share;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.AR;

/// <summary>The screenshot tool walked in the window: the picture it shares shows the room and the car, not the interface.</summary>
public sealed class CaptureWindowJourneyTests
{
    /// <summary>
    /// The world's screen, the window and the pixel arithmetic below all use this size, so they
    /// must stay equal.
    /// </summary>
    private const int Width = 540, Height = 960;

    [WindowFact]
    public async Task The_screenshot_tool_shares_the_AR_view_without_the_interface()
    {
        WindowTests.RequireDisplay();
        // Only the data folder is deleted at the end, so both pictures remain here to be looked
        // at.
        var dir = Environment.GetEnvironmentVariable("KL_CAPTURE_SHOT_DIR") ?? Directory.CreateTempSubdirectory("kl-capture-").FullName;
        var data = Directory.CreateTempSubdirectory("kl-capture-data-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        try
        {
            var world = new World(new WorldOptions { DataPath = data, LogToConsole = false, LogToFile = false });
            world.Screen.Width = Width;
            world.Screen.Height = Height;
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            var shared = Path.Combine(data, SharedFolder.FolderName);
            ScreenRect roads = default;
            WindowRun.Walk(world, Width, Height, (user, run) =>
            {
                AppRoads.DownloadAndPlace(user);
                user.Step(30);
                // The open group's segment is marked in the primary colour.
                user.Tap(ARMenu.PlaceGroup);
                user.Step(30);
                // Measured while the group is open, just before the window is shot, so the
                // rectangle fits that picture.
                roads = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.RectTransform>().Single(r => r.SceneObject.Name == ARMenu.PlaceGroup).GetScreenRect();
                run.Shot(Path.Combine(dir, "window.png"));

                ConfigureRoads.TapTool(user, Array.IndexOf(ToolMenu.TitleTerms, "AR/Tool_Screenshot"));
                // The data folder is new for this run, so one PNG means the tool has saved its
                // picture.
                user.WaitUntil(() => Directory.Exists(shared) && Directory.GetFiles(shared, "*.png").Length == 1, "the picture in the shared folder");
            });

            var window = ReadPng(Path.Combine(dir, "window.png"));
            var file = Directory.GetFiles(shared, "*.png").Single();
            File.Copy(file, Path.Combine(dir, "picture.png"), true);
            var picture = ReadPng(file);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));

            // The open group's blue covers much of its segment in the window and none of it in the picture.
            var primary = AppUi.Palette["Primary"];
            // Screen rectangles count y from the bottom and picture rows from the top, hence the
            // subtraction: Y 100 to YMax 160 becomes rows 800 to 860. Every second pixel is read
            // in both directions.
            int Blue(Texture2D image)
            {
                var count = 0;
                for (var y = (int)(Height - roads.YMax); y < Height - roads.Y; y += 2)
                    for (var x = (int)roads.X; x < roads.XMax; x += 2)
                        if (Near(image.GetPixel(x, y), primary)) count++;
                return count;
            }
            // Sampling every second pixel each way leaves a quarter of the area. A segment of 120
            // by 60 gives 1800 samples, of which more than 900 must be blue.
            var row = (int)(roads.Width * roads.Height / 4);
            Assert.True(Blue(window) > row / 2, $"the window shows the open group ({Blue(window)} of {row} pixels)");
            Assert.Equal(0, Blue(picture));
            // The room and the car are in the picture: it is not one flat colour.
            Assert.True(Enumerable.Range(0, 20).Select(i => picture.GetPixel(Width / 2, Height * i / 20)).Distinct().Count() > 3, "the picture shows the room");
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Adds up the differences of the three channels in bytes and ignores alpha. Ten off in each
    /// channel (30) is near; twenty off in two (40) is not.
    /// </summary>
    private static bool Near(Color a, Color b)
    {
        var (ar, ag, ab, _) = a.ToBytes();
        var (br, bg, bb, _) = b.ToBytes();
        return Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) < 40;
    }
}
