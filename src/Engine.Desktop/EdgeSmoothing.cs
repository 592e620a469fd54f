using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Anti-aliasing as a pass over the finished scene: the part of the picture where the reflective content (the car)
/// was drawn is copied into a texture and drawn back through a filter that finds contrast edges by their brightness
/// and blends each edge pixel along its edge. Multisampling would cost the software rasteriser every fragment of the
/// screen several times over; this costs one pass over the car's rectangle, and most of its pixels (those without an
/// edge) leave after five texture reads.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 middle = at(uv);
            float lM = luma(middle);
            float lNW = luma(at(uv + vec2(-1.0, -1.0) * texel));
            float lNE = luma(at(uv + vec2(1.0, -1.0) * texel));
            float lSW = luma(at(uv + vec2(-1.0, 1.0) * texel));
            float lSE = luma(at(uv + vec2(1.0, 1.0) * texel));
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas keep their pixel: most of the picture ends here.
            if (lMax - lMin < max(0.04, lMax * 0.125)) { finalColor = vec4(middle, 1.0); return; }
            // The edge runs across the brightness gradient; blend along it, further where it is nearly flat.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (at(uv - dir * (1.0 / 6.0)) + at(uv + dir * (1.0 / 6.0)));
            vec3 far = near * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lFar = luma(far);
            // A wide blend that overshoots the neighbourhood crossed another edge: keep the near one.
            finalColor = vec4((lFar < lMin || lFar > lMax) ? near : far, 1.0);
        }
        """;

    /// <summary>Pixels copied around the region, so the filter's reads near its border find the real picture.</summary>
    private const int Apron = 8;

    private readonly Shader _shader;
    private readonly int _texel;
    private Raylib_cs.Texture2D _copy;
    private bool _hasCopy;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The edge smoothing shader did not compile on this GL driver.");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Smooths the edges inside a back-buffer rectangle (pixels, origin bottom-left) of a screen of the given size.</summary>
    public unsafe void Apply(PixelRegion region, int screenWidth, int screenHeight)
    {
        var x0 = Math.Max(0, region.X - Apron);
        var y0 = Math.Max(0, region.Y - Apron);
        var x1 = Math.Min(screenWidth, region.X + region.Width + Apron);
        var y1 = Math.Min(screenHeight, region.Y + region.Height + Apron);
        if (x1 - x0 <= 2 * Apron || y1 - y0 <= 2 * Apron) return;
        if (!_hasCopy || _copy.Width < screenWidth || _copy.Height < screenHeight)
        {
            if (_hasCopy) Rlgl.UnloadTexture(_copy.Id);
            var id = Rlgl.LoadTexture(null, screenWidth, screenHeight, PixelFormat.UncompressedR8G8B8A8, 1);
            _copy = new Raylib_cs.Texture2D { Id = id, Width = screenWidth, Height = screenHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(_copy, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_copy, TextureWrap.Clamp);
            _hasCopy = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_copy.Id);
        GlNative.CopyToBoundTexture(x0, y0, x1 - x0, y1 - y0);
        Rlgl.DisableTexture();

        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / _copy.Width, 1f / _copy.Height), ShaderUniformDataType.Vec2);
        // Only the inner part goes back; its apron was there for the reads. The copy sits bottom-up in the texture's
        // corner: a negative source height turns it the right way up.
        var inner = new Rectangle(Apron, Apron, x1 - x0 - 2 * Apron, -(y1 - y0 - 2 * Apron));
        var destination = new Rectangle(x0 + Apron, screenHeight - (y1 - Apron), x1 - x0 - 2 * Apron, y1 - y0 - 2 * Apron);
        Raylib.DrawTexturePro(_copy, inner, destination, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_hasCopy) Rlgl.UnloadTexture(_copy.Id);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>A rectangle of pixels, origin bottom-left as GL counts them.</summary>
internal readonly record struct PixelRegion(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRegion Union(PixelRegion other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PixelRegion(x, y, Math.Max(X + Width, other.X + other.Width) - x, Math.Max(Y + Height, other.Y + other.Height) - y);
    }
}
