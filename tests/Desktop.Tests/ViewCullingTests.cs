/*
 * Places four copies of one cube around a camera, runs the desktop host for three frames and
 * counts the triangles it submitted. The count shows whether objects outside the view were dropped
 * without losing one that is partly visible.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class ViewCullingTests
{
    [WindowFact]
    public void Only_what_the_camera_can_see_is_submitted()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-culling-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var cube = MeshPrimitives.Cube();
        var material = new Material("Unlit/Color") { Color = Color.Red };
        // In view; behind the camera; far to the side; and one whose centre is outside but whose corner reaches in.
        foreach (var (position, scale) in new[] { (Vector3.Zero, 1f), (new Vector3(0, 0, -12), 1f), (new Vector3(40, 0, 0), 1f), (new Vector3(7.5f, 0, 0), 6f) })
        {
            var part = new SceneObject("Part");
            part.Transform.Position = position;
            part.Transform.LocalScale = new Vector3(scale);
            part.AddComponent<MeshFilter>().SharedMesh = cube;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // From z = -6 looking towards the origin, the part at z = -12 is behind the camera.
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Transform.LookAt(Vector3.Zero);

        var host = new DesktopHost(world, new HostOptions { Width = 160, Height = 160, Frames = 3, Audio = false, Resizable = false });
        var triangles = 0L;
        // Each completed frame overwrites the value, so the assertion sees the last frame's count.
        host.FrameCompleted += _ => triangles = host.LastTriangles;
        Assert.Equal(0, host.Run());

        // A cube has 6 faces of 2 triangles, so 12. The two expected are the one at the origin and
        // the large one, which is centred at x = 7.5.
        Assert.Equal(2 * 12, triangles);
    }
}
