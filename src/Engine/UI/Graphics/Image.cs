using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum ImageType
{
    Simple,
    /// <summary>Nine-sliced: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    Filled
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360
}

/// <summary>Draws a sprite (or a plain colour without one) simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0 left or bottom; 1 right (top for vertical fills); for radial fills 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Scales a sliced sprite's border on screen.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Rounds the corners of a simple image by this many units (at most half its shorter side).</summary>
    public float CornerRadius { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathX.Clamp01(value);
    }

    /// <summary>Pointer hits count only where the sprite's alpha reaches this; 0 takes the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => Sprite?.Texture;

    [SceneCallable]
    public void SetSprite(Sprite? sprite) => Sprite = sprite;

    [SceneCallable]
    public void SetFillAmount(float amount) => FillAmount = amount;

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 pixels per unit a pixel is one UI unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var size = Sprite.Rect.Size * (100f / Sprite.PixelsPerUnit);
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rect = DrawnRect();
        var uv = Sprite?.UvRect ?? new UiRect(0, 0, 1, 1);
        var color = DrawColor;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                ImageGeometry.Sliced(mesh, rect, uv, SlicedBorder(rect), UvBorder(), FillCenter, color);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(mesh, rect, uv, FillMethod, FillOrigin, FillAmount, FillClockwise, color);
                break;
            case ImageType.Simple when CornerRadius > 0:
                ImageGeometry.Rounded(mesh, rect, uv, CornerRadius, color);
                break;
            default:
                mesh.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, color);
                break;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        if (Sprite is null) return true;
        var rect = DrawnRect();
        if (!rect.Contains(localPoint)) return false;
        Vector2 normalized;
        if (Type == ImageType.Sliced && Sprite.Border != Vector4.Zero)
        {
            var border = SlicedBorder(rect);
            var spriteBorder = Sprite.Border;
            var size = Sprite.Rect.Size;
            normalized = new Vector2(
                SliceAxis(localPoint.X - rect.XMin, rect.Width, border.X, border.Z, spriteBorder.X / size.X, spriteBorder.Z / size.X),
                SliceAxis(localPoint.Y - rect.YMin, rect.Height, border.Y, border.W, spriteBorder.Y / size.Y, spriteBorder.W / size.Y));
        }
        else
        {
            normalized = (localPoint - rect.Min) / rect.Size;
        }
        try
        {
            return Sprite.AlphaAt(normalized) >= AlphaHitTestMinimumThreshold;
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException)
        {
            return true;
        }
    }

    /// <summary>The rectangle the sprite covers: the whole rect, or the centred fit of the sprite's aspect.</summary>
    public UiRect DrawnRect()
    {
        var rect = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Type is ImageType.Sliced || Sprite.Rect.Height <= 0 || rect.Height <= 0) return rect;
        var spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        var rectAspect = rect.Width / rect.Height;
        var size = spriteAspect > rectAspect ? new Vector2(rect.Width, rect.Width / spriteAspect) : new Vector2(rect.Height * spriteAspect, rect.Height);
        return new UiRect(rect.Center - size / 2, size);
    }

    /// <summary>Border in local units; shrunk evenly when the rectangle is smaller than the two borders together.</summary>
    private Vector4 SlicedBorder(UiRect rect)
    {
        var sprite = Sprite!;
        var scale = 100f / sprite.PixelsPerUnit / (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        var b = sprite.Border * scale;
        var fx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        var fy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        return new Vector4(b.X * fx, b.Y * fy, b.Z * fx, b.W * fy);
    }

    private Vector4 UvBorder()
    {
        var sprite = Sprite!;
        var w = sprite.Texture.Width;
        var h = sprite.Texture.Height;
        return new Vector4(sprite.Border.X / w, sprite.Border.Y / h, sprite.Border.Z / w, sprite.Border.W / h);
    }

    /// <summary>Maps a position along a sliced axis back to 0..1 of the sprite.</summary>
    private static float SliceAxis(float position, float length, float startBorder, float endBorder, float startFraction, float endFraction)
    {
        if (position < startBorder) return startBorder > 0 ? position / startBorder * startFraction : 0;
        if (position > length - endBorder) return endBorder > 0 ? 1f - (length - position) / endBorder * endFraction : 1;
        var middle = length - startBorder - endBorder;
        var t = middle > 0 ? (position - startBorder) / middle : 0.5f;
        return startFraction + t * (1f - startFraction - endFraction);
    }
}
