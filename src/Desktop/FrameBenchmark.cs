/*
 * Measures how fast the engine draws a fixed scene, compared with a bare drawing loop. Run builds
 * the scene, then hands control to a DesktopHost whose frame-completed handler collects the app's
 * times and, after each full block, has the same host draw a block of plain frames. Once the host
 * returns, both lists lose their warm-up frames, are sorted and are reduced to medians and 95th
 * percentiles, which go to the console. The scene has to exist before the host runs, and the
 * percentile helper relies on sorted input.
 */
using System.Globalization;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop;

/// <summary>
/// Draws a reference scene of 300 mesh renderers with 50 materials, unpaced, and prints frame-time figures against a
/// plain Raylib loop of the same meshes (see <see cref="PlainDrawLoop"/>) in the same window, the two in alternating
/// blocks of frames so both see the same machine.
/// </summary>
public static class FrameBenchmark
{
    public const int Renderers = 300;
    public const int Materials = 50;
    public const int Frames = 600;
    /// <summary>
    /// Frames should stay a multiple of this: the plain loop is topped up in whole blocks until it
    /// reaches Frames, here 12 blocks of 50.
    /// </summary>
    public const int Block = 50;
    private const int Warmup = 10;
    public const double TargetMedianMilliseconds = 8;
    public const double TargetRatioToPlainLoop = 1.0;

    /// <summary>
    /// Returns 0 after a full report, the host's own status if that is non-zero, and 1 if the host
    /// ended normally but either list stayed empty.
    /// </summary>
    public static int Run(World world, int width, int height)
    {
        BuildScene();
        var times = new List<double>(Frames);
        var plainTimes = new List<double>(Frames);
        // One more block of the app's frames than of the plain loop's, so the run ends on a full block of each.
        var host = new DesktopHost(world, new HostOptions { Width = width, Height = height, TargetFrameRate = 0, VSync = false, Frames = Frames + Block, Audio = false });
        var drawCalls = 0;
        var triangles = 0L;
        host.FrameCompleted += seconds =>
        {
            times.Add(seconds * 1000);
            drawCalls = host.LastDrawCalls;
            triangles = host.LastTriangles;
            // App frame 50 triggers the first plain block and frame 600 the twelfth; at frame 650
            // the plain list is already full, so the run closes on app frames alone.
            if (times.Count % Block == 0 && plainTimes.Count < Frames) host.RunPlainFrames(Block, plainTimes);
        };
        var status = host.Run();
        if (status != 0 || times.Count == 0 || plainTimes.Count == 0)
        {
            if (status == 0) Console.Error.WriteLine("Could not open a window (is a display available?).");
            return status == 0 ? 1 : status;
        }
        var (plainDrawCalls, plainTriangles) = host.LastPlainFrame;

        // The first frames upload meshes and compile the shader; they are reported apart.
        var steady = times.Skip(Warmup).OrderBy(t => t).ToArray();
        var median = Percentile(steady, 0.5);
        var p95 = Percentile(steady, 0.95);
        // Skipping must come before sorting: it drops the first ten frames in time, whereas after
        // sorting it would drop the ten fastest.
        var plainSteady = plainTimes.Skip(Warmup).OrderBy(t => t).ToArray();
        var plainMedian = Percentile(plainSteady, 0.5);
        // Below 1 the app's median frame is quicker than the plain loop's.
        var ratio = median / plainMedian;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frame bench: {0} renderers, {1} materials, {2} draw calls, {3} triangles, {4} frames at {5}x{6}, vsync off",
            Renderers, Materials, drawCalls, triangles, times.Count, width, height));
        Console.WriteLine(string.Format(inv, "first frame {0:F2} ms", times[0]));
        Console.WriteLine(string.Format(inv, "median {0:F2} ms (target <= {1:F0} ms: {2})", median, TargetMedianMilliseconds, median <= TargetMedianMilliseconds ? "met" : "missed"));
        Console.WriteLine(string.Format(inv, "p95 {0:F2} ms", p95));
        Console.WriteLine(string.Format(inv, "plain Raylib loop (same meshes culled the same way, default material, no app logic, blocks of {0} alternated with the app's): {1} draw calls, {2} triangles, median {3:F2} ms, p95 {4:F2} ms",
            Block, plainDrawCalls, plainTriangles, plainMedian, Percentile(plainSteady, 0.95)));
        Console.WriteLine(string.Format(inv, "ratio to the plain loop {0:F2} (target <= {1:F1}: {2})", ratio, TargetRatioToPlainLoop, ratio <= TargetRatioToPlainLoop ? "met" : "missed"));
        // A missed target shows only in the printed text; the exit status stays 0.
        return 0;
    }

    /// <summary>
    /// Nearest rank, without interpolation, on an ascending array: for five values and q = 0.5,
    /// Ceiling(2.5) - 1 gives index 2, the middle one. An empty array yields 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void BuildScene()
    {
        var meshes = new[] { MeshPrimitives.Cube(), MeshPrimitives.Sphere(), MeshPrimitives.Cylinder() };
        var materials = new Material[Materials];
        for (var i = 0; i < Materials; i++)
        {
            // The cast keeps this from being integer division, which would give 0 for every
            // material.
            var hue = (float)i / Materials;
            materials[i] = new Material { Name = $"Bench {i}", Color = new Color(0.3f + 0.7f * hue, 0.9f - 0.6f * hue, 0.4f + 0.5f * MathF.Abs(0.5f - hue)) };
            materials[i].SetColor("_SpecColor", new Color(0.4f, 0.4f, 0.4f));
            materials[i].SetFloat("_Shininess", 0.3f);
            // Every tenth material is see-through so the back-to-front pass is measured too.
            if (i % 10 == 9) materials[i].Color = materials[i].Color.WithAlpha(0.6f);
        }
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.Gray };
        // One fewer than Renderers because the floor is a mesh renderer too.
        for (var i = 0; i < Renderers - 1; i++)
        {
            var obj = new SceneObject($"Item {i}");
            // Ten by ten items per layer, three layers, centred on the origin in x and z. The
            // integer divisions pick row and layer: item 234 has column 4, row 3, layer 2, so it
            // sits at (-0.8, 2.9, -2.4).
            obj.Transform.Position = new Vector3(i % 10 * 1.6f - 7.2f, 0.5f + i / 100 * 1.2f, i / 10 % 10 * 1.6f - 7.2f);
            obj.Transform.LocalScale = new Vector3(0.9f);
            obj.Transform.Rotation = MathX.FromEuler(0, i * 17 % 360, 0);
            obj.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
            // The see-through materials have indices ending in 9, so they all fall in the last
            // column, at x = 7.2.
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % Materials];
        }
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathX.FromEuler(45, 30, 0);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 12;
        lamp.Color = new Color(1f, 0.85f, 0.6f);
        lamp.Transform.Position = new Vector3(0, 4, 0);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 14, -16);
        camera.Transform.LookAt(new Vector3(0, 0, 0));
    }
}
