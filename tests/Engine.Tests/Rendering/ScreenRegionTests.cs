/*
 * Checks reading a rectangle of the screen through a backend that can only capture all of it. The
 * fake backend writes each pixel's position into its colour, so the bytes returned tell where they
 * were taken from. The current backend is static state, so each test saves it and puts it back in
 * a finally block, even when an assertion fails.
 */
namespace KalveroLens.Engine.Tests.Rendering;

public class ScreenRegionTests
{
    /// <summary>A host that only offers whole-screen captures: each pixel's red byte is its column, green its row from the top.</summary>
    private sealed class WholeScreenBackend(int width, int height) : IGraphicsBackend
    {
        public void RenderCamera(Camera camera) { }
        public byte[] ReadPixels(RenderTexture texture) => new byte[texture.Width * texture.Height * 4];
        public void ReleaseRenderTexture(RenderTexture texture) { }

        public Texture2D? CaptureScreen()
        {
            var texture = new Texture2D(width, height);
            var pixels = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Four bytes per pixel with the top row first. Column and row are cut to a byte,
                // so positions stay distinct only up to 256 in each direction.
                pixels[(y * width + x) * 4] = (byte)x;
                pixels[(y * width + x) * 4 + 1] = (byte)y;
                pixels[(y * width + x) * 4 + 3] = 255;
            }
            texture.SetPixels(pixels);
            return texture;
        }
    }

    [Fact]
    public void A_region_is_cut_from_a_whole_capture_with_the_origin_at_the_bottom_left()
    {
        using var world = new TestWorld();
        var previous = GraphicsBackend.Current;
        GraphicsBackend.Current = new WholeScreenBackend(8, 6);
        try
        {
            // Columns 2..4, the two rows above the bottom row: rows 3 and 4 counted from the top.
            var pixels = ScreenCapture.ReadScreenPixels(2, 1, 3, 2)!;
            Assert.Equal(3 * 2 * 4, pixels.Length);
            Assert.Equal([2, 3, 4, 2, 3, 4], Enumerable.Range(0, 6).Select(i => (int)pixels[i * 4]));
            Assert.Equal([3, 3, 3, 4, 4, 4], Enumerable.Range(0, 6).Select(i => (int)pixels[i * 4 + 1]));

            // Columns 6 to 8 pass the last column, 7. A region that leaves the screen on either
            // side gives null and is not clipped.
            Assert.Null(ScreenCapture.ReadScreenPixels(6, 0, 3, 2));
            Assert.Null(ScreenCapture.ReadScreenPixels(-1, 0, 3, 2));
        }
        finally
        {
            GraphicsBackend.Current = previous;
        }
    }

    [Fact]
    public void Without_a_drawing_host_nothing_is_read()
    {
        using var world = new TestWorld();
        var previous = GraphicsBackend.Current;
        // With no backend set the read returns null instead of throwing, so callers have to check
        // the result.
        GraphicsBackend.Current = null;
        try
        {
            Assert.Null(ScreenCapture.ReadScreenPixels(0, 0, 2, 2));
        }
        finally
        {
            GraphicsBackend.Current = previous;
        }
    }
}
