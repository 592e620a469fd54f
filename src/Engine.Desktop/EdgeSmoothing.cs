using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Anti-aliasing as a pass over the finished scene: the part of the picture where the reflective content (the car)
/// was drawn is copied into a texture and drawn back through a filter that finds contrast edges by their brightness
/// and blends each edge pixel across it. Multisampling would cost the software rasteriser every fragment of the
/// screen several times over; this costs one pass over the car's rectangle, and most of its pixels (those without an
/// edge) leave after five texture reads; an edge pixel walks along its edge to both ends to see how much of it the
/// surface covers, so a long, nearly level edge shades evenly from step to step.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 bounds;
        out vec4 finalColor;
        // Reads stay inside the copied part of the texture.
        vec3 at(vec2 uv) { return texture(texture0, clamp(uv, bounds.xy, bounds.zw)).rgb; }
        float luma(vec2 uv) { return dot(at(uv), vec3(0.299, 0.587, 0.114)); }
        const float steps[8] = float[](1.0, 1.0, 1.5, 2.0, 2.0, 2.0, 4.0, 8.0);
        // Whole texels for the test every pixel takes: no filtering to pay for.
        float lumaAt(ivec2 t) { return dot(texelFetch(texture0, t, 0).rgb, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 t = ivec2(uv / texel);
            vec3 middle = texelFetch(texture0, t, 0).rgb;
            float lC = dot(middle, vec3(0.299, 0.587, 0.114));
            float lN = lumaAt(t + ivec2(0, 1));
            float lS = lumaAt(t - ivec2(0, 1));
            float lE = lumaAt(t + ivec2(1, 0));
            float lW = lumaAt(t - ivec2(1, 0));
            float lMin = min(lC, min(min(lN, lS), min(lE, lW)));
            float lMax = max(lC, max(max(lN, lS), max(lE, lW)));
            float range = lMax - lMin;
            // Flat areas keep their pixel: most of the picture ends here, after five reads.
            if (range < max(0.0625, lMax * 0.166)) { finalColor = vec4(middle, 1.0); return; }
            float lNW = lumaAt(t + ivec2(-1, 1));
            float lNE = lumaAt(t + ivec2(1, 1));
            float lSW = lumaAt(t - ivec2(1, 1));
            float lSE = lumaAt(t + ivec2(1, -1));
            // Is the edge more horizontal or more vertical?
            float horizontal = abs(lNW + lSW - 2.0 * lW) + 2.0 * abs(lN + lS - 2.0 * lC) + abs(lNE + lSE - 2.0 * lE);
            float vertical = abs(lNW + lNE - 2.0 * lN) + 2.0 * abs(lW + lE - 2.0 * lC) + abs(lSW + lSE - 2.0 * lS);
            bool isHorizontal = horizontal >= vertical;
            float l1 = isHorizontal ? lS : lW;
            float l2 = isHorizontal ? lN : lE;
            float g1 = l1 - lC;
            float g2 = l2 - lC;
            bool steepest1 = abs(g1) >= abs(g2);
            float gradient = 0.25 * max(abs(g1), abs(g2));
            float stepLength = isHorizontal ? texel.y : texel.x;
            float average;
            if (steepest1) { stepLength = -stepLength; average = 0.5 * (l1 + lC); }
            else average = 0.5 * (l2 + lC);
            // Walk both ways along the edge, half a pixel over it, until its contrast ends.
            vec2 onEdge = uv;
            if (isHorizontal) onEdge.y += stepLength * 0.5; else onEdge.x += stepLength * 0.5;
            vec2 along = isHorizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
            vec2 uv1 = onEdge - along;
            vec2 uv2 = onEdge + along;
            float end1 = luma(uv1) - average;
            float end2 = luma(uv2) - average;
            bool reached1 = abs(end1) >= gradient;
            bool reached2 = abs(end2) >= gradient;
            for (int i = 1; i < 8 && !(reached1 && reached2); i++)
            {
                if (!reached1) { uv1 -= along * steps[i]; end1 = luma(uv1) - average; reached1 = abs(end1) >= gradient; }
                if (!reached2) { uv2 += along * steps[i]; end2 = luma(uv2) - average; reached2 = abs(end2) >= gradient; }
            }
            float d1 = isHorizontal ? uv.x - uv1.x : uv.y - uv1.y;
            float d2 = isHorizontal ? uv2.x - uv.x : uv2.y - uv.y;
            bool toward1 = d1 < d2;
            float nearest = min(d1, d2);
            // How far along its step this pixel lies says how much of it the surface covers.
            float offset = -nearest / (d1 + d2) + 0.5;
            bool centreDarker = lC < average;
            bool rightWay = ((toward1 ? end1 : end2) < 0.0) != centreDarker;
            float edgeOffset = rightWay ? offset : 0.0;
            // Single-pixel detail (a thin line) blends by how much it stands out from its neighbours.
            float neighbours = (2.0 * (lN + lS + lE + lW) + lNW + lNE + lSW + lSE) / 12.0;
            float sub = clamp(abs(neighbours - lC) / range, 0.0, 1.0);
            sub = (-2.0 * sub + 3.0) * sub * sub;
            float finalOffset = max(edgeOffset, sub * sub * 0.75);
            vec2 shifted = uv;
            if (isHorizontal) shifted.y += finalOffset * stepLength; else shifted.x += finalOffset * stepLength;
            finalColor = vec4(at(shifted), 1.0);
        }
        """;

    /// <summary>Pixels copied around the region, so the filter's reads near its border find the real picture.</summary>
    private const int Apron = 16;

    private readonly Shader _shader;
    private readonly int _texel, _bounds;
    private Raylib_cs.Texture2D _copy;
    private bool _hasCopy;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The edge smoothing shader did not compile on this GL driver.");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
        _bounds = Raylib.GetShaderLocation(_shader, "bounds");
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
        Raylib.SetShaderValue(_shader, _bounds, new Vector4(0.5f / _copy.Width, 0.5f / _copy.Height, (x1 - x0 - 0.5f) / _copy.Width, (y1 - y0 - 0.5f) / _copy.Height), ShaderUniformDataType.Vec4);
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
