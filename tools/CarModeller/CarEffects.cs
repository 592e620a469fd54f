using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.Share;
using Newtonsoft.Json.Linq;

namespace KalveroLens.CarModeller;

/// <summary>
/// The car scene's effects: a flare on each headlight that dims with the camera's distance (and with the scale model's
/// ratio), the exhaust's smoke while driving a car with an engine, and the drive target's pulse as a sprite animation.
/// </summary>
public static class CarEffects
{
    public const string PulseFramePrefix = "drive_target_pulse_";
    public const int PulseFrames = 8;
    private const int PulseSize = 128;

    public static string PulseFrame(int index) => PulseFramePrefix + index + ".png";

    /// <summary>Below the model: the flare group on the headlights, facing forwards.</summary>
    public static JObject HeadlightFlares(CarSpec car)
    {
        var flares = new JArray();
        foreach (var (side, position) in CarBuilder.HeadlightCentres(car))
            flares.Add(new JObject
            {
                ["name"] = "Flare " + side,
                ["position"] = Vector(position + new Vector3(0, 0, 0.06f)),
                ["components"] = new JArray(new JObject
                {
                    ["type"] = "LensFlare",
                    ["fields"] = new JObject { ["Color"] = new JArray(1.0, 0.93, 0.8, 1), ["Brightness"] = 0, ["FadeSpeed"] = 4 }
                })
            });
        return new JObject
        {
            ["name"] = "Headlight Flares",
            // Brightness over the camera's distance in metres: a glint from a few metres away, gone from across a hall.
            ["components"] = new JArray(new JObject { ["type"] = "FlareBrightness", ["fields"] = new JObject { ["_brightness"] = 1.6 } }),
            ["children"] = flares
        };
    }

    /// <summary>
    /// Below the model, shown only while driving: smoke from the tail pipe, rising as it drifts back. The fades
    /// thin it to a cool grey and let it rise a little faster than its own settings.
    /// </summary>
    public static JObject? ExhaustSmoke(CarSpec car)
    {
        if (car.Powertrain == Powertrain.Electric) return null;
        return new JObject
        {
            ["id"] = "exhaustSmoke",
            ["name"] = "Exhaust Smoke",
            ["active"] = false,
            ["position"] = Vector(CarBuilder.TailPipe(car)),
            // Backwards and a little up.
            ["rotation"] = new JArray(-12, 180, 0),
            ["components"] = new JArray(
                new JObject
                {
                    ["id"] = "smoke",
                    ["type"] = "ParticleSystem",
                    ["fields"] = new JObject
                    {
                        ["StartColor"] = new JArray(0.82, 0.82, 0.84, 0.5),
                        ["EmissionRate"] = 30,
                        ["StartSpeed"] = 0.7,
                        ["StartLifetime"] = 1.3,
                        ["StartSize"] = 0.16,
                        ["VelocityOverLifetime"] = new JObject
                        {
                            ["Enabled"] = true,
                            ["Y"] = new JObject { ["Keys"] = new JArray(Key(0, 0), Key(1, 0.2)) }
                        }
                    }
                },
                new JObject
                {
                    ["type"] = "ParticleSystemColorLerp",
                    ["fields"] = new JObject { ["_particleSystems"] = new JArray(Ref("smoke")), ["_color"] = new JArray(0.6, 0.63, 0.68, 0.35), ["_lerp"] = 0.5 }
                },
                new JObject
                {
                    ["type"] = "ParticleSystemCurveLerp",
                    ["fields"] = new JObject { ["_particleSystems"] = new JArray(Ref("smoke")), ["_keyIndex"] = 1, ["_keyValueY"] = 0.5, ["_lerp"] = 0.6 }
                })
        };
    }

    /// <summary>The drive target's pulse: a ring growing out of the marker, played as frames on a sprite renderer.</summary>
    public static JObject DrivePulse()
    {
        var frames = new JArray();
        for (var i = 0; i < PulseFrames; i++) frames.Add(new JObject { ["asset"] = PulseFrame(i) });
        return new JObject
        {
            ["name"] = "Pulse",
            // Just in front of the ring, in its plane.
            ["position"] = new JArray(0, 0, -0.002),
            ["components"] = new JArray(
                new JObject { ["type"] = "SpriteRenderer", ["fields"] = new JObject { ["Color"] = new JArray(0.31, 0.64, 1.0, 1) } },
                new JObject
                {
                    ["type"] = "SpriteAnimator",
                    ["fields"] = new JObject
                    {
                        ["_playOnAwake"] = true,
                        ["_animations"] = new JArray(new JObject { ["spriteFrames"] = frames, ["fps"] = 10, ["loopType"] = 1 })
                    }
                })
        };
    }

    /// <summary>The pulse's frames: a white ring growing from the marker's edge and fading, on transparent ground.</summary>
    public static IEnumerable<(string Entry, byte[] Bytes)> PulseImages()
    {
        for (var i = 0; i < PulseFrames; i++)
        {
            var t = (float)i / PulseFrames;
            var texture = new Texture2D(PulseSize, PulseSize) { Name = PulseFrame(i) };
            var pixels = new byte[PulseSize * PulseSize * 4];
            // The marker's ring is one unit across; the sprite is 1.28 units at 100 pixels a unit.
            var radius = (0.5f + 0.12f * t) * 100f;
            var width = 9f;
            var alpha = 0.95f * (1 - t * t);
            for (var y = 0; y < PulseSize; y++)
                for (var x = 0; x < PulseSize; x++)
                {
                    var d = MathF.Sqrt(MathF.Pow(x + 0.5f - PulseSize / 2f, 2) + MathF.Pow(y + 0.5f - PulseSize / 2f, 2));
                    var a = Math.Clamp(1 - MathF.Abs(d - radius) / width, 0, 1) * alpha;
                    var o = (y * PulseSize + x) * 4;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                    pixels[o + 3] = (byte)MathF.Round(a * 255);
                }
            texture.SetPixels(pixels);
            yield return ("textures/" + PulseFrame(i), PngEncoder.Encode(texture));
        }
    }

    private static JObject Key(double time, double value) => new() { ["Time"] = time, ["Value"] = value };
    private static JObject Ref(string id) => new() { ["ref"] = id };
    private static JArray Vector(Vector3 v) => new(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));
}
