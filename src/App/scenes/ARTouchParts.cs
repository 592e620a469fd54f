using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The AR scene's side of moving, sizing and viewing the placed car: drag to move (switched on while the move screen
/// shows), the scale steps the scale toggles choose, and the orbit view around the car. The start scene's screens
/// reach them through the messages to the AR scene's socket.
/// </summary>
public static class ARTouchParts
{
    public const string StartMoveMessage = "StartMove";
    public const string EndMoveMessage = "EndMove";
    public const string ShowOrbitMessage = "ShowOrbit";
    public const string HideOrbitMessage = "HideOrbit";

    /// <summary>The message that chooses scale step <paramref name="index"/> (largest car first).</summary>
    public static string ScaleStepMessage(int index) => "ScaleStep" + index;

    /// <summary>The orbit view's fixed views: a name, the message and the pitch and yaw it turns to.</summary>
    /// <summary>Metres from the car at which its length fits the portrait view side on.</summary>
    public const float SideViewDistance = 11.5f;

    public static readonly (string Name, string Message, string Angles)[] OrbitViews =
        [("Front", "OrbitFront", "12,180"), ("Side", "OrbitSide", "12,90"), ("Top", "OrbitTop", "78,180")];

    public static Socket.Message[] Build(Ui ui, SceneObject origin, SceneObject content, SceneObject arCamera, ARPlaceContent place,
        ARTouchScale scaling, ARTouchGestureSetup gestures)
    {
        var messages = new List<Socket.Message>();
        Socket.Message On(string name, params Call[] calls)
        {
            var message = new Socket.Message { name = name };
            ui.Listen(message.onMessageReceived, calls);
            messages.Add(message);
            return message;
        }

        // Moving: the planes show so the finger has a floor to point at, and one finger moves instead of turning or
        // tapping what it lifts over.
        var marker = Marker(content);
        var positioning = ui.Add<ARTouchPositioning>(origin, new { _positionModel = marker });
        positioning.Enabled = false;
        On(StartMoveMessage, Call.To(place, nameof(ARPlaceContent.ActivatePlanes)), Call.To(positioning, nameof(Behaviour.SetEnabled), true),
            Call.To(gestures, nameof(ARTouchGestureSetup.EnableSwipe), false), Call.To(gestures, nameof(ARTouchGestureSetup.EnableTap), false));
        On(EndMoveMessage, Call.To(positioning, nameof(Behaviour.SetEnabled), false), Call.To(marker, nameof(SceneObject.SetActive), false),
            Call.To(place, nameof(ARPlaceContent.DeactivatePlanes)), Call.To(gestures, nameof(ARTouchGestureSetup.EnableSwipe), true),
            Call.To(gestures, nameof(ARTouchGestureSetup.EnableTap), true));

        for (var i = 0; i < ARScene.ModelScales.Length; i++) On(ScaleStepMessage(i), Call.To(scaling, nameof(ARTouchScale.SetScaleIndex), i));

        // Orbiting: the orbit camera takes over the view; the car's own gestures rest, or a drag would also turn it.
        var imageLayer = arCamera.GetComponent<KalveroLens.Platform.AR.ARCameraBackground>()?.ImageLayer ?? 30;
        var (orbitCamera, orbit) = OrbitCamera(ui, content, imageLayer);
        var lens = arCamera.GetComponent<Camera>()!;
        On(ShowOrbitMessage, Call.To(orbitCamera, nameof(SceneObject.SetActive), true), Call.To(lens, nameof(Behaviour.SetEnabled), false),
            Call.To(scaling, nameof(Behaviour.SetEnabled), false), Call.To(gestures, nameof(ARTouchGestureSetup.EnableSwipe), false),
            Call.To(gestures, nameof(ARTouchGestureSetup.EnableTap), false));
        On(HideOrbitMessage, Call.To(orbitCamera, nameof(SceneObject.SetActive), false), Call.To(lens, nameof(Behaviour.SetEnabled), true),
            Call.To(scaling, nameof(Behaviour.SetEnabled), true), Call.To(gestures, nameof(ARTouchGestureSetup.EnableSwipe), true),
            Call.To(gestures, nameof(ARTouchGestureSetup.EnableTap), true));
        foreach (var (name, message, angles) in OrbitViews)
        {
            var turn = Call.To(orbit, nameof(OrbitTarget.RotateTo), angles);
            // Side on, the car's whole length has to fit the narrow portrait view: the camera steps back far enough.
            if (name == "Side") On(message, turn, Call.To(orbit, nameof(OrbitTarget.ZoomTo), SideViewDistance));
            else On(message, turn);
        }
        return messages.ToArray();
    }

