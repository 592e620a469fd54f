using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum UiScaleMode
{
    /// <summary>The canvas scale is <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas scales so the reference resolution fits the screen, matching width, height or between.</summary>
    ScaleWithScreenSize
}

/// <summary>Sets the scale factor of the canvas beside it from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public UiScaleMode UiScaleMode { get; set; } = UiScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 matches the width, 1 the height; values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    [SceneCallable]
    public void SetScaleFactor(float value) => ScaleFactor = value;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == UiScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // Blending in log space keeps a 2x-wide and a 2x-tall screen symmetric around the reference.
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, MathX.LerpUnclamped(logWidth, logHeight, MathX.Clamp01(MatchWidthOrHeight)));
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        var screen = World.Current.Screen;
        var scale = ComputeScale(screen.Width, screen.Height);
        if (MathF.Abs(scale - canvas.ScaleFactor) > 1e-6f) canvas.ScaleFactor = scale;
    }
}
