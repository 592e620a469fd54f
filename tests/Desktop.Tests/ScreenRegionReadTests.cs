using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class ScreenRegionReadTests
{
    /// <summary>Asks for the rectangle the way a host without a region read answers: cut out of a whole capture.</summary>
    private sealed class WholeCapture(IGraphicsBackend host) : IGraphicsBackend
    {
        public void RenderCamera(Camera camera) => host.RenderCamera(camera);
        public byte[] ReadPixels(RenderTexture texture) => host.ReadPixels(texture);
        public void ReleaseRenderTexture(RenderTexture texture) => host.ReleaseRenderTexture(texture);
        public Texture2D? CaptureScreen() => host.CaptureScreen();
    }

    [WindowFact]
    public void A_rectangle_read_from_the_gpu_equals_the_same_rectangle_of_a_whole_capture()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-region-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        // A red cube left of the middle and a blue one right of it, so rows and columns both matter.
        foreach (var (x, color) in new[] { (-1.2f, Color.Red), (1.2f, Color.Blue) })
        {
            var part = new SceneObject("Part");
            part.Transform.Position = new Vector3(x, 0.5f, 0);
            part.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = color };
        }
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Transform.LookAt(Vector3.Zero);

        var host = new DesktopHost(world, new HostOptions { Width = 160, Height = 120, Frames = 2, Audio = false, Resizable = false });
        var reads = new List<(byte[]? Region, byte[]? Whole)>();
        host.Overlays.Add(new Painter(() =>
        {
            var backend = GraphicsBackend.Current!;
            foreach (var (x, y, w, h) in new[] { (20, 30, 90, 40), (0, 0, 160, 120), (150, 110, 20, 20) })
                reads.Add((backend.ReadScreenPixels(x, y, w, h), ((IGraphicsBackend)new WholeCapture(backend)).ReadScreenPixels(x, y, w, h)));
        }));
        Assert.Equal(0, host.Run());

        Assert.Equal(6, reads.Count);
        var (region, whole) = reads[^3];
        Assert.NotNull(region);
        Assert.Equal(whole, region);
        // Both cubes' colours are in the band: the read is of the drawn frame, not a blank buffer.
        Assert.Contains(Enumerable.Range(0, region!.Length / 4), i => region[i * 4] > 200 && region[i * 4 + 2] < 60);
        Assert.Contains(Enumerable.Range(0, region.Length / 4), i => region[i * 4 + 2] > 200 && region[i * 4] < 60);
        Assert.Equal(reads[^2].Whole, reads[^2].Region);
        // Past the screen's edge neither answers.
        Assert.Null(reads[^1].Region);
        Assert.Null(reads[^1].Whole);
    }

    private sealed class Painter(Action paint) : IOverlayPainter
    {
        public int Order => int.MaxValue;
        public void Paint(OverlayFrame frame) => paint();
    }
}