    // A flat ring around the car's footprint, shown while the car is being dragged.
    private static SceneObject Marker(SceneObject content)
    {
        var marker = new SceneObject("Move Marker");
        marker.Transform.SetParent(content.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        marker.Transform.LocalScale = new Vector3(5.6f, 0.01f, 5.6f);
        marker.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cylinder(48);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Name = "Move Marker", Color = new Color(0.3f, 0.6f, 1f, 0.35f), RenderQueue = 3000 };
        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// The orbit camera around the car (in the car's own metres), switched off until the orbit view shows. As the AR
    /// camera does, it draws the room on <paramref name="imageLayer"/> first and the content over it, so the tables'
    /// depth-only copies hide what stands behind them instead of fighting with the tables themselves.
    /// </summary>
    private static (SceneObject Camera, OrbitTarget Orbit) OrbitCamera(Ui ui, SceneObject content, int imageLayer)
    {
        static Transform Pivot(SceneObject content, string name, float height)
        {
            var pivot = new SceneObject(name);
            pivot.Transform.SetParent(content.Transform, false);
            pivot.Transform.LocalPosition = new Vector3(0, height, 0);
            return pivot.Transform;
        }
        var near = Pivot(content, "Orbit Pivot", 0.7f);
        var far = Pivot(content, "Orbit Pivot Far", 1.4f);

        var camera = new SceneObject("Orbit Camera");
        camera.SetActive(false);
        // Seen from the front left, a little above.
        var start = MathX.FromEuler(20, 215, 0);
        camera.Transform.Rotation = start;
        camera.Transform.Position = near.Position + Vector3.Transform(new Vector3(0, 0, -9), start);
        var lens = camera.AddComponent<Camera>();
        lens.Depth = 1;
        // Tight enough for the depth buffer to tell the tables from their hiding copies, far enough for a room at 1:18.
        lens.NearClipPlane = 1f;
        lens.FarClipPlane = 600;
        lens.FieldOfView = 50;
        lens.ClearFlags = CameraClearFlags.Depth;
        lens.CullingMask = ~(1 << imageLayer);
        var room = new SceneObject("Orbit Room Camera");
        room.Transform.SetParent(camera.Transform, false);
        var image = room.AddComponent<Camera>();
        image.Depth = 0.5f;
        image.CullingMask = 1 << imageLayer;
        image.NearClipPlane = lens.NearClipPlane;
        image.FarClipPlane = lens.FarClipPlane;
        image.FieldOfView = lens.FieldOfView;
        image.BackgroundColor = new Color(0.1f, 0.1f, 0.11f);
        room.AddComponent<KalveroLens.Platform.AR.RoomImageTint>();
        // The body lets the camera meet the room's colliders; the orbit freezes its rotation.
        var body = camera.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 8;
        var ease = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.55f), new Keyframe(0.7f, 0.92f), new Keyframe(1, 1));
        var orbit = ui.Add<OrbitTarget>(camera, new
        {
            _pivotPointMin = near,
            _pivotPointMax = far,
            // Degrees and metres per pixel of finger movement.
            _sensitivityPan = 0.3f,
            _sensitivityPinch = 0.03f,
            _eulerX = new MinMax(2, 80),
            _eulerY = new MinMax(0, 360),
            _distance = new MinMax(3.5f, 14)
        });
        orbit.Curves.Add(ease);
        return (camera, orbit);
    }
}
