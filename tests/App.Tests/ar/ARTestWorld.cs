using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.App.Tests.AR;

/// <summary>A headless world with an AR rig looking down at an empty floor, plus the app's placement components.</summary>
internal sealed class ARTestWorld() : AppTestWorld("kl-ar-tests-", dataAndShipped: false, logLevel: null)
{
    public const int PlaneLayer = 8;

    public string DataPath => DataDir;
    public ARRig Rig { get; private set; } = null!;
    public ARSessionController Controller { get; private set; } = null!;
    public ARPlaneManagerEnhanced Planes { get; private set; } = null!;
    public ARPlaceContent Placer { get; private set; } = null!;
    public SceneObject Content { get; private set; } = null!;

    public static Vector2 ScreenCentre => new(Screen.Width / 2, Screen.Height / 2);

    /// <summary>The rig with the controller, plane visibility and placement on the origin; the car stands at the world origin.</summary>
    public ARTestWorld WithPlacement(float pitch = 45)
    {
        var template = new SceneObject("Plane Template") { Layer = PlaneLayer };
        template.SetActive(false);
        Rig = ARRig.Create(new VirtualRoom { FloorSize = new Vector2(10, 10) }, template);
        Rig.Phone.ReadsInput = false;
        Rig.PlaneManager.FramesToDetect = 10;
        Rig.Phone.SetPose(new Vector2(0, 0), yaw: 0, pitch: pitch);
        Content = new SceneObject("Car");
        var originObject = Rig.Origin.SceneObject;
        Controller = originObject.AddComponent<ARSessionController>();
        Planes = originObject.AddComponent<ARPlaneManagerEnhanced>();
        Placer = originObject.AddComponent<ARPlaceContent>();
        Placer.ContentToPlace = Content;
        Placer.ARController = Controller;
        Controller.PlaceContent = Placer;
        // A scene sets the fields before the component wakes; here they arrive after, so enable it afresh.
        Placer.Enabled = false;
        Placer.Enabled = true;
        return this;
    }

    /// <summary>One frame with the mouse (the primary touch) at a point, held or not.</summary>
    public void Frame(Vector2? mouse = null, bool held = false, IEnumerable<Touch>? touches = null, float wheelNotches = 0)
    {
        World.Input.ClearFrameEdges();
        World.Input.SetMouse(mouse ?? World.Input.MousePosition, held);
        World.Input.SetTouches(touches ?? []);
        if (wheelNotches != 0) World.Input.AddWheel(wheelNotches);
        World.Step(1f / 60);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame(held: World.Input.GetMouseButton(0));
    }
}
