using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// The surfaces of the virtual room, generated once: oak planks for the floor, painted plaster with a skirting board
/// for the walls, walnut for the tables and a panelled ceiling. Each is drawn-only (kept on the GPU once uploaded),
/// made anew for each room the AR view builds.
/// </summary>
public static class RoomTextures
{
    /// <summary>Metres of floor one repeat of the floor texture covers, each way.</summary>
    public const float FloorTile = 2f;

    /// <summary>Metres of wall one repeat of the wall texture covers across (it spans the wall's height once).</summary>
    public const float WallTile = 2f;

    /// <summary>Metres of ceiling one repeat of the ceiling texture covers, each way.</summary>
    public const float CeilingTile = 1.2f;

    public static Texture2D Floor() => MakeFloor();
    public static Texture2D Wall() => MakeWall();
    public static Texture2D Table() => MakeTable();
    public static Texture2D Ceiling() => MakeCeiling();

    private static Texture2D Make(string name, int width, int height, Func<int, int, Vector3> colour)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = Vector3.Clamp(colour(x, y), Vector3.Zero, Vector3.One) * 255;
                var o = (y * width + x) * 4;
                pixels[o] = (byte)c.X;
                pixels[o + 1] = (byte)c.Y;
                pixels[o + 2] = (byte)c.Z;
                pixels[o + 3] = 255;
            }
        var texture = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels(pixels);
        texture.MakeNoLongerReadable();
        return texture;
    }

    // Value noise that tiles over the texture's size: smooth, cheap and the same every run.
    private static float Noise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash((i % period + period) % period, (j % period + period) % period, seed);
        var a = MathX.Lerp(H(xi, yi), H(xi + 1, yi), fx);
        var b = MathX.Lerp(H(xi, yi + 1), H(xi + 1, yi + 1), fx);
        return MathX.Lerp(a, b, fy);
    }

    private static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    // Ten rows of planks across 2 m, each row cut at its own offset; tone per plank, grain along it, dark seams.
    private static Texture2D MakeFloor()
    {
        const int size = 512;
        const int rows = 10;
        var oak = new Vector3(0.66f, 0.52f, 0.37f);
        return Make("Room Floor", size, size, (x, y) =>
        {
            var rowHeight = size / rows;
            var row = y / rowHeight;
            var along = x + (int)(Hash(row, 0, 7) * size);
            var plankLength = size / 2;
            var plank = along / plankLength;
            var inRow = y % rowHeight;
            var inPlank = along % plankLength;
            var tone = 0.9f + 0.14f * Hash(row, plank % 2, 11);
            var grain = 0.9f + 0.1f * Noise(along / 40f, y / 1.6f, size / 40 * 2, 3) + 0.05f * Noise(along / 9f, y / 0.8f, size / 9 * 2 + 1, 5);
            var seam = inRow < 1 || inPlank < 1 ? 0.62f : 1f;
            return oak * tone * grain * seam;
        });
    }

    // Warm white paint with a faint roller texture; a white skirting board along the bottom 10 cm of 2.6 m.
    private static Texture2D MakeWall()
    {
        const int width = 256, height = 512;
        var paint = new Vector3(0.84f, 0.82f, 0.78f);
        return Make("Room Wall", width, height, (x, y) =>
        {
            var fromBottom = height - 1 - y;
            if (fromBottom < 20) return new Vector3(0.93f, 0.93f, 0.92f) * (fromBottom == 19 ? 0.8f : 1f);
            var n = 0.97f + 0.03f * Noise(x / 6f, y / 6f, width / 6 + 1, 13);
            // Light falls off a little towards the ceiling, as under a room's lamps.
            var shade = 1f - 0.08f * fromBottom / height;
            return paint * n * shade;
        });
    }

    // Walnut: dark, with long grain.
    private static Texture2D MakeTable()
    {
        const int size = 256;
        var walnut = new Vector3(0.42f, 0.29f, 0.19f);
        return Make("Room Table", size, size, (x, y) =>
        {
            var grain = 0.82f + 0.18f * Noise(x / 48f, y / 2.2f, size / 48 + 1, 17) + 0.06f * Noise(x / 10f, y / 1.2f, size / 10 + 1, 19);
            return walnut * grain;
        });
    }

    // Ceiling panels in a grid with thin light seams.
    private static Texture2D MakeCeiling()
    {
        const int size = 128;
        var panel = new Vector3(0.9f, 0.9f, 0.88f);
        return Make("Room Ceiling", size, size, (x, y) =>
        {
            var seam = x < 2 || y < 2 ? 0.78f : 1f;
            return panel * seam * (0.98f + 0.02f * Noise(x / 5f, y / 5f, size / 5 + 1, 23));
        });
    }
}
