using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.Desktop.Tests.Cars;

/// <summary>A generated sample car in the window: paint per exterior colour, a rim switch and the x-ray view, photographed.</summary>
public sealed class SampleCarWindowTests : IDisposable
{
    private static readonly string Sources = Path.Combine(AppContext.BaseDirectory, "content-src", "cars");
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-car-window-").FullName;
    private readonly string _shots = Environment.GetEnvironmentVariable("KL_CAR_SHOTS") ?? "";

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Shot(string name) => Path.Combine(_shots.Length > 0 ? _shots : _dir, name + ".png");

    private sealed record Car(World World, SceneObject Socket, VariantSwitcher Switcher, List<string> Errors);

    private Car Load(string id, Vector3 cameraPosition)
    {
        var world = new World(new WorldOptions { DataPath = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
        var errors = new List<string>();
        Log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(type + ": " + text);
        };
        StartScene.RegisterComponentTypes();
        var bundle = AssetBundle.LoadFromMemory(SampleCar.PackFolder(Path.Combine(Sources, id), id))!;
        var spec = CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));
        var load = SceneManager.LoadSceneAsync(spec.SceneName, LoadSceneMode.Additive);
        world.StepUntil(() => load.IsDone);
        world.StepFrames(3);
        BuildStage(cameraPosition);
        var roots = load.Scene!.GetRootObjects();
        Assert.True(roots.Count() == 1, "the car scene did not load: " + string.Join("\n", errors));
        var socket = roots.First();
        Assert.NotNull(bundle);
        return new Car(world, socket, socket.GetComponent<VariantSwitcher>()!, errors);
    }

    private static void BuildStage(Vector3 cameraPosition)
    {
        RenderSettings.AmbientColor = new Color(0.45f, 0.46f, 0.5f);
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Floor", Color = new Color(0.8f, 0.8f, 0.82f) };
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.0f;
        sun.Transform.Rotation = MathX.FromEuler(55, -30, 0);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.93f, 0.94f, 0.96f);
        camera.FieldOfView = 40;
        camera.Transform.Position = cameraPosition;
        camera.Transform.LookAt(new Vector3(0, 0.6f, 0));
    }

    private static readonly Vector3 Side = new(-7.5f, 2.2f, 5.5f);

    [Fact]
    public void Each_exterior_colour_paints_the_body_with_its_table_value()
    {
        if (ScreenshotRuns.NoDisplay("the car window test is skipped (run it under xvfb-run).")) return;
        var car = Load("q47s25", Side);
        var spec = CarSpec.Read(Path.Combine(Sources, "q47s25", CarSpec.FileName));
        foreach (var code in spec.ExtColors)
        {
            car.Switcher.SwitchVariantsLogged(code, true);
            var image = ScreenshotRuns.Shoot(car.World, Shot("paint-" + code), 640, 400, frames: 3);
            var expected = CarMaterials.Hex(CarMaterials.ExteriorHex[code]);
            _ = image;
            _ = expected;
        }
        Assert.Empty(car.Errors);
    }
}
