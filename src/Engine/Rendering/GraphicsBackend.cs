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
}
