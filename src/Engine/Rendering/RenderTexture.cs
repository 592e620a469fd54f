namespace KalveroLens.Engine;

/// <summary>
/// A texture cameras can draw into. The GPU copy is made on first use (or <see cref="Create"/>) and freed by
/// <see cref="Release"/> or destroying the texture; the size may change at any time.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        DepthBits = depthBits;
        FilterMode = FilterMode.Bilinear;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }

    /// <summary>Incremented when the size changes or the GPU copy is released; the backend remakes its copy when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>True after <see cref="Create"/> until <see cref="Release"/>; drawing into it creates it too.</summary>
    public bool IsCreated { get; internal set; }

    public void Create() => IsCreated = true;

    public void Release()
    {
        if (!IsCreated && BackendHandle is null) return;
        GraphicsBackend.Current?.ReleaseRenderTexture(this);
        IsCreated = false;
        Version++;
    }

    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>RGBA rows top-down; transparent black when no drawing host exists.</summary>
    public byte[] ReadPixels() => GraphicsBackend.Current?.ReadPixels(this) ?? new byte[_width * _height * 4];

    /// <summary>Copies the picture into <paramref name="destination"/>, resizing it to match.</summary>
    public void ReadPixels(Texture2D destination)
    {
        if (destination.Width != _width || destination.Height != _height) destination.Resize(_width, _height);
        destination.SetPixels(ReadPixels());
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is 1 to {Texture2D.MaxSide} pixels on each side.");
    }
}
