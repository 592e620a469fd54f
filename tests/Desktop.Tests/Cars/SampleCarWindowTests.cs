/*
 * Renders generated cars and reads the pictures back to prove that variant switches and the x-ray
 * view reach the screen. Photograph drives it: Load builds a world with the car and a stage, a
 * callback from the test configures the car, and the picture is shot. Model points passed along
 * are projected to pixels with the same camera, so a test can name a spot on the car and ask Mean
 * for its colour. Each picture gets its own world, so no configuration carries over. Errors logged
 * meanwhile come back with the picture.
 */
using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using KalveroLens.App.UI.Scene;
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
        // The handler keeps adding to the list that Car carries, so errors logged after Load has
        // returned, while configuring or shooting, reach the tests as well.
        Log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(type + ": " + text);
        };
        StartScene.RegisterComponentTypes();
        var bundle = AssetBundle.LoadFromMemory(SampleCar.PackFolder(Path.Combine(Sources, id), id))!;
        var spec = CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));
        var load = SceneManager.LoadSceneAsync(spec.SceneName, LoadSceneMode.Additive);
        // The load runs asynchronously and advances with the world's frames, so the world has to
        // be stepped until it is done.
        world.StepUntil(() => load.IsDone);
        world.StepFrames(3);
        BuildStage(cameraPosition);
        var roots = load.Scene!.GetRootObjects();
        // The stage already stands at this point, yet one root is required: floor, sun and camera
        // must stay out of the car's own scene. Logged errors go into the message because they
        // usually tell why a load failed.
        Assert.True(roots.Count() == 1, "the car scene did not load: " + string.Join("\n", errors));
        var socket = roots.First();
        Assert.NotNull(bundle);
        return new Car(world, socket, socket.GetComponent<VariantSwitcher>()!, errors);
    }

    private static void BuildStage(Vector3 cameraPosition)
    {
        // Equal red, green and blue keep the ambient light from tinting the paint, which is
        // compared with the colour table.
        RenderSettings.AmbientColor = new Color(0.45f, 0.45f, 0.45f);
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Floor", Color = new Color(0.8f, 0.8f, 0.82f) };
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.6f;
        // The sun shines along the camera, so the side in the picture shows about its own colour.
        sun.Transform.Rotation = MathX.FromEuler(20, 125, 0);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.93f, 0.94f, 0.96f);
        camera.FieldOfView = 40;
        camera.Transform.Position = cameraPosition;
        camera.Transform.LookAt(new Vector3(0, 0.6f, 0));
    }

    /// <summary>
    /// Both the projection in Photograph and the shot use this size; if they differed, the computed
    /// pixels would miss their points.
    /// </summary>
    private const int Width = 640;
    private const int Height = 400;
    /// <summary>
    /// The side facing this camera lies at negative X and the car's front at positive Z, so
    /// measured points on that side take a negative X.
    /// </summary>
    private static readonly Vector3 FrontRight = new(-6.5f, 2.0f, 4.8f);
    private static readonly Vector3 Above = new(-4.2f, 6.5f, 3.2f);

    /// <summary>Loads the car, configures it, photographs it; returns the picture and the pixel of each model point.</summary>
    private (Texture2D Image, Vector2[] Pixels, List<string> Errors) Photograph(string id, Vector3 camera, string name, Action<Car> configure, params Vector3[] points)
    {
        var car = Load(id, camera);
        configure(car);
        car.World.StepFrames(2);
        // Read after the configured car has been stepped, so the matrices belong to the view that
        // is about to be shot.
        var view = Camera.Main!.WorldToCameraMatrix;
        var projection = Camera.PerspectiveMatrix(Camera.Main.FieldOfView, (float)Width / Height, Camera.Main.NearClipPlane, Camera.Main.FarClipPlane);
        var pixels = points.Select(point =>
        {
            // Dividing by W gives -1 to 1 on both axes, which is then scaled to the picture; Y is
            // flipped because pixel rows count down from the top. A point at (0, 0) lands on pixel
            // (320, 200), one at (0.5, 0.5) on (480, 100). Points must lie in front of the camera.
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(point, 1), view), projection);
            return new Vector2((clip.X / clip.W + 1) / 2 * Width, (1 - (clip.Y / clip.W + 1) / 2) * Height);
        }).ToArray();
        var errors = car.Errors;
        var image = ScreenshotRuns.Shoot(car.World, Shot(name), Width, Height, frames: 3);
        return (image, pixels, errors);
    }

    /// <summary>
    /// Averages a square of 2 * radius + 1 pixels a side, in channel values from 0 to 255: radius 3
    /// takes 49 pixels, radius 0 just one. The square is not clamped to the picture, so callers
    /// choose points well inside it.
    /// </summary>
    private static Vector3 Mean(Texture2D image, Vector2 centre, int radius)
    {
        var sum = Vector3.Zero;
        var count = 0;
        for (var y = (int)centre.Y - radius; y <= (int)centre.Y + radius; y++)
            for (var x = (int)centre.X - radius; x <= (int)centre.X + radius; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                sum += new Vector3(r, g, b);
                count++;
            }
        return sum / count;
    }

    private static CarSpec Spec(string id) => CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));

    [WindowTheory]
    [InlineData("q47s25")]
    [InlineData("k23o20")]
    public void Each_exterior_colour_paints_the_body_near_its_colour_table_value(string id)
    {
        WindowTests.RequireDisplay();
        var spec = Spec(id);
        var p = Proportions.For(spec);
        // The door between the wheels on the side facing the camera, halfway between sill and belt.
        var door = new Vector3(-p.HalfWidth, (p.Sill + p.BeltRear) / 2, -0.1f);
        foreach (var code in spec.ExtColors)
        {
            var (image, pixels, errors) = Photograph(id, FrontRight, $"{id}-paint-{code}", car => car.Switcher.SwitchVariantsLogged(code, true), door);
            Assert.Empty(errors);
            var seen = Mean(image, pixels[0], 3);
            var table = CarMaterials.Hex(CarMaterials.ExteriorHex[code]);
            // Hex gives channels from 0 to 1, while Mean works in 0 to 255.
            var expected = new Vector3(table.X, table.Y, table.Z) * 255;
            // Two conditions work together: the seen colour must be closer to this code than to
            // the car's other colours, and within 60 of the table value. An error of 34 in each
            // channel is a distance of about 59 and passes; 35 in each is about 61 and fails. On a
            // tie MinBy keeps the earlier code.
            var nearest = spec.ExtColors.MinBy(other =>
            {
                var c = CarMaterials.Hex(CarMaterials.ExteriorHex[other]);
                return Vector3.Distance(new Vector3(c.X, c.Y, c.Z) * 255, seen);
            });
            Assert.True(nearest == code && Vector3.Distance(seen, expected) < 60, $"{code}: the door at {pixels[0]} shows {seen}, the table says {expected}");
        }
    }

    [WindowFact]
    public void A_rim_switch_changes_the_wheels_pixels()
    {
        WindowTests.RequireDisplay();
        var spec = Spec("q47s25");
        var p = Proportions.For(spec);
        // The height equals the wheel radius, which is the axle's height for a wheel standing on
        // the floor, so the point sits at the hub of the front wheel facing the camera.
        var wheel = new Vector3(-(p.HalfWidth - p.TyreWidth / 2 - 0.035f), p.WheelRadius, p.FrontAxle);
        var shots = new[] { "C4M", "CE1+2BL" }.Select(rim =>
            Photograph("q47s25", FrontRight, "q47s25-rim-" + rim, car =>
            {
                // Going through the default rim first gives both pictures the same starting state
                // before the rim under test.
                car.Switcher.SwitchVariantsLogged(spec.DefaultRim, false);
                car.Switcher.SwitchVariantsLogged(rim, true);
            }, wheel)).ToArray();
        var difference = 0f;
        // Offsets from -12 to 12 in steps of 2 make 13 by 13 single-pixel samples, hence the
        // division by 169 below; change one and the other must follow.
        for (var dy = -12; dy <= 12; dy += 2)
            for (var dx = -12; dx <= 12; dx += 2)
            {
                var offset = new Vector2(dx, dy);
                difference += Vector3.Distance(Mean(shots[0].Image, shots[0].Pixels[0] + offset, 0), Mean(shots[1].Image, shots[1].Pixels[0] + offset, 0));
            }
        Assert.Empty(shots[0].Errors.Concat(shots[1].Errors));
        Assert.True(difference / 169 > 25, $"the wheel looks the same after the rim switch (mean difference {difference / 169})");
    }

    [WindowFact]
    public void The_x_ray_view_shows_the_battery_through_the_body()
    {
        WindowTests.RequireDisplay();
        var battery = CarMaterials.Hex("#2FB36B") * 255;
        int Green(Texture2D image)
        {
            var count = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                    // Green has to lead red by more than 40 and blue by more than 20. The battery
                    // colour (47, 179, 107) qualifies, while white and grey, with equal channels,
                    // do not. Every second pixel in both directions is looked at, so one count
                    // stands for about four pixels.
                    if (g > r + 40 && g > b + 20) count++;
                }
            return count;
        }
        // White paint, so only the battery can count as green.
        var before = Photograph("e47s40", Above, "e47s40-explore", car => car.Switcher.SwitchVariantsLogged("A2A2", true));
        var xray = Photograph("e47s40", Above, "e47s40-xray-battery", car =>
        {
            // Paint and camera match the first picture, so the extra green can be put down to the
            // battery event.
            car.Switcher.SwitchVariantsLogged("A2A2", true);
            car.Socket.GetComponentInChildren<LabeledEventInvokation>()!.Invoke("Battery");
        });
        Assert.Empty(xray.Errors);
        _ = battery;
        Assert.True(Green(xray.Image) > Green(before.Image) + 200, $"battery pixels: {Green(before.Image)} before, {Green(xray.Image)} in the x-ray view");
    }
}
