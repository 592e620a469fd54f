using System.Numerics;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.Desktop;

/// <summary>
/// Test aid, not a user feature: with KALVERO_PREVIEW_BUNDLE set to a bundle file, the window shows that bundle's
/// first scene instead of the preview scene. The file is served over loopback and loaded the way the catalogue
/// loads a car: the bundle through the asset service, then its scene additively through an "assetbundle" URL.
/// </summary>
public static class BundlePreview
{
    public const string Variable = "KALVERO_PREVIEW_BUNDLE";

    public static string? RequestedFile => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? path : null;

    /// <summary>Starts serving and loading; the world's frames finish the work. Dispose the result after the run.</summary>
    public static IAsyncDisposable Start(string bundleFile)
    {
        var file = Path.GetFullPath(bundleFile);
        if (!File.Exists(file)) throw new FileNotFoundException($"{Variable} names a file that does not exist: {file}");
        var server = ContentServerHost.StartAsync(Path.GetDirectoryName(file)!).GetAwaiter().GetResult();
        BuildStage();
        var url = new Uri(server.BaseUri, Uri.EscapeDataString(Path.GetFileName(file))).AbsoluteUri;
        var service = AssetsService.Instance!;
        service.LoadAssetBundle(url, 0, false).Subscribe(bundle =>
        {
            var scenePath = bundle?.GetAllScenePaths().FirstOrDefault();
            if (bundle is null || scenePath is null)
            {
                Console.Error.WriteLine($"KalveroLens: {file} holds no bundle with a scene.");
                return;
            }
            var scene = new AssetModel { url = $"assetbundle://{Path.GetFileNameWithoutExtension(bundle.Name)}/{BundleManifest.SceneNameOf(scenePath)}" };
            service.LoadScene(scene, LoadSceneMode.Additive, true).Subscribe(
                _ => { },
                end => Console.Error.WriteLine(end.IsFailure ? $"KalveroLens: scene {scene.url} failed: {end.Exception?.Message}" : $"KalveroLens: showing {scene.url}"));
        }, end =>
        {
            if (end.IsFailure) Console.Error.WriteLine($"KalveroLens: bundle {url} failed: {end.Exception?.Message}");
        });
        return server;
    }

    // A car scene brings no camera or light of its own (the AR scene has them), so the preview supplies both.
    private static void BuildStage()
    {
        RenderSettings.AmbientColor = new Color(0.35f, 0.36f, 0.4f);
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Floor", Color = new Color(0.55f, 0.56f, 0.58f) };

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = MathX.FromEuler(50, -30, 0);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = PreviewScene.Background;
        camera.FieldOfView = 55;
        camera.Transform.Position = new Vector3(5.5f, 3.2f, -7.5f);
        camera.Transform.LookAt(new Vector3(0, 0.65f, 0));
    }
}
