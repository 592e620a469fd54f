namespace KalveroLens.Engine;

/// <summary>What the drawing host offers code that renders on demand; headless worlds have none.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws one camera now into its target texture (or the back buffer).</summary>
    void RenderCamera(Camera camera);

    /// <summary>RGBA bytes of the texture's current picture, rows top-down.</summary>
    byte[] ReadPixels(RenderTexture texture);

    /// <summary>Frees the GPU copy of a render texture; it is made again on next use.</summary>
    void ReleaseRenderTexture(RenderTexture texture);

    /// <summary>The back buffer as drawn so far this frame, rows top-down; null when it cannot be read.</summary>
    Texture2D? CaptureScreen();

    /// <summary>
    /// RGBA bytes of a screen rectangle (origin bottom-left, as screen coordinates are), rows top-down; null when
    /// the rectangle is not wholly on screen or the screen cannot be read. Hosts that can read a part of the back
    /// buffer override this; the fallback copies the rectangle out of a whole capture.
    /// </summary>
    byte[]? ReadScreenPixels(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0) return null;
        var screen = CaptureScreen();
        if (screen is null) return null;
        try
        {
            if (x + width > screen.Width || y + height > screen.Height) return null;
            var result = new byte[width * height * 4];
            var source = screen.Pixels;
            var top = screen.Height - (y + height);
            for (var row = 0; row < height; row++)
                source.Slice(((top + row) * screen.Width + x) * 4, width * 4).CopyTo(result.AsSpan(row * width * 4));
            return result;
        }
        finally
        {
            EngineObject.Destroy(screen);
        }
    }
}

/// <summary>The current drawing host, set by the window host while it runs.</summary>
public static class GraphicsBackend
{
    public static IGraphicsBackend? Current { get; set; }
}

/// <summary>Reads what is on screen; meant for the end of a frame, after everything was drawn.</summary>
public static class ScreenCapture
{
    /// <summary>The screen as a new texture, or null without a drawing host.</summary>
    public static Texture2D? CaptureScreenshotAsTexture() => GraphicsBackend.Current?.CaptureScreen();

    /// <summary>RGBA rows top-down of a screen rectangle (origin bottom-left); null without a drawing host or off screen.</summary>
    public static byte[]? ReadScreenPixels(int x, int y, int width, int height) =>
        GraphicsBackend.Current?.ReadScreenPixels(x, y, width, height);
}
