using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>How a picture of a car is drawn: lit and coloured, a white shape on black, or only the shape's outline.</summary>
public enum PictureStyle
{
    Shaded,
    Silhouette,
    Outline
}

/// <summary>What the picture shows and from where: the configuration, the camera and the backdrop.</summary>
public sealed record PictureSetup
{
    public required CarSpec Car { get; init; }
    public required Vector3 Eye { get; init; }
    public Vector3 Target { get; init; } = new(0, 0.65f, 0);
    public float FieldOfView { get; init; } = 30f;
    public string? ExtColor { get; init; }
    public string? Rim { get; init; }
    public bool SportBrakes { get; init; }
    public PictureStyle Style { get; init; } = PictureStyle.Shaded;
    public Vector3 BackgroundTop { get; init; } = new(0.86f, 0.89f, 0.93f);
    public Vector3 BackgroundBottom { get; init; } = new(0.64f, 0.7f, 0.77f);
    /// <summary>Only the wheel, as a rim thumbnail shows it.</summary>
    public bool WheelOnly { get; init; }
}

/// <summary>A printed image's lettering: the maker's name small above the model's name, centred in the band below the picture.</summary>
public sealed record PrintSetup(PictureSetup Picture, string Brand, string Name, int Width, int Height)
{
    /// <summary>Height of the dark band with the lettering.</summary>
    public int Band => Height / 4;
}

/// <summary>Draws the sample pictures; RGBA rows, top row first.</summary>
public interface IPictureRenderer
{
    byte[] Render(PictureSetup setup, int width, int height);

    byte[] Print(PrintSetup print);
}

/// <summary>Turns a coverage mask of the car into the silhouette and outline pictures.</summary>
public static class PictureMask
{
    /// <summary>
    /// Gaps the shape encloses (under the arches, between mirror and door) belong to it: only background that
    /// reaches the border stays background.
    /// </summary>
    public static void FillHoles(bool[] mask, int w, int h)
    {
        var outside = new bool[w * h];
        var queue = new Queue<int>();
        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            var i = y * w + x;
            if (mask[i] || outside[i]) return;
            outside[i] = true;
            queue.Enqueue(i);
        }
        for (var x = 0; x < w; x++)
        {
            Visit(x, 0);
            Visit(x, h - 1);
        }
        for (var y = 0; y < h; y++)
        {
            Visit(0, y);
            Visit(w - 1, y);
        }
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            var (x, y) = (i % w, i / w);
            Visit(x + 1, y);
            Visit(x - 1, y);
            Visit(x, y + 1);
            Visit(x, y - 1);
        }
        for (var i = 0; i < mask.Length; i++) mask[i] = !outside[i];
    }

    /// <summary>
    /// The picture of a mask sampled <paramref name="supersample"/> times finer than the picture: white where the
    /// shape is (silhouette) or where it meets the background within two picture pixels (outline), averaged down.
    /// </summary>
    public static byte[] Picture(bool[] mask, int width, int height, int supersample, PictureStyle style)
    {
        var w = width * supersample;
        var h = height * supersample;
        FillHoles(mask, w, h);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var sum = 0;
                for (var sy = 0; sy < supersample; sy++)
                    for (var sx = 0; sx < supersample; sx++)
                    {
                        var px = x * supersample + sx;
                        var py = y * supersample + sy;
                        var on = style == PictureStyle.Silhouette ? mask[py * w + px] : Edge(mask, w, h, px, py, supersample);
                        if (on) sum++;
                    }
                var v = (byte)Math.Clamp((int)MathF.Round(255f * sum / (supersample * supersample)), 0, 255);
                var o = (y * width + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = v;
                pixels[o + 3] = 255;
            }
        return pixels;
    }

    private static bool Edge(bool[] mask, int w, int h, int x, int y, int supersample)
    {
        if (!mask[y * w + x]) return false;
        var r = 2 * supersample;
        for (var dy = -r; dy <= r; dy += supersample)
            for (var dx = -r; dx <= r; dx += supersample)
            {
                var nx = x + dx;
                var ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || !mask[ny * w + nx]) return true;
            }
        return false;
    }
}
