using System.Numerics;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.Lighting;

/// <summary>
/// A dark reflective slab tilted a few degrees against a white backdrop: its nearly level top edge is where a picture
/// without anti-aliasing shows its stair-steps, every step a jump from white to dark with nothing between.
/// </summary>
public sealed class EdgeSmoothingWindowTests
{
    private const int Width = 320, Height = 240;

    private static Texture2D ShootSlab(string name)
    {
        var dir = Directory.CreateTempSubdirectory("kl-edge-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.White;
        camera.Transform.Position = new Vector3(0, 0, -5);
        var sky = Texture2D.FromImageBytes(StudioSkies.Png(StudioSkies.Names[0]), "sky")!;
        sky.FilterMode = FilterMode.Trilinear;
        var probe = new SceneObject("Probe").AddComponent<ReflectionProbe>();
        probe.Texture = sky;
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(0, -1.2f, 0);
        slab.Transform.Rotation = MathX.FromEuler(0, 0, 4);
        slab.Transform.LocalScale = new Vector3(6, 2.4f, 0.2f);
        slab.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var paint = new Material { Name = "Black Paint", Color = new Color(0.02f, 0.02f, 0.025f) };
        paint.SetFloat("_Metallic", 0);
        paint.SetFloat("_Roughness", 0.9f);
        slab.AddComponent<MeshRenderer>().SharedMaterial = paint;
        var shot = Environment.GetEnvironmentVariable("KL_LIGHT_SHOTS") is { } folder ? Path.Combine(folder, name + ".png") : Path.Combine(dir, name + ".png");
        return Shoot(world, shot, Width, Height, frames: 3);
    }

    /// <summary>
    /// The largest jump of the edge's height from one column to the next, in pixels. A column's edge height is how
    /// many pixels of backdrop it shows, partly covered pixels counting by their share: a stepped edge jumps by a
    /// whole pixel at every step, a smoothed one moves a fraction of a pixel at a time.
    /// </summary>
    private static float LargestStep(Texture2D image)
    {
        float? previous = null;
        var largest = 0f;
        var columns = 0;
        for (var x = Width / 5; x < Width * 4 / 5; x++)
        {
            var backdrop = 0f;
            var crossed = false;
            for (var y = Height / 4; y < Height * 3 / 4; y++)
            {
                var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                var luma = 0.299f * r + 0.587f * g + 0.114f * b;
                crossed |= luma < 40;
                backdrop += Math.Clamp((luma - Dark) / (255f - Dark), 0, 1);
            }
            if (!crossed) continue;
            columns++;
            if (previous is { } p) largest = MathF.Max(largest, MathF.Abs(backdrop - p));
            previous = backdrop;
        }
        Assert.True(columns > Width / 2, $"the slab's edge crosses only {columns} columns");
        return largest;
    }

    /// <summary>The slab's own brightness in the pictures.</summary>
    private const float Dark = 13;

    [WindowFact]
    public void The_edge_of_a_dark_surface_on_white_has_no_hard_steps_and_would_without_smoothing()
    {
        WindowTests.RequireDisplay();
        try
        {
            RenderFeatures.AntiAliasing = false;
            var stepped = LargestStep(ShootSlab("edge-without-smoothing"));
            RenderFeatures.AntiAliasing = true;
            var smoothed = LargestStep(ShootSlab("edge-smoothed"));
            Assert.True(stepped > 0.9f, $"without smoothing the edge moves at most {stepped:F2} pixels a column: the scene shows no steps to smooth");
            Assert.True(smoothed < 0.5f, $"the smoothed edge still jumps {smoothed:F2} pixels from one column to the next");
        }
        finally
        {
            RenderFeatures.AntiAliasing = true;
        }
    }
}
