using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.Rendering;

public class TextureReadabilityTests
{
    [Fact]
    public void A_texture_kept_on_the_gpu_only_refuses_reads_once_its_copy_is_gone_and_takes_whole_writes()
    {
        using var world = new TestWorld();
        var texture = new Texture2D(2, 2) { Name = "Print" };
        texture.Fill(Color.Red);
        texture.MakeNoLongerReadable();
        // Until the upload the copy is still there.
        Assert.Equal(Color.Red, texture.GetPixel(1, 1));
        var version = texture.Version;

        texture.DropPixelsAfterUpload();
        Assert.False(texture.HasPixels);
        Assert.Equal(version, texture.Version);
        var message = Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0)).Message;
        Assert.Contains("\"Print\"", message);
        Assert.Throws<InvalidOperationException>(() => texture.SetPixel(0, 0, Color.Blue));
        Assert.Throws<InvalidOperationException>(() => texture.GetPixelsCopy());
        // A hit test on its sprite counts it as opaque rather than failing.
        Assert.Equal(1f, Sprite.Create(texture).AlphaAt(new Vector2(0.5f, 0.5f)));

        texture.SetPixels(new byte[2 * 2 * 4]);
        Assert.True(texture.HasPixels);
        Assert.Equal(version + 1, texture.Version);

        // A readable texture keeps its copy through an upload.
        var readable = new Texture2D(2, 2);
        readable.DropPixelsAfterUpload();
        Assert.Equal(16, readable.Pixels.Length);
    }
}
