using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.Share;

namespace KalveroLens.CarModeller;

/// <summary>
/// The skies every sample car ships with: panoramas (equirectangular, up at the top, the centre column looking along
/// +Z) of photo studios lit by soft boxes and of an open sky, which light the car and show in its paint, chrome and
/// glass. A texel holds the square root of an eighth of its light, so soft boxes several times brighter than the
/// walls survive 8 bits.
/// </summary>
public static class StudioSkies
{
    public const int Width = 256, Height = 128;

    /// <summary>The skies' asset names, the car's default first.</summary>
    public static readonly IReadOnlyList<string> Names = ["Sky_Studio", "Sky_Warm_Loft", "Sky_Open_Daylight"];

    /// <summary>A soft-edged rectangle of light, placed by its centre's azimuth (degrees from +Z towards +X) and elevation.</summary>
    private sealed record SoftBox(float Azimuth, float Elevation, float HalfWidth, float HalfHeight, Vector3 Light, float Softness = 4f);

    private sealed record Sky(Vector3 Zenith, Vector3 Horizon, Vector3 Ground, SoftBox[] Boxes, Vector3? SunDirection = null, Vector3 Sun = default);

    private static Sky Define(string name) => name switch
    {
        // A neutral grey studio: a large overhead box, two tall strips at the sides, a low fill in front.
        "Sky_Studio" => new Sky(new(0.75f, 0.75f, 0.78f), new(0.5f, 0.5f, 0.52f), new(0.22f, 0.22f, 0.22f),
        [
            new SoftBox(0, 75, 70, 12, new(6.5f, 6.5f, 6.6f), 6),
            new SoftBox(95, 15, 9, 28, new(5f, 5f, 5.1f)),
            new SoftBox(-95, 15, 9, 28, new(5f, 5f, 5.1f)),
            new SoftBox(180, 20, 30, 8, new(2.5f, 2.5f, 2.6f)),
            new SoftBox(0, 8, 40, 5, new(1.6f, 1.6f, 1.7f), 6)
        ]),
        // A loft with warm brick and a big window box to one side, a cool strip behind.
        "Sky_Warm_Loft" => new Sky(new(0.7f, 0.56f, 0.42f), new(0.62f, 0.4f, 0.25f), new(0.26f, 0.17f, 0.1f),
        [
            new SoftBox(55, 25, 30, 22, new(7.5f, 5.8f, 3.9f), 8),
            new SoftBox(-130, 30, 6, 30, new(2.6f, 3.2f, 4.2f)),
            new SoftBox(0, 80, 40, 8, new(2.2f, 1.9f, 1.5f), 8)
        ]),
        // Outdoors: a blue sky over a bright haze, grey ground, the sun high to one side.
        "Sky_Open_Daylight" => new Sky(new(0.45f, 0.66f, 1.15f), new(1.25f, 1.3f, 1.35f), new(0.3f, 0.28f, 0.24f), [],
            Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.5f)), new(8f, 7.6f, 6.8f)),
        _ => throw new ArgumentException($"no sky named {name}", nameof(name))
    };

    /// <summary>The panorama as PNG bytes.</summary>
    public static byte[] Png(string name)
    {
        var sky = Define(name);
        var rgba = new byte[Width * Height * 4];
        // Four samples a texel, so the boxes' edges are smooth at the sharpest level.
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var light = Vector3.Zero;
                for (var s = 0; s < 4; s++)
                    light += Radiance(sky, Direction((x + 0.25f + 0.5f * (s & 1)) / Width, (y + 0.25f + 0.5f * (s >> 1)) / Height));
                light /= 4;
                var i = (y * Width + x) * 4;
                rgba[i] = Encode(light.X);
                rgba[i + 1] = Encode(light.Y);
                rgba[i + 2] = Encode(light.Z);
                rgba[i + 3] = 255;
            }
        var texture = new Texture2D(Width, Height) { Name = name };
        texture.SetPixels(rgba);
        return PngEncoder.Encode(texture);
    }

    /// <summary>The direction a panorama point (u, v in 0..1, v down from the zenith) looks along; the renderer's inverse.</summary>
    public static Vector3 Direction(float u, float v)
    {
        var azimuth = (u - 0.5f) * 2 * MathF.PI;
        var polar = v * MathF.PI;
        return new Vector3(MathF.Sin(azimuth) * MathF.Sin(polar), MathF.Cos(polar), MathF.Cos(azimuth) * MathF.Sin(polar));
    }

    private static byte Encode(float light) => (byte)Math.Clamp(MathF.Round(MathF.Sqrt(Math.Clamp(light / 8f, 0, 1)) * 255), 0, 255);

    private static Vector3 Radiance(Sky sky, Vector3 d)
    {
        var elevation = MathF.Asin(Math.Clamp(d.Y, -1, 1)) * 180 / MathF.PI;
        var azimuth = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        var colour = elevation >= 0
            ? Vector3.Lerp(sky.Horizon, sky.Zenith, MathF.Pow(elevation / 90, 0.6f))
            : Vector3.Lerp(sky.Horizon * 0.6f, sky.Ground, Math.Clamp(-elevation / 12, 0, 1));
        foreach (var box in sky.Boxes)
        {
            var da = MathF.Abs(Wrap(azimuth - box.Azimuth)) * MathF.Cos(elevation * MathF.PI / 180);
            var de = MathF.Abs(elevation - box.Elevation);
            var inside = Edge(box.HalfWidth - da, box.Softness) * Edge(box.HalfHeight - de, box.Softness);
            colour = Vector3.Lerp(colour, box.Light, inside);
        }
        if (sky.SunDirection is { } sun)
        {
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, sun), -1, 1)) * 180 / MathF.PI;
            colour += sky.Sun * (Edge(2.5f - angle, 1f) + 0.25f * MathF.Exp(-angle / 10));
        }
        return colour;
    }

    private static float Edge(float distanceInside, float softness) => Math.Clamp(0.5f + distanceInside / softness, 0, 1);

    private static float Wrap(float degrees) => degrees - 360 * MathF.Floor((degrees + 180) / 360);
}
