using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.Platform;

/// <summary>
/// The image-based-lighting sky of a car scene: its intensities, camera exposure and specular panorama, which it
/// hands every frame to the reflection probe on its object (the sky's panorama fixed in the room, not in the car).
/// </summary>
public sealed class ImageBasedLightingSky : Behaviour
{
    private Texture? _specularCube;
    private ReflectionProbe? _probe;
    private Transform? _frame;

    public float MasterIntensity { get; set; } = 1f;
    public float SkyIntensity { get; set; } = 1f;
    public float DiffuseIntensity { get; set; } = 1f;
    public float CameraExposure { get; set; } = 1f;

    /// <summary>The panorama the sky reflects; sampled blurred by level, so it is made trilinear.</summary>
    public Texture? SpecularCube
    {
        get => _specularCube;
        set
        {
            _specularCube = value;
            if (value is null) return;
            value.FilterMode = FilterMode.Trilinear;
            value.WrapMode = TextureWrapMode.Clamp;
        }
    }

    /// <summary>The skies the car ships with (its own first); the sky changer steps through them.</summary>
    public List<Texture?> Environments { get; set; } = new();

    protected override void Awake()
    {
        // A document sets the property before Awake; make sure what it set samples as a panorama.
        SpecularCube = _specularCube;
        _probe = GetComponent<ReflectionProbe>() ?? SceneObject.AddComponent<ReflectionProbe>();
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(_probe)) return;
        if (!IsAlive(_frame)) _frame = FindObjectOfType<ARSessionOrigin>()?.Transform;
        _probe!.Texture = _specularCube;
        _probe.SpecularScale = MasterIntensity * SkyIntensity;
        _probe.DiffuseScale = MasterIntensity * DiffuseIntensity;
        _probe.Frame = _frame;
        RenderSettings.Exposure = CameraExposure;
    }

    protected override void OnDisable() => RenderSettings.Exposure = 1f;
}
