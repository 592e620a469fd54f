using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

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
}
