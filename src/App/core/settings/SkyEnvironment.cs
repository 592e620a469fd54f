namespace Zandrel.ReactiveKit;

/// <summary>Lighting values for the car's sky; the car applies each one greater than 0.</summary>
public sealed class SkyEnvironment
{
    public float MasterIntensity { get; set; }
    public float SkyIntensity { get; set; }
    public float DiffuseIntensity { get; set; }
    public float CameraExposure { get; set; }
}
