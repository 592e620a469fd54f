using System.Numerics;
using KalveroLens.Engine.UI;
using Raylib_cs;
using EngineColor = KalveroLens.Engine.Color;
using RaylibTexture = Raylib_cs.Texture2D;

namespace KalveroLens.Engine.Desktop.UI;

/// <summary>
/// Draws the world's canvases over the 3D view: world-space canvases first, then screen canvases by sort order;
/// graphics in hierarchy order, each through its rectangle's world matrix and, for world-space canvases, the
/// camera's projection. Clipping goes through <see cref="ClipStack"/>, which masks push rectangles onto.
/// </summary>
public sealed unsafe class UiPainter : IOverlayPainter, IDisposable
{
    private readonly RaylibFonts _fonts = new();
    private readonly UiMesh _mesh = new();
    private readonly DesktopHost? _host;
    private int _frameHeight;

    public UiPainter(DesktopHost? host = null)
    {
        _host = host;
    }

    public int Order => 0;

    public ClipStack Clip { get; } = new();

    /// <summary>Adds a painter to the host, with the shipped font as the default and real glyph metrics for layout.</summary>
    public static UiPainter Install(DesktopHost host)
    {
        var painter = new UiPainter(host);
        host.Overlays.Add(painter);
        // The glyph atlases live in the window's GL context, so layout measures with them only while it is open.
        var previous = TextMeasurer.Current;
        ITextMeasurer? measurer = null;
        host.Opened += () =>
        {
            previous = TextMeasurer.Current;
            measurer = new RaylibTextMeasurer(painter._fonts);
            TextMeasurer.Current = measurer;
        };
        host.Closing += () =>
        {
            if (ReferenceEquals(TextMeasurer.Current, measurer)) TextMeasurer.Current = previous;
            painter.Dispose();
        };
        FontAsset.Default ??= ShippedFonts.LoadDefault();
        return painter;
    }

    public void Paint(OverlayFrame frame)
    {
        if (!World.HasCurrent) return;
        Paint(World.Current, frame.Height);
    }

