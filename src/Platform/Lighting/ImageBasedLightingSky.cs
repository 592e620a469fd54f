using KalveroLens.Engine;

namespace KalveroLens.Platform;

/// <summary>The image-based-lighting sky of a car scene: its intensities, camera exposure and specular cube.</summary>
public sealed class ImageBasedLightingSky : Behaviour
{
    public float MasterIntensity { get; set; } = 1f;
    public float SkyIntensity { get; set; } = 1f;
    public float DiffuseIntensity { get; set; } = 1f;
    public float CameraExposure { get; set; } = 1f;

    /// <summary>The cube map the sky reflects.</summary>
    public Texture? SpecularCube { get; set; }
}
