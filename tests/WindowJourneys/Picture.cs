/*
 * Turns an X window dump into a grid of RGB pixels that journeys can measure, compare and write
 * out. FromXwd checks and decodes the bytes. Contrasted derives a second, black and white picture
 * for text reading and leaves the source as it was. The region measures cut their box to the
 * picture and give zero or black when nothing remains. ToPpm and SavePng encode the same pixels,
 * the latter building its PNG chunks and checksums here.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KalveroLens.WindowJourneys;

/// <summary>An RGB colour read off the window.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public int Brightness => (R + G + B) / 3;

    /// <summary>
    /// The sum of the three channel differences, from 0 for equal colours to 765 between black and
    /// white.
    /// </summary>
    public int DistanceTo(Rgb other) => Math.Abs(R - other.R) + Math.Abs(G - other.G) + Math.Abs(B - other.B);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
}

/// <summary>A rectangle in window units.</summary>
public readonly record struct Box(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Halves round down: X 10 with Width 5 gives 12.
    /// </summary>
    public int CentreX => X + Width / 2;

    public int CentreY => Y + Height / 2;

    /// <summary>
    /// One past the last row, as Right is one past the last column, so loops run while y is less
    /// than Bottom. Y 10 with Height 5 gives 15, and the last row is 14.
    /// </summary>
    public int Bottom => Y + Height;

    public int Right => X + Width;

    /// <summary>
    /// The smallest box around both, including any gap between them. An empty box still counts by
    /// its position, so a default one stretches the result to the origin.
    /// </summary>
    public static Box Union(Box a, Box b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new Box(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}

/// <summary>The pixels of a window as xwd dumped them, and what the journeys do with them: save, compare, hand to OCR.</summary>
public sealed class Picture
{
    /// <summary>
    /// Stored row by row: the pixel at x, y has index y * Width + x, and the length must be Width *
    /// Height.
    /// </summary>
    private readonly Rgb[] _pixels;

    private Picture(int width, int height, Rgb[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Coordinates outside the picture read the nearest edge pixel, so probing past a border does
    /// not throw. The picture needs at least one pixel.
    /// </summary>
    public Rgb this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Reads an X window dump (ZPixmap, 24 or 32 bits a pixel, either byte order), as `xwd -silent` writes it.</summary>
    public static Picture FromXwd(byte[] dump)
    {
        // The fixed header is 25 fields of four bytes; this check keeps the field reads below
        // inside the dump.
        if (dump.Length < 100) throw new InvalidDataException("The window dump is shorter than its header.");
        // Header fields are read big-endian whatever the byte order of the pixels, which field 7
        // gives separately.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        var format = Field(2);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var colours = (int)Field(19);
        if (format != 2 || (bitsPerPixel != 32 && bitsPerPixel != 24)) throw new InvalidDataException($"Unsupported window dump: format {format}, {bitsPerPixel} bits a pixel.");
        // The colour map, 12 bytes an entry, lies between header and pixels: a header of 160 bytes
        // with 256 colours puts the first pixel at 160 + 3072 = 3232.
        var offset = headerSize + colours * 12;
        if (dump.Length < offset + bytesPerLine * height) throw new InvalidDataException("The window dump is shorter than its pixels.");
        var step = bitsPerPixel / 8;
        var pixels = new Rgb[width * height];
        for (var y = 0; y < height; y++)
        {
            // Rows start bytesPerLine apart, which can exceed the bytes used: 101 pixels of 24
            // bits fill 303 bytes and may be padded to 304. The slice leaves the padding out.
            var row = dump.AsSpan(offset + y * bytesPerLine, width * step);
            for (var x = 0; x < width; x++)
            {
                var p = row.Slice(x * step, step);
                // LSBFirst (0) stores blue first; MSBFirst stores the most significant byte first.
                pixels[y * width + x] = byteOrder == 0 ? new Rgb(p[2], p[1], p[0]) : new Rgb(p[step - 3], p[step - 2], p[step - 1]);
            }
        }

        return new Picture(width, height, pixels);
    }

    /// <summary>The share of pixels in <paramref name="region"/> that <paramref name="test"/> accepts (0 to 1).</summary>
    public double Share(Box region, Func<Rgb, bool> test)
    {
        // Only pixels inside the picture are counted, so a box half outside is judged by its
        // visible half.
        int hits = 0, all = 0;
        for (var y = Math.Max(0, region.Y); y < Math.Min(Height, region.Bottom); y++)
        for (var x = Math.Max(0, region.X); x < Math.Min(Width, region.Right); x++)
        {
            all++;
            if (test(_pixels[y * Width + x])) hits++;
        }

        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The share of pixels in <paramref name="region"/> that differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/>.</summary>
    public double ChangedShare(Picture other, Box region, int tolerance = 24)
    {
        // Only the area that both pictures cover is compared, so a difference in size does not
        // itself count as change.
        int hits = 0, all = 0;
        for (var y = Math.Max(0, region.Y); y < Math.Min(Math.Min(Height, other.Height), region.Bottom); y++)
        for (var x = Math.Max(0, region.X); x < Math.Min(Math.Min(Width, other.Width), region.Right); x++)
        {
            all++;
            // The tolerance itself still passes as unchanged: with 24, a distance of 24 is no hit
            // and 25 is one.
            if (this[x, y].DistanceTo(other[x, y]) > tolerance) hits++;
        }

        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The mean colour of <paramref name="region"/>.</summary>
    public Rgb Mean(Box region)
    {
        // Each channel is summed in a long and divided once at the end, rounding down.
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = Math.Max(0, region.Y); y < Math.Min(Height, region.Bottom); y++)
        for (var x = Math.Max(0, region.X); x < Math.Min(Width, region.Right); x++)
        {
            var p = _pixels[y * Width + x];
            r += p.R; g += p.G; b += p.B; n++;
        }

        return n == 0 ? default : new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>
    /// Black where a pixel's brightness stands out from the mean of its neighbourhood (either way), white elsewhere:
    /// text of any colour on any surface becomes black on white.
    /// </summary>
    public Picture Contrasted(int radius = 12, int margin = 40, int glyph = 44)
    {
        // A summed-area table: the entry at column x, row y holds the brightness total of the
        // pixels left of x and above y. The extra row and column stay zero, so boxes touching the
        // top or left edge need no special case.
        var sums = new long[(Width + 1) * (Height + 1)];
        for (var y = 0; y < Height; y++)
        {
            long row = 0;
            for (var x = 0; x < Width; x++)
            {
                row += Luma(_pixels[y * Width + x]);
                sums[(y + 1) * (Width + 1) + x + 1] = sums[y * (Width + 1) + x + 1] + row;
            }
        }

        var black = new Rgb(0, 0, 0);
        var white = new Rgb(255, 255, 255);
        var pixels = new Rgb[_pixels.Length];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            // The neighbourhood is cut at the borders, with x1 and y1 exclusive. At radius 12 it
            // has 25 by 25 pixels inside the picture but 13 by 13 in a corner.
            int x0 = Math.Max(0, x - radius), y0 = Math.Max(0, y - radius), x1 = Math.Min(Width, x + radius + 1), y1 = Math.Min(Height, y + radius + 1);
            // Four lookups give the box's total at any radius: the part above and the part to the
            // left are taken off, and their overlap, removed twice, is added back.
            var total = sums[y1 * (Width + 1) + x1] - sums[y0 * (Width + 1) + x1] - sums[y1 * (Width + 1) + x0] + sums[y0 * (Width + 1) + x0];
            // Divided by the area really covered, so cut neighbourhoods at the borders are not
            // taken for darker ones.
            var mean = total / ((x1 - x0) * (y1 - y0));
            // With the default margin and a mean of 200, a brightness of 150 turns black, while
            // 160 is exactly 40 away and stays white.
            pixels[y * Width + x] = Math.Abs(Luma(_pixels[y * Width + x]) - mean) > margin ? black : white;
        }

        DropLargeShapes(pixels, white, glyph);
        return new Picture(Width, Height, pixels);
    }

    // The edges of buttons and panels stand out as much as text does; what is larger than a glyph is not text.
    private void DropLargeShapes(Rgb[] pixels, Rgb white, int glyph)
    {
        // Each pixel is visited once over the whole scan, so a shape already judged is not
        // gathered again from another of its pixels.
        var seen = new bool[pixels.Length];
        var shape = new List<int>();
        var stack = new Stack<int>();
        for (var start = 0; start < pixels.Length; start++)
        {
            if (seen[start] || pixels[start] == white) continue;
            shape.Clear();
            stack.Push(start);
            // Marked when pushed rather than when popped, so a pixel reached from several
            // neighbours enters the stack once.
            seen[start] = true;
            int left = Width, right = 0, top = Height, bottom = 0;
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                shape.Add(i);
                int x = i % Width, y = i / Width;
                left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                // Neighbours are left, right, above and below, with -1 for those outside. The
                // tests on x stop a row's end from joining the start of the next row.
                foreach (var next in (ReadOnlySpan<int>)[x > 0 ? i - 1 : -1, x < Width - 1 ? i + 1 : -1, y > 0 ? i - Width : -1, y < Height - 1 ? i + Width : -1])
                {
                    if (next < 0 || seen[next] || pixels[next] == white) continue;
                    seen[next] = true;
                    stack.Push(next);
                }
            }

            // The extents are differences of inclusive positions: with a glyph of 44, a shape 45
            // pixels wide stays and one of 46 is erased. Either direction is enough.
            if (right - left > glyph || bottom - top > glyph)
                foreach (var i in shape) pixels[i] = white;
        }
    }

    /// <summary>
    /// Integer weights of 3, 6 and 1 tenths make green count most and keep the result within 0 to
    /// 255.
    /// </summary>
    private static int Luma(Rgb p) => (p.R * 3 + p.G * 6 + p.B) / 10;

    /// <summary>A binary PPM of the picture scaled up <paramref name="scale"/> times, which OCR reads small text from more surely.</summary>
    public byte[] ToPpm(int scale = 1)
    {
        var w = Width * scale;
        var h = Height * scale;
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
        var bytes = new byte[header.Length + w * h * 3];
        header.CopyTo(bytes, 0);
        var i = header.Length;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Integer division repeats each source pixel: at scale 2, columns 0 and 1 both come
            // from source column 0.
            var p = _pixels[y / scale * Width + x / scale];
            bytes[i++] = p.R;
            bytes[i++] = p.G;
            bytes[i++] = p.B;
        }

        return bytes;
    }

    public void SavePng(string path)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < Height; y++)
        {
            // A PNG row begins with its filter type; 0 means the bytes follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < Width; x++)
            {
                var p = _pixels[y * Width + x];
                raw.WriteByte(p.R);
                raw.WriteByte(p.G);
                raw.WriteByte(p.B);
            }
        }

        using var compressed = new MemoryStream();
        // The compressor is disposed before the bytes are taken, because the end of the zlib
        // stream is written only then.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Eight bits a channel, then colour type 2 for RGB without alpha. The three bytes left at
        // zero select the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes the data length, type, data and checksum, numbers big-endian. The length counts the
    /// data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The first result feeds the second call, giving the checksum of both arrays as if joined.
        // The starting value and the final inversion belong here, not in Crc32.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    /// <summary>
    /// The remainder for each byte value under the reflected CRC-32 polynomial, worked out once so
    /// that Crc32 handles a byte per lookup instead of a bit at a time.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Takes and returns the running value without inverting it, which lets calls be chained; empty
    /// input returns it unchanged.
    /// </summary>
    private static uint Crc32(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