    /// <summary>Paints every canvas of the world; call inside a frame whose 2D projection maps pixels from the top-left.</summary>
    public void Paint(World world, int frameHeight)
    {
        _frameHeight = frameHeight;
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
            {
                canvas.UpdateLayout();
                PaintObject(canvas, canvas.SceneObject);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Clip.Reset();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Dispose() => _fonts.Dispose();

    private void PaintObject(Canvas canvas, SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        if (CanvasGroup.EffectiveAlpha(obj) <= 0) return;
        foreach (var component in obj.Components)
        {
            if (component is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
            MaskedDrawing.Draw(Clip, graphic, () =>
            {
                if (graphic is Label label) PaintLabel(canvas, label);
                else PaintMesh(canvas, graphic);
            });
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++) PaintObject(canvas, obj.Transform.GetChild(i).SceneObject);
    }

    private void PaintMesh(Canvas canvas, Graphic graphic)
    {
        graphic.PopulateMesh(_mesh);
        if (_mesh.Indices.Count == 0) return;
        var (texture, topDown) = TextureOf(graphic.MainTexture);
        var matrix = graphic.Transform.LocalToWorldMatrix;
        // Everything goes out as quads (a triangle repeats its last corner): mixing draw modes in one batch misaligns its vertices.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < _mesh.Indices.Count; i += 3)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = _mesh.Vertices[_mesh.Indices[i + Math.Min(k, 2)]];
                Vertex(canvas, matrix, v.Position, new Vector2(v.Uv.X, topDown ? 1 - v.Uv.Y : v.Uv.Y), v.Color);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void PaintLabel(Canvas canvas, Label label)
    {
        var layout = label.GetLayout();
        if (layout.Glyphs.Count == 0) return;
        var matrix = label.Transform.LocalToWorldMatrix;
        var pixelsPerUnit = PixelsPerUnit(canvas, matrix);
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Codepoint is ' ' or '\t' || glyph.Font is null || glyph.Color.A <= 0) continue;
            var face = glyph.Bold && glyph.Font.BoldFace is { } bold && bold.HasGlyph(glyph.Codepoint) ? bold : glyph.Font;
            var pixelSize = Math.Clamp((int)MathF.Round(glyph.Size * pixelsPerUnit / 2f) * 2, 6, 320);
            if (_fonts.Get(face, pixelSize, glyph.Codepoint) is not { } atlas) continue;
            var fakeBold = glyph.Bold && face == glyph.Font;
            PaintGlyph(canvas, matrix, atlas, glyph, face, pixelSize, 0f);
            if (fakeBold) PaintGlyph(canvas, matrix, atlas, glyph, face, pixelSize, glyph.Size * 0.04f);
        }
    }

    private void PaintGlyph(Canvas canvas, Matrix4x4 matrix, Font atlas, PlacedGlyph glyph, FontAsset face, int pixelSize, float shift)
    {
        var index = Raylib.GetGlyphIndex(atlas, glyph.Codepoint);
        var info = atlas.Glyphs[index];
        var rec = atlas.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var k = glyph.Size / pixelSize;
        var pad = atlas.GlyphPadding;
        var lineTop = glyph.Position.Y + face.Metrics.Ascender * glyph.Size;
        var left = glyph.Position.X + shift + (info.OffsetX - pad) * k;
        var top = lineTop - (info.OffsetY - pad) * k;
        var right = left + rec.Width * k + 2 * pad * k;
        var bottom = top - rec.Height * k - 2 * pad * k;
        // Italic leans the glyph by shearing its top to the right.
        var lean = glyph.Italic ? 0.2f : 0f;
        var baseline = glyph.Position.Y;
        float Sheared(float x, float y) => x + (y - baseline) * lean;
        var tw = (float)atlas.Texture.Width;
        var th = (float)atlas.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(canvas, matrix, new Vector2(Sheared(left, top), top), new Vector2(u0, v0), glyph.Color);
        Vertex(canvas, matrix, new Vector2(Sheared(left, bottom), bottom), new Vector2(u0, v1), glyph.Color);
        Vertex(canvas, matrix, new Vector2(Sheared(right, bottom), bottom), new Vector2(u1, v1), glyph.Color);
        Vertex(canvas, matrix, new Vector2(Sheared(right, top), top), new Vector2(u1, v0), glyph.Color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Canvas canvas, Matrix4x4 matrix, Vector2 local, Vector2 uv, EngineColor color)
    {
        var screen = canvas.WorldToScreenPoint(Vector3.Transform(new Vector3(local, 0), matrix));
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(screen.X, _frameHeight - screen.Y);
    }

    /// <summary>Screen pixels per local unit at the graphic, so glyphs are rasterised at the size they show.</summary>
    private static float PixelsPerUnit(Canvas canvas, Matrix4x4 matrix)
    {
        var a = canvas.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, matrix));
        var b = canvas.WorldToScreenPoint(Vector3.Transform(Vector3.UnitY, matrix));
        var d = Vector2.Distance(a, b);
        return float.IsFinite(d) && d > 0 ? d : 1f;
    }

    private (RaylibTexture Texture, bool TopDown) TextureOf(Texture? texture)
    {
        var gpu = (_host ?? DesktopHost.Current)?.Gpu;
        if (gpu is not null) return gpu.TextureOf(texture);
        return (new RaylibTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 }, true);
    }
}

/// <summary>Nested clip rectangles in screen pixels (bottom-left origin); the innermost intersection is the scissor.</summary>
public sealed class ClipStack
{
    private readonly Stack<ScreenRect> _rects = new();
    public int Depth => _rects.Count;

    public void Push(ScreenRect rect)
    {
        if (_rects.Count > 0) rect = Intersect(_rects.Peek(), rect);
        Rlgl.DrawRenderBatchActive();
        _rects.Push(rect);
        Apply();
    }

    public void Pop()
    {
        if (_rects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        _rects.Pop();
        Apply();
    }

    internal void Reset()
    {
        if (_rects.Count == 0) return;
        _rects.Clear();
        Rlgl.DisableScissorTest();
    }

    private void Apply()
    {
        if (_rects.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var r = _rects.Peek();
        Rlgl.EnableScissorTest();
        // The GL scissor counts from the bottom-left like screen rectangles do.
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>The font shipped in "assets/fonts" beside the program.</summary>
public static class ShippedFonts
{
    public static FontAsset? LoadDefault()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var regular = FontAsset.Load(Path.Combine(folder, "DejaVuSans.ttf"));
        if (regular is null) return null;
        regular.BoldFace = FontAsset.Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"));
        // Icons are private-use characters the text font lacks; the fallback draws them from the icon font.
        if (Icons.LoadFont() is { } icons) regular.Fallbacks.Add(icons);
        return regular;
    }
}
