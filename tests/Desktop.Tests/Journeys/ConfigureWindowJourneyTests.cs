using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using static KalveroLens.Journeys.ConfigureRoads;

namespace KalveroLens.Desktop.Tests.Journeys;

/// <summary>The placed car configured through the AR lists and then drawn in the window, each look in its own picture.</summary>
public sealed class ConfigureWindowJourneyTests
{
    [WindowFact]
    public async Task The_window_shows_the_placed_car_in_three_colours_with_two_rims_and_in_x_ray()
    {
        WindowTests.RequireDisplay();
        var dir = Environment.GetEnvironmentVariable("KL_CONFIGURE_SHOT_DIR") ?? Directory.CreateTempSubdirectory("kl-configure-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        try
        {
            var address = server.BaseUri.ToString().TrimEnd('/');
            var shots = new (string Name, Action<UserDriver> Configure)[]
            {
                ("fjord-blue", user => PickColour(user, 0)),
                ("glacier-white", user => PickColour(user, 1)),
                ("obsidian-black", user => PickColour(user, 2)),
                ("rim-c3p", user => { }),
                ("rim-c4m", user => { TapTool(user, 1); TapCell(user, "Rims", 1); }),
                ("xray", user => { TapTool(user, 3); TapCell(user, "XRay", 1); }),
                ("picker", user => { TapTool(user, 0); PressCell(user, "Exterior", 0); user.WaitForScreen(ColorPicker.Name); }),
            };
            var pictures = shots.ToDictionary(shot => shot.Name, shot => Shoot(dir, shot.Name, address, shot.Configure));

            // The paint is what differs between the colour pictures; its mean in each is nearest that colour's table value.
            var colours = new[] { ("fjord-blue", "#1F4E79"), ("glacier-white", "#F2F3F0"), ("obsidian-black", "#16171A") };
            var paint = Differing(colours.Select(c => pictures[c.Item1]).ToArray(), threshold: 60);
            Assert.True(paint.Count > 2000, $"only {paint.Count} pixels of paint differ between the colours");
            foreach (var (name, hex) in colours)
            {
                var mean = Mean(pictures[name], paint);
                var nearest = colours.MinBy(c => Distance(mean, Table(c.Item2))).Item1;
                Assert.True(nearest == name, $"the paint of {name} looks like {nearest} (mean {mean})");
            }

            // Other rims and the x-ray view change the car's pixels in the view above the lists.
            // The two rims differ in their spokes only (wide single or thin double), a small part of the picture.
            Assert.True(Differing([pictures["rim-c3p"], pictures["rim-c4m"]], threshold: 40).Count > 30, "the rims look the same");
            Assert.True(Differing([pictures["rim-c3p"], pictures["xray"]], threshold: 40).Count > paint.Count / 2, "the x-ray view looks like the car");

            // The picker's magnifier ring takes the colour it samples from its clear centre.
            var centre = Rgb(pictures["picker"], 270, 480);
            var ring = Rgb(pictures["picker"], 270 + 44, 480);
            Assert.True(Distance(centre, ring) < 40, $"the magnifier shows {ring} around {centre}");
        }
        finally
        {
            await server.StopAsync();
        }
    }

    /// <summary>The view above the lists: the pixels compared (x, y from the top).</summary>
    private static IEnumerable<(int X, int Y)> View()
    {
        for (var y = 80; y < 580; y += 2)
        for (var x = 0; x < 540; x += 2)
            yield return (x, y);
    }

    private static (int R, int G, int B) Rgb(Texture2D image, int x, int y)
    {
        var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    private static (int R, int G, int B) Table(string hex)
    {
        Assert.True(Color.TryParseHex(hex, out var colour));
        var (r, g, b, _) = colour.ToBytes();
        return (r, g, b);
    }

    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>The view's pixels that differ by more than <paramref name="threshold"/> between any two of the pictures.</summary>
    private static List<(int X, int Y)> Differing(Texture2D[] pictures, double threshold) =>
        View().Where(p => pictures.Skip(1).Any(other => Distance(Rgb(pictures[0], p.X, p.Y), Rgb(other, p.X, p.Y)) > threshold)).ToList();

    private static (int R, int G, int B) Mean(Texture2D image, List<(int X, int Y)> pixels)
    {
        var sum = pixels.Select(p => Rgb(image, p.X, p.Y)).Aggregate((R: 0L, G: 0L, B: 0L), (a, c) => (a.R + c.R, a.G + c.G, a.B + c.B));
        return ((int)(sum.R / pixels.Count), (int)(sum.G / pixels.Count), (int)(sum.B / pixels.Count));
    }

    private static void PickColour(UserDriver user, int index)
    {
        TapTool(user, 0);
        // In plane mode the first cell is the camera colour picker.
        TapCell(user, "Exterior", index + 1);
    }

    /// <summary>Places the car headless, configures it through the UI, then draws it in the window and reads the picture.</summary>
    private static Texture2D Shoot(string dir, string name, string server, Action<UserDriver> configure)
    {
        // A fresh data folder each time, so every picture starts from a first download.
        var data = Directory.CreateTempSubdirectory("kl-configure-data-").FullName;
        var world = new World(new WorldOptions { DataPath = data, LogToConsole = false, LogToFile = false });
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        StartScene.Load(server: server);
        var user = new UserDriver(world) { FrameCap = 20_000 };
        PlaceCar(user);
        // The paint is judged as these pictures were first taken: on a 1:18 model in the room light.
        user.MakeTheCarAModel();
        WalkUpToTheCar(user, 9f);
        configure(user);
        user.Step(30);
        return ScreenshotRuns.Shoot(world, Path.Combine(dir, name + ".png"), 540, 960, frames: 20);
    }
}
