using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// Shows the camera image behind the AR camera's content. Here the image is the virtual room seen from the phone: the
/// room is built on <see cref="ImageLayer"/> below the session origin (so it stays put in session space as the origin
/// moves) and drawn by a companion camera just before the AR camera, cleared to the material's colour. The AR camera
/// itself then only clears depth and skips that layer, so virtual content always draws over the real world.
/// </summary>
public sealed class ARCameraBackground : Behaviour
{
    private Material? _defaultMaterial;
    private Camera? _imageCamera;
    private SceneObject? _room;
    private CameraClearFlags _savedClearFlags;
    private int _savedCullingMask;

    /// <summary>Layer of the room's meshes; the app's scenes leave it empty.</summary>
    public int ImageLayer { get; set; } = 30;

    public bool UseCustomMaterial { get; set; }

    public Material? CustomMaterial { get; set; }

    /// <summary>The material in use: the custom one when asked for and set, else a plain dark backdrop.</summary>
    public Material Material =>
        UseCustomMaterial && CustomMaterial is { } custom && EngineObject.IsAlive(custom)
            ? custom
            : _defaultMaterial ??= new Material("Unlit/Color") { Name = "Camera Backdrop", Color = new Color(0.08f, 0.08f, 0.09f) };

    /// <summary>The companion camera that draws the room while the background is enabled.</summary>
    public Camera? ImageCamera => _imageCamera;

    protected override void OnEnable()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning("The camera background needs a camera on its object.", this);
            return;
        }
        var origin = GetComponentInParent<ARSessionOrigin>(includeInactive: true);
        var room = GetComponent<SimulatedPhone>()?.Room;
        if (origin is not null && room is not null) _room = VirtualRoomView.Build(room, origin.TrackablesParent, ImageLayer);

        var image = new SceneObject("Camera Image") { Layer = ImageLayer };
        image.Transform.SetParent(Transform, worldPositionStays: false);
        _imageCamera = image.AddComponent<Camera>();
        _imageCamera.CullingMask = 1 << ImageLayer;

        _savedClearFlags = camera.ClearFlags;
        _savedCullingMask = camera.CullingMask;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask &= ~(1 << ImageLayer);
        Follow(camera);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ClearFlags = _savedClearFlags;
            camera.CullingMask = _savedCullingMask;
        }
        if (_imageCamera is not null) EngineObject.Destroy(_imageCamera.SceneObject);
        if (_room is not null) EngineObject.Destroy(_room);
        _imageCamera = null;
        _room = null;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera) Follow(camera);
    }

    // The app changes the AR camera's clip planes while it runs; the image must match them.
    private void Follow(Camera camera)
    {
        if (_imageCamera is null) return;
        _imageCamera.FieldOfView = camera.FieldOfView;
        _imageCamera.NearClipPlane = camera.NearClipPlane;
        _imageCamera.FarClipPlane = camera.FarClipPlane;
        _imageCamera.Rect = camera.Rect;
        _imageCamera.TargetTexture = camera.TargetTexture;
        _imageCamera.Depth = camera.Depth - 1;
        _imageCamera.ClearFlags = CameraClearFlags.SolidColor;
        _imageCamera.BackgroundColor = Material.Color;
        // The room's light shows in the camera image: dimmed, it is darker and warmer.
        _imageCamera.Tint = RoomLight.Active is { } light ? light.ImageTint : Color.White;
    }
}
