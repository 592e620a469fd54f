using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>The objects of a working AR set-up, as <see cref="ARRig.Create"/> builds them.</summary>
public sealed record ARRig(ARSession Session, ARSessionOrigin Origin, Camera Camera, SimulatedPhone Phone,
    ARPlaneManager PlaneManager, ARRaycastManager RaycastManager, ARCameraBackground Background)
{
    /// <summary>
    /// An "AR Session" object and an "AR Session Origin" holding the plane and ray-cast managers, with the AR camera
    /// ("AR Camera", tagged main camera) below it carrying the phone and the camera background. Scenes that place these
    /// themselves need none of this; tests and the desktop preview use it.
    /// </summary>
    public static ARRig Create(VirtualRoom? room = null, SceneObject? planeTemplate = null)
    {
        var session = new SceneObject("AR Session").AddComponent<ARSession>();
        var originObject = new SceneObject("AR Session Origin");
        var origin = originObject.AddComponent<ARSessionOrigin>();
        var planes = originObject.AddComponent<ARPlaneManager>();
        planes.PlaneTemplate = planeTemplate;
        var raycasts = originObject.AddComponent<ARRaycastManager>();

        var cameraObject = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(originObject.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 100f;
        var phone = cameraObject.AddComponent<SimulatedPhone>();
        if (room is not null) phone.Room = room;
        origin.Camera = camera;
        var background = cameraObject.AddComponent<ARCameraBackground>();
        return new ARRig(session, origin, camera, phone, planes, raycasts, background);
    }
}
