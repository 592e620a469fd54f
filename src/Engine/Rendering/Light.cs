using System.Numerics;

namespace KalveroLens.Engine;

public enum LightType
{
    Directional,
    Point
}

/// <summary>A directional light shining along its transform's forward, or a point light with a range.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> EnabledLights = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units; it fades to nothing there.</summary>
    public float Range { get; set; } = 10f;
    public bool UseColorTemperature { get; set; }
    /// <summary>Kelvin; only used when <see cref="UseColorTemperature"/> is on, and only from 1000 K up.</summary>
    public float ColorTemperature { get; set; } = 6570f;
    public int CullingMask { get; set; } = -1;

    /// <summary>Enabled lights of live objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights
    {
        get
        {
            EnabledLights.RemoveAll(static l => l.IsDestroyed);
            return EnabledLights;
        }
    }

    /// <summary>Colour times intensity, tinted by the colour temperature when that is on; what the shader adds up.</summary>
    public Color FinalColor
    {
        get
        {
            var c = Color * Intensity;
            // Below the black-body range a temperature says nothing (an estimate that has not come yet): no tint.
            if (UseColorTemperature && ColorTemperature >= 1000f) c *= KelvinToColor(ColorTemperature);
            return c with { A = 1f };
        }
    }

    protected internal override void OnEnable() => EnabledLights.Add(this);

    protected internal override void OnDisable() => EnabledLights.Remove(this);

    /// <summary>The colour of a black body at a temperature (1000 K to 40000 K), a fitted curve good to a few percent.</summary>
    public static Color KelvinToColor(float kelvin)
    {
        var t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r, g, b;
        if (t <= 66f)
        {
            r = 255f;
            g = 99.4708025861f * MathF.Log(t) - 161.1195681661f;
            b = t <= 19f ? 0f : 138.5177312231f * MathF.Log(t - 10f) - 305.0447927307f;
        }
        else
        {
            r = 329.698727446f * MathF.Pow(t - 60f, -0.1332047592f);
            g = 288.1221695283f * MathF.Pow(t - 60f, -0.0755148492f);
            b = 255f;
        }
        return new Color(Math.Clamp(r, 0, 255) / 255f, Math.Clamp(g, 0, 255) / 255f, Math.Clamp(b, 0, 255) / 255f);
    }

    /// <summary>The direction light travels in (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide lighting that no single light owns.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);
    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>What the shader adds to every lit surface before lights.</summary>
    public static Color AmbientLight => (AmbientColor * AmbientIntensity) with { A = 1f };

    /// <summary>Multiplies lit colours before the tone curve rolls off what would clip.</summary>
    public static float Exposure { get; set; } = 1f;

    /// <summary>The start values, for a new world.</summary>
    internal static void Reset()
    {
        AmbientColor = new Color(0.35f, 0.37f, 0.42f);
        AmbientIntensity = 1f;
        Exposure = 1f;
    }
}
