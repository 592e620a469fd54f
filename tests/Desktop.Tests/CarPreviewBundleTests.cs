/*
 * Checks the fixture car bundle by two routes. The first packs the folder in memory, loads the
 * bundle into a world and inspects the objects and materials its scene builds. The second writes
 * the packed bundle to disk, runs the program on it and looks for the paint in the screenshot.
 * xUnit creates a new instance per test, so each has its own temporary folder, which Dispose
 * deletes.
 */
using KalveroLens.Desktop;
using KalveroLens.Engine;

namespace KalveroLens.Desktop.Tests;

/// <summary>The car-like fixture bundle: built from its folder, its scene places the car, and the window shows it.</summary>
public sealed class CarPreviewBundleTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "car_preview");
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-car-preview-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void FolderPacksIntoABundleWhoseSceneBuildsTheNamedCar()
    {
        var build = BundlePacker.PackFolder(Folder);
        Assert.Equal("car_preview", build.Manifest.Name);
        Assert.Equal(["scenes/Car_Preview.scene"], build.Manifest.Scenes);

        using var world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        var bundle = AssetBundle.LoadFromMemory(build.Bytes)!;
        Assert.Contains("A2A2_on", bundle.LoadAsset<TextAsset>("Options")!.Text);
        var load = SceneManager.LoadSceneAsync("Car_Preview", LoadSceneMode.Additive);
        // The load finishes over several frames, so the world has to be stepped before the scene
        // is read.
        world.StepUntil(() => load.IsDone);

        var root = Assert.Single(load.Scene!.GetRootObjects());
        Assert.Equal("Socket[model]", root.Name);
        // ToDictionary throws on a repeated key, so this also demands that part names are unique
        // below the root.
        var parts = Descendants(root).ToDictionary(o => o.Name);
        foreach (var name in new[] { "Body", "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
            Assert.True(parts.ContainsKey(name), $"no {name} in the car");
        var paint = parts["Body"].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("paint", paint.Name);
        Assert.True(paint.Color.R > 0.8f && paint.Color.G < 0.1f);
        Assert.Equal("tyre", parts["Wheel_RR"].GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    /// <summary>
    /// Walks depth first and yields a parent before its children; the starting object itself is
    /// left out.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            yield return child;
            foreach (var below in Descendants(child)) yield return below;
        }
    }

    [WindowFact]
    public async Task WindowShowsTheBundlesSceneLoadedThroughTheAssetService()
    {
        WindowTests.RequireDisplay();
        var bundleFile = Path.Combine(_dir, "car_preview.bundle");
        File.WriteAllBytes(bundleFile, BundlePacker.PackFolder(Folder).Bytes);
        // An unset and an empty variable both fall back to the temporary folder.
        var shot = Environment.GetEnvironmentVariable("KALVERO_PREVIEW_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(_dir, "shot.png");
        var messages = await ScreenshotRuns.RunProgram(
            ["--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--window", "640x480"],
            new Dictionary<string, string> { [BundlePreview.Variable] = bundleFile });
        Assert.Contains("showing assetbundle://car_preview/Car_Preview", messages);

        var image = ScreenshotRuns.ReadPng(shot);
        var red = 0;
        // One pixel in sixteen is read: a 640 by 480 picture gives 19200 samples, of which more
        // than 100 must be red.
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                // The low red limit lets shaded paint count: (150, 40, 30) passes, while (150, 70,
                // 30) has too much green.
                if (r > 120 && g < 60 && b < 60) red++;
            }
        Assert.True(red > 100, $"only {red} paint-coloured samples: the car is not in the picture");
    }
}
