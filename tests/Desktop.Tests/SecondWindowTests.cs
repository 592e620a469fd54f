using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Engine.Desktop.UI;
using KalveroLens.Engine.UI;

namespace KalveroLens.Desktop.Tests;

public sealed class SecondWindowTests
{
    // The frame benchmark opens two windows over one world; the second must upload the meshes again, not draw the
    // first window's copies, which died with its GL context.
    [WindowFact]
    public void A_mesh_drawn_in_a_closed_window_is_drawn_again_in_the_next()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-second-window-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var cube = new SceneObject("Cube");
        cube.Transform.LocalScale = new Vector3(3);
        cube.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = Color.Red };
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Transform.LookAt(Vector3.Zero);

        Assert.NotNull(PlainDrawLoop.Run(world, 160, 160, frames: 3));
        var image = ScreenshotRuns.Shoot(world, Path.Combine(dir, "second.png"), 160, 160, frames: 3);

        var (r, g, b, _) = image.GetPixel(80, 80).ToBytes();
        Assert.True(r > 200 && g < 60 && b < 60, $"the cube's centre is {r},{g},{b}");
    }

    // Closing a window can leave the X server without clients, and a server that resets then refuses the next
    // window for a moment; windows opened back to back must all open.
    [WindowFact]
    public void Windows_opened_right_after_one_another_all_open()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-window-after-window-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        for (var i = 0; i < 12; i++) Assert.True(PlainDrawLoop.Run(world, 64, 64, frames: 1) is not null, $"window {i + 1} did not open");
        world.Dispose();
    }

    // The window's glyph atlases die with its GL context: text laid out after it closed must not load them.
    [WindowFact]
    public void Text_is_measured_without_the_window_once_it_has_closed()
    {
        WindowTests.RequireDisplay();
        var before = TextMeasurer.Current;
        var dir = Directory.CreateTempSubdirectory("kl-closed-window-text-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        ScreenshotRuns.Shoot(world, Path.Combine(dir, "shot.png"), 64, 64, frames: 1);

        Assert.Same(before, TextMeasurer.Current);
        Assert.True(TextMeasurer.Current.Advance(ShippedFonts.LoadDefault(), '\u0416', 20, false) > 0);
    }
}
