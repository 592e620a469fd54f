using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The icons of the AR tools and option cells, drawn for each composition (sprites belong to a world) as white shapes on transparent pixels so a cell's tint
/// colours them (a colour swatch is the white disc tinted with the colour).
/// </summary>
public static class ToolIcons
{
    private const int Side = 64;

    // Distance-style shapes in a -1..1 square: true where the icon is opaque.
    private static bool Disc(Vector2 p, float r) => p.Length() <= r;
    private static bool Ring(Vector2 p, float outer, float inner) => p.Length() <= outer && p.Length() >= inner;
    private static bool Box(Vector2 p, Vector2 centre, Vector2 half) => MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    private static bool Spokes(Vector2 p, int count, float width, float from, float to)
    {
        var length = p.Length();
        if (length < from || length > to) return false;
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var along = Vector2.Dot(p, direction);
            if (along > 0 && MathF.Abs(p.X * direction.Y - p.Y * direction.X) <= width) return true;
        }
        return false;
    }

    /// <summary>A plain disc (colour swatches).</summary>
    public static Sprite Swatch => Draw("Swatch", p => Disc(p, 0.9f));

    /// <summary>A rainbow ring around a hollow centre: the camera colour picker.</summary>
    public static Sprite Picker => Draw("Picker", p => Ring(p, 0.92f, 0.45f) || Disc(p, 0.18f), rainbow: true);

    /// <summary>A seat seen from the side: headrest, reclined backrest and cushion, bold enough for a small cell (interior colours).</summary>
    public static Sprite Interior => Draw("Interior", p =>
        RoundedBox(p, new Vector2(-0.42f, 0.66f), new Vector2(0.2f, 0.16f), 0.12f)
        || Slanted(p, new Vector2(-0.36f, 0.02f), new Vector2(0.2f, 0.44f), 0.18f)
        || RoundedBox(p, new Vector2(0.16f, -0.5f), new Vector2(0.62f, 0.2f), 0.16f)
        || Box(p, new Vector2(0.16f, -0.82f), new Vector2(0.12f, 0.14f)));

    private static bool RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)) - half + new Vector2(radius);
        return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) <= radius;
    }

    // A rounded box leaning back: x shifts with height.
    private static bool Slanted(Vector2 p, Vector2 centre, Vector2 half, float lean) =>
        RoundedBox(p with { X = p.X + (p.Y - centre.Y) * lean }, centre, half, 0.14f);

    /// <summary>A ring around a clear centre: the picker's magnifier, which must not cover the pixels it samples.</summary>
    public static Sprite Magnifier => Draw("Magnifier", p => Ring(p, 0.95f, 0.55f));

    /// <summary>A rounded chip behind a technical part's name.</summary>
    public static Sprite Chip => Draw("Chip", p => Box(p, Vector2.Zero, new Vector2(0.95f, 0.95f)), alpha: 0.35f);

    public static Sprite Colours => Draw("Colours", p =>
        Disc(p - new Vector2(-0.35f, 0.3f), 0.38f) || Disc(p - new Vector2(0.35f, 0.3f), 0.38f) || Disc(p - new Vector2(0, -0.33f), 0.38f), rainbow: true);

    public static Sprite Rims => Draw("Rims", p => Ring(p, 0.92f, 0.72f) || Spokes(p, 5, 0.09f, 0.15f, 0.75f) || Disc(p, 0.18f));

    public static Sprite Drive => Draw("Drive", p => Ring(p, 0.9f, 0.72f) || Disc(p, 0.2f) || Spokes(p, 3, 0.09f, 0.15f, 0.75f));

    public static Sprite XRay => Draw("XRay", p =>
        Ring(p, 0.9f, 0.78f) || (p.Length() < 0.8f && (MathF.Abs(p.X % 0.4f) < 0.05f || MathF.Abs(p.Y % 0.4f) < 0.05f)));

    public static Sprite Screenshot => Draw("Screenshot", p =>
        (Box(p, new Vector2(0, -0.1f), new Vector2(0.9f, 0.6f)) && !Ring(p - new Vector2(0, -0.1f), 0.42f, 0.3f)) || Box(p, new Vector2(-0.35f, 0.6f), new Vector2(0.25f, 0.12f)));

    public static Sprite Return => Draw("Return", p =>
        Box(p, new Vector2(0.1f, 0), new Vector2(0.7f, 0.1f)) || (p.X < -0.2f && p.X > -0.9f && MathF.Abs(p.Y) <= (p.X + 0.9f) * 0.9f));

    public static Sprite Save => Draw("Save", p =>
        Box(p, Vector2.Zero, new Vector2(0.8f, 0.8f)) && !Box(p, new Vector2(0, 0.45f), new Vector2(0.45f, 0.2f)) && !Box(p, new Vector2(0, -0.35f), new Vector2(0.55f, 0.3f)));

    /// <summary>An arrow head pointing right (+x), for markers that turn towards what they point at.</summary>
    public static Sprite Arrow => Draw("Arrow", p => p.X is >= -0.7f and <= 0.85f && MathF.Abs(p.Y) <= (0.85f - p.X) * 0.55f);

    /// <summary>The tool menu's sprites, one per tool in the tool order.</summary>
    public static IReadOnlyList<Sprite> Tools => [Colours, Rims, Drive, XRay, Screenshot, Return, Save];

    private static Sprite Draw(string name, Func<Vector2, bool> inside, bool rainbow = false, float alpha = 1)
    {
        var pixels = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        for (var x = 0; x < Side; x++)
        {
            // Four samples a pixel smooth the edges.
            var hits = 0;
            for (var s = 0; s < 4; s++)
            {
                var p = new Vector2((x + 0.25f + 0.5f * (s % 2)) / Side * 2 - 1, 1 - (y + 0.25f + 0.5f * (s / 2)) / Side * 2);
                if (inside(p)) hits++;
            }
            if (hits == 0) continue;
            var colour = rainbow ? Hue(MathF.Atan2(1 - (y + 0.5f) / Side * 2, (x + 0.5f) / Side * 2 - 1)) : Color.White;
            var (r, g, b, _) = colour.ToBytes();
            var i = (y * Side + x) * 4;
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = (byte)(255 * alpha * hits / 4);
        }
        var texture = new Texture2D(Side, Side) { Name = name + " icon" };
        texture.SetPixels(pixels);
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }

    private static Color Hue(float angle)
    {
        var h = (angle / MathF.Tau + 1) % 1 * 6;
        var x = 1 - MathF.Abs(h % 2 - 1);
        return (int)h switch
        {
            0 => new Color(1, x, 0, 1),
            1 => new Color(x, 1, 0, 1),
            2 => new Color(0, 1, x, 1),
            3 => new Color(0, x, 1, 1),
            4 => new Color(x, 0, 1, 1),
            _ => new Color(1, 0, x, 1)
        };
    }
}
