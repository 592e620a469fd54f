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

    /// <summary>Bit i set: renderers on layer i take their light from this probe.</summary>
    public int CullingMask { get; set; } = -1;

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

    /// <summary>
    /// The enabled probe with a panorama that lights <paramref name="layer"/> and whose box holds the point, the
    /// brightest first; null when none does.
    /// </summary>
    public static ReflectionProbe? For(Vector3 worldPoint, int layer = 0)
    {
        ReflectionProbe? best = null;
        foreach (var probe in AllProbes)
            if (probe.IsActiveAndEnabled && (probe.CullingMask & (1 << (layer & 31))) != 0 && EngineObject.IsAlive(probe.Texture)
                && (best is null || probe.Intensity > best.Intensity) && probe.Contains(worldPoint))
                best = probe;
        return best;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Vector3[]> AmbientCubes = new();

    /// <summary>
    /// The diffuse light the panorama gives a surface facing each axis (+X, −X, +Y, −Y, +Z, −Z): its light weighted
    /// by how squarely it falls on such a surface. A surface between axes blends them by its normal's squares.
    /// Worked out once per panorama, while its pixels are readable; null when they no longer are.
    /// </summary>
    public static Vector3[]? AmbientCubeOf(Texture? texture)
    {
        if (texture is not Texture2D image) return null;
        if (AmbientCubes.TryGetValue(image, out var known)) return known;
        if (!image.HasPixels || image.Width < 2 || image.Height < 2) return null;
        var pixels = image.Pixels;
        var sums = new Vector3[6];
        var weights = new float[6];
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (var y = 0; y < image.Height; y += 2)
        {
            var polar = (y + 0.5f) / image.Height * MathF.PI;
            // Rows near the poles cover less of the sphere.
            var area = MathF.Sin(polar);
            for (var x = 0; x < image.Width; x += 2)
            {
                var azimuth = ((x + 0.5f) / image.Width - 0.5f) * 2 * MathF.PI;
                var d = new Vector3(MathF.Sin(azimuth) * MathF.Sin(polar), MathF.Cos(polar), MathF.Cos(azimuth) * MathF.Sin(polar));
                var i = (y * image.Width + x) * 4;
                var light = new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 255f;
                light = light * light * EncodedRange;
                for (var a = 0; a < 6; a++)
                {
                    var facing = Vector3.Dot(d, axes[a]);
                    if (facing <= 0) continue;
                    sums[a] += light * facing * area;
                    weights[a] += facing * area;
                }
            }
        }
        var cube = new Vector3[6];
        for (var a = 0; a < 6; a++) cube[a] = weights[a] > 0 ? sums[a] / weights[a] : Vector3.Zero;
        AmbientCubes.AddOrUpdate(image, cube);
        return cube;
    }

    protected internal override void OnEnable() => EnabledProbes.Add(this);

    protected internal override void OnDisable() => EnabledProbes.Remove(this);
}
