/*
 * Checks that image decoding is limited by pixel count, using PNG files built in memory that are
 * tiny on disk but large once decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KalveroLens.Engine.Tests.Rendering;

public class TextureDecodeTests
{
    /// <summary>A one-bit grey PNG of all black: a few kilobytes on disk whatever its size decoded.</summary>
    private static byte[] BlackPng(int width, int height)
    {
        // Each row is one filter byte plus its pixels packed eight to a byte and rounded up: a
        // width of 64 takes 1 + 8 = 9 bytes.
        var rows = new byte[height * (1 + (width + 7) / 8)];
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are read, as that writes out its last
        // block; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // One bit per sample; the bytes left at zero mean grey, with no interlacing.
        header[8] = 1;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // the decoder does not check chunk checksums
        }
        Chunk("IHDR", header);
        Chunk("IDAT", compressed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// 4096 x 4096 is 16,777,216 pixels and passes; 8192 x 2049 is just one row of 8192 more and is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(64, 64, true)]
    [InlineData(4096, 4096, true)]
    [InlineData(8192, 2049, false)]
    [InlineData(8192, 8192, false)]
    public void Images_over_the_one_pixel_cap_are_refused_before_decoding(int width, int height, bool decoded)
    {
        using var world = new World(new WorldOptions { DataPath = Directory.CreateTempSubdirectory("kl-tex-").FullName, LogToConsole = false, LogToFile = false });
        var bytes = BlackPng(width, height);
        // Keeps the files small, so a refusal can only come from the dimensions and not from the
        // length of the data.
        Assert.True(bytes.Length < 300_000);

        var texture = Texture2D.FromImageBytes(bytes);

        Assert.Equal(decoded, texture is not null);
        if (texture is not null) Assert.Equal((width, height), (texture.Width, texture.Height));
    }
}
