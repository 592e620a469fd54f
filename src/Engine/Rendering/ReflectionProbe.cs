using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>
/// Light from the surroundings, stored as a panorama (an equirectangular image, up at the top, its centre column
/// looking along +Z of <see cref="Frame"/>): surfaces inside the probe's box reflect it sharp or blurred by their
/// roughness and take their diffuse light from its blurred whole.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private static readonly List<ReflectionProbe> EnabledProbes = new();

    /// <summary>The panorama; values are stored as the square root of a 0..<see cref="EncodedRange"/> light level.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The brightest light level a panorama's texel can hold.</summary>
    public const float EncodedRange = 8f;

    /// <summary>The probe's own brightness (what the AR light estimate turns up and down).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Scales the reflected light on top of <see cref="Intensity"/>.</summary>
    public float SpecularScale { get; set; } = 1f;

    /// <summary>Scales the diffuse light on top of <see cref="Intensity"/>.</summary>
    public float DiffuseScale { get; set; } = 1f;

    /// <summary>Box of influence around the transform, in its local units (so it grows and shrinks with its object).</summary>
    public Vector3 Size { get; set; } = new(10, 10, 10);

    /// <summary>The space the panorama is fixed in (the room rather than the car); null for world space.</summary>
    public Transform? Frame { get; set; }

    public static IReadOnlyList<ReflectionProbe> AllProbes
    {
        get
        {
            EnabledProbes.RemoveAll(static p => p.IsDestroyed);
            return EnabledProbes;
        }
    }

    /// <summary>True when a world point lies inside the probe's box.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        var local = Vector3.Transform(worldPoint, inverse);
        var half = Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The enabled probe with a panorama whose box holds the point, the brightest first; null when none does.</summary>
    public static ReflectionProbe? For(Vector3 worldPoint)
    {
        ReflectionProbe? best = null;
        foreach (var probe in AllProbes)
            if (probe.IsActiveAndEnabled && EngineObject.IsAlive(probe.Texture) && (best is null || probe.Intensity > best.Intensity) && probe.Contains(worldPoint))
                best = probe;
        return best;
    }

    protected internal override void OnEnable() => EnabledProbes.Add(this);

    protected internal override void OnDisable() => EnabledProbes.Remove(this);
}
