using StbImageSharp;

namespace KalveroLens.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear
}

/// <summary>Base of images the renderer can draw.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whatever the drawing backend keeps for this texture (a GPU handle); released when the texture is destroyed.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Raised when the texture is destroyed so the backend frees its copy.</summary>
    public static event Action<Texture>? Released;

    internal override void OnDestroyedByWorld()
    {
        Released?.Invoke(this);
        BackendHandle = null;
    }
}

/// <summary>An RGBA image in memory, rows stored top-down. Uploaded to the GPU by the host when it changes.</summary>
public sealed class Texture2D : Texture
{
    /// <summary>Images larger than this on either side are refused, so a hostile file cannot exhaust memory.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// The most pixels an image may decode to (64 MB of RGBA), checked from its header before decoding, for every
    /// image whatever it comes from: a small compressed file can otherwise claim any size.
    /// </summary>
    public const long MaxDecodedPixels = 4096L * 4096;

    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSide} pixels on each side.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Incremented on every pixel change; the host re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// False once <see cref="MakeNoLongerReadable"/> was called: the pixels live on the GPU only after their upload,
    /// and reading them then throws. Writing the whole image again (<see cref="SetPixels"/>, <see cref="Fill"/>,
    /// <see cref="LoadImage"/>) still works and is uploaded the same way.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>True while the pixels are held in memory (always for readable textures; until the upload otherwise).</summary>
    internal bool HasPixels => _pixels.Length > 0;

    /// <summary>For images only ever drawn (model and room textures, pictures): the host drops the memory copy once it is on the GPU.</summary>
    public void MakeNoLongerReadable() => IsReadable = false;

    /// <summary>The bytes to upload, readable or not.</summary>
    internal ReadOnlySpan<byte> PixelsForUpload => _pixels;

    /// <summary>After an upload: frees the memory copy of a texture nobody reads.</summary>
    internal void DropPixelsAfterUpload()
    {
        if (!IsReadable) _pixels = Array.Empty<byte>();
    }

    /// <summary>Gives back a memory copy (read from the GPU) so another window can upload it again.</summary>
    internal void RestorePixels(byte[] rgba)
    {
        if (rgba.Length == _width * _height * 4) _pixels = rgba;
    }

    /// <summary>RGBA bytes, rows top-down.</summary>
    public ReadOnlySpan<byte> Pixels => Readable();

    public byte[] GetPixelsCopy() => (byte[])Readable().Clone();

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        var size = _width * _height * 4;
        if (rgba.Length != size) throw new ArgumentException($"Expected {size} bytes of RGBA, got {rgba.Length}.");
        if (_pixels.Length != size) _pixels = new byte[size];
        rgba.CopyTo(_pixels);
        Version++;
    }

    private byte[] Readable() => IsReadable || HasPixels ? _pixels
        : throw new InvalidOperationException($"The texture \"{Name}\" is not readable: its pixels are kept on the GPU only.");

    public Color GetPixel(int x, int y)
    {
        var pixels = Readable();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = (y * _width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Readable();
        var i = (y * _width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
        Version++;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (_pixels.Length != _width * _height * 4) _pixels = new byte[_width * _height * 4];
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
        Version++;
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSide} pixels on each side.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture; false (texture unchanged) when the bytes are no image or too large.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var width, out var height, out var pixels)) return false;
        _width = width;
        _height = height;
        _pixels = pixels;
        Version++;
        return true;
    }

    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        if (!TryDecode(data, out var width, out var height, out var pixels)) return null;
        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels(pixels);
        return texture;
    }

    private static bool TryDecode(byte[] data, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        if (data is null || data.Length == 0) return false;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data));
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return false;
            if ((long)info.Value.Width * info.Value.Height > MaxDecodedPixels)
            {
                Log.Warning($"An image of {info.Value.Width} × {info.Value.Height} pixels is more than the limit of {MaxDecodedPixels} and is not decoded.");
                return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            pixels = image.Data;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }
    }
}
