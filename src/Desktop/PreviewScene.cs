/*
 * Builds scene objects in code: either a complete lit preview or just a camera that clears the
 * window. Build makes the floor and the car through Shape, which turns a mesh, a material and a
 * placement into one object, then adds the light and main camera. BuildBackdrop makes its camera
 * alone and returns it. Both cameras clear to Background. Program constructs the World before it
 * calls in here.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Desktop;

/// <summary>What the window shows until the app's start scene exists: a floor, a box-and-wheels car, a light and a camera.</summary>
public static class PreviewScene
{
    public static readonly Color Background = new(0.12f, 0.14f, 0.18f);
    public static readonly Color BodyColor = new(0.85f, 0.08f, 0.08f);

    public static void Build()
    {
        RenderSettings.AmbientColor = new Color(0.35f, 0.36f, 0.4f);
        var floor = new Material { Name = "Floor", Color = new Color(0.55f, 0.56f, 0.58f) };
        var body = new Material { Name = "Body", Color = BodyColor };
        body.SetColor("_SpecColor", new Color(0.6f, 0.6f, 0.6f));
        body.SetFloat("_Shininess", 0.4f);
        var glass = new Material { Name = "Glass", Color = new Color(0.15f, 0.2f, 0.25f, 0.85f), RenderQueue = 3000 };
        var tyre = new Material { Name = "Tyre", Color = new Color(0.06f, 0.06f, 0.06f) };

        Shape("Floor", MeshPrimitives.Plane(), floor, Vector3.Zero, new Vector3(2, 1, 2));
        var car = new SceneObject("Car");
        // For a cube of edge 1, the body spans heights 0.35 to 0.95 and the cabin 0.925 to 1.475,
        // so they overlap by 0.025 and show no gap.
        Shape("Body", MeshPrimitives.Cube(), body, new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.6f, 4.2f), car.Transform);
        Shape("Cabin", MeshPrimitives.Cube(), glass, new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), car.Transform);
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
        {
            var wheel = Shape("Wheel", MeshPrimitives.Cylinder(), tyre, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.12f, 0.76f), car.Transform);
            // A quarter turn about Z lays local Y along the car's X, so the 0.12 scale becomes the
            // wheel's width. The height 0.38 is half of 0.76, which rests a cylinder of diameter 1
            // on the floor at 0.
            wheel.Transform.LocalRotation = MathX.FromEuler(0, 0, 90);
        }

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = MathX.FromEuler(50, -30, 0);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 55;
        camera.Transform.Position = new Vector3(5.5f, 3.2f, -7.5f);
        // LookAt depends on where the camera stands, so the position is set first; the target is
        // the body's centre.
        camera.Transform.LookAt(new Vector3(0, 0.65f, 0));
    }

    /// <summary>
    /// The app's own backdrop: a camera that only clears the window under the screens, drawn first so the AR camera
    /// covers it once the AR view is shown.
    /// </summary>
    public static Camera BuildBackdrop()
    {
        var camera = new SceneObject("Backdrop Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.CullingMask = 0;
        camera.Depth = -100;
        return camera;
    }

    private static SceneObject Shape(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        // With a parent, the position and scale below are relative to it; without one they are
        // world values.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }
}
