/*
 * Groups four scene components that do not call one another. Two work every frame in LateUpdate:
 * one publishes global values for the plane shader, the other fits the main camera's near and far
 * planes to a list of objects. One sets the camera background's material once at start. The last
 * switches a list of AR elements on and off together and passes interaction switches and placement
 * queries to ARPlaceContent.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>Feeds the plane shader the session's centre and the planes' overall alpha.</summary>
public class ARPlaneShaderValues : Behaviour
{
    [SerializeField] private float _planeAlpha = 1f;
    private ARSessionController? _controller;

    public float PlaneAlpha
    {
        get => _planeAlpha;
        set => _planeAlpha = value;
    }

    protected override void Awake() => _controller = GetComponent<ARSessionController>();

    protected override void LateUpdate()
    {
        // Without a live controller the centre keeps its last published value, while the alpha
        // below is still written.
        if (IsAlive(_controller))
        {
            var p = _controller!.Transform.Position;
            ShaderGlobals.SetGlobalVector("_CenterOffset", new Vector4(p, 0));
        }
        ShaderGlobals.SetGlobalFloat("_OverallAlpha", _planeAlpha);
    }
}

/// <summary>Keeps the main camera's clip planes tight around the objects of interest once the planes are hidden.</summary>
public class ARCameraAdjustFrustum : Behaviour
{
    private const float DefaultNear = 0.01f;
    private const float DefaultFar = 416f;

    [SerializeField] private ARPlaneManagerEnhanced? _planeManagerEnhanced;
    [SerializeField] private List<SceneObject?> _objectsOfInterest = new();
    [SerializeField] private float _nearBorder = 1f;
    [SerializeField] private float _farBorder = 10f;

    public IReadOnlyList<SceneObject?> ObjectsOfInterest => _objectsOfInterest;

    public ARPlaneManagerEnhanced? PlaneManagerEnhanced
    {
        get => _planeManagerEnhanced;
        set => _planeManagerEnhanced = value;
    }

    [SceneCallable]
    public void AddObjectOfInterest(SceneObject target)
    {
        // A duplicate is reported but not skipped, so the list can hold an object twice, and each
        // removal takes out one entry.
        if (_objectsOfInterest.Contains(target)) DebugZDL.LogAssertion(this, "object " + target + " already in list");
        RemoveOrphanedObjects();
        _objectsOfInterest.Add(target);
    }

    [SceneCallable]
    public void RemoveObjectOfInterest(SceneObject target)
    {
        if (!_objectsOfInterest.Contains(target)) DebugZDL.LogAssertion(this, "object " + target + " not in list");
        _objectsOfInterest.Remove(target);
    }

    [SceneCallable]
    public void AddSocketToObjectOfInterest(string socketName)
    {
        // An unknown socket name adds nothing.
        if (SocketRegistry.FindSocket(socketName) is { } socket) AddObjectOfInterest(socket.SceneObject);
    }

    [SceneCallable]
    public void RemoveSocketFromObjectOfInterest(string socketName)
    {
        if (SocketRegistry.FindSocket(socketName) is { } socket) RemoveObjectOfInterest(socket.SceneObject);
    }

    [SceneCallable]
    public void RemoveOrphanedObjects()
    {
        // Runs backwards because RemoveAt shifts the later entries down, which would make a
        // forward loop skip one.
        for (var i = _objectsOfInterest.Count - 1; i >= 0; i--)
            if (!IsAlive(_objectsOfInterest[i])) _objectsOfInterest.RemoveAt(i);
    }

    /// <summary>
    /// Measures how far the listed objects lie along the view direction and sets the clip planes
    /// around that range. With objects at depths 5 and 8 and the default borders 1 and 10, near
    /// becomes 5 - 1 - 2 = 2 and far becomes 8 + 10 + 2 = 20. While planes are visible, or when no
    /// object counts, the defaults give 0.01 and 416 + 10 + 2 = 428.
    /// </summary>
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var nearest = DefaultNear;
        var farthest = DefaultFar;
        // A missing or dead plane manager counts as planes hidden, so the tight range applies.
        var planesVisible = _planeManagerEnhanced is { } planes && IsAlive(planes) && planes.ArePlanesVisible;
        if (!planesVisible && _objectsOfInterest.Count > 0)
        {
            // Starting at the infinities lets the first object set both ends; near still being
            // infinite afterwards means that no object counted.
            var near = float.PositiveInfinity;
            var far = float.NegativeInfinity;
            var cameraPosition = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            for (var i = _objectsOfInterest.Count - 1; i >= 0; i--)
            {
                var o = _objectsOfInterest[i];
                if (!IsAlive(o) || !o!.ActiveInHierarchy) continue;
                // Depth is taken to the object's position, not its outline, so the borders have to
                // leave room for its size.
                var depth = Vector3.Dot(o.Transform.Position - cameraPosition, forward);
                // Objects behind the camera or level with it would pull the near plane to a
                // useless value.
                if (depth <= 0) continue;
                near = MathF.Min(near, depth);
                far = MathF.Max(far, depth);
            }
            if (!float.IsPositiveInfinity(near))
            {
                nearest = near;
                farthest = far;
            }
        }
        // The lower limit keeps the near plane positive: a depth of 2.5 would otherwise give -0.5.
        camera.NearClipPlane = MathF.Max(DefaultNear, nearest - _nearBorder - 2f);
        camera.FarClipPlane = farthest + _farBorder + 2f;
    }
}

/// <summary>Gives the AR camera's background the material of the platform the app runs on (Android).</summary>
public class ARCameraPlatformBackground : Behaviour
{
    [SerializeField] private Material? _androidMaterial;
    [SerializeField] private Material? _iOSMaterial;

    public Material? AndroidMaterial
    {
        get => _androidMaterial;
        set => _androidMaterial = value;
    }

    /// <summary>Kept for the scene documents; this app only runs on Android.</summary>
    public Material? IOSMaterial
    {
        get => _iOSMaterial;
        set => _iOSMaterial = value;
    }

    protected override void Start()
    {
        if (GetComponent<ARCameraBackground>() is not { } background) return;
        background.UseCustomMaterial = true;
        // Read once at start, so assigning AndroidMaterial later does not change the background.
        background.CustomMaterial = _androidMaterial;
    }
}

/// <summary>Shows and hides the AR scene's elements as one experience.</summary>
public class ARExperienceController : SingletonBehaviour<ARExperienceController>
{
    private const string RelocalizationOverlayName = "Relocalization Overlay";

    [SerializeField] private List<SceneObject?> _arElements = new();
    [SerializeField] private ARPlaceContent? _arContentController;
    [SerializeField] private bool _isAROn;

    /// <summary>
    /// The elements start hidden, and the serialized _isAROn is overwritten with false.
    /// </summary>
    protected override void Start() => HideAR();

    [SceneCallable]
    public void ShowAR()
    {
        foreach (var element in _arElements)
        {
            if (!IsAlive(element)) continue;
            // The overlay is found by its exact name and switched off here, so showing AR also
            // closes one left open.
            element!.SetActive(element.Name != RelocalizationOverlayName);
        }
        _isAROn = true;
    }

    [SceneCallable]
    public void HideAR()
    {
        foreach (var element in _arElements)
            if (IsAlive(element)) element!.SetActive(false);
        _isAROn = false;
    }

    [SceneCallable]
    public void EnableInteraction()
    {
        if (IsAlive(_arContentController)) _arContentController!.Enabled = true;
    }

    [SceneCallable]
    public void DisableInteraction()
    {
        // Disabling the placer also makes its CheckRayHitARPlane return false.
        if (IsAlive(_arContentController)) _arContentController!.Enabled = false;
    }

    public bool GetARState() => _isAROn;

    public bool IsContentPlaced() => IsAlive(_arContentController) && _arContentController!.IsPlaced();

    public bool IsPlaneDetected() => true;

    [SceneCallable]
    public void ResetARToScanning() { }

    [SceneCallable]
    public void ResetARToPlacement() { }

    [SceneCallable]
    public void SetARTrackingEnabled(bool enabled) { }
}
