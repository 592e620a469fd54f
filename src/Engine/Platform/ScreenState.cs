using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>A rectangle in pixels with the origin at the bottom-left, as screen coordinates are.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>The orientation the app asks the screen to take; auto rotation follows the device.</summary>
public enum ScreenOrientation
{
    AutoRotation,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight
}

/// <summary>Size, density and safe area of the screen the world draws to. The host keeps it current.</summary>
public sealed partial class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 160f;
    /// <summary>Insets from the edges that stay free of UI (left, bottom, right, top) in pixels.</summary>
    public (float Left, float Bottom, float Right, float Top) SafeInsets { get; set; }
    public int RefreshRate { get; set; } = 60;
    public ScreenRect SafeArea => new(SafeInsets.Left, SafeInsets.Bottom,
        MathF.Max(0, Width - SafeInsets.Left - SafeInsets.Right), MathF.Max(0, Height - SafeInsets.Bottom - SafeInsets.Top));
    /// <summary>Named quality levels; the current one is an index into them.</summary>
    public List<string> QualityLevels { get; } = new() { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    public int QualityLevel { get; set; } = 3;
    /// <summary>0 full-size textures, 1 half, 2 quarter.</summary>
    public int MasterTextureLimit { get; set; }
    /// <summary>The requested orientation; the host applies it where the platform can rotate.</summary>
    public ScreenOrientation Orientation { get; set; }
}

public static partial class Screen
{
    private static ScreenState State => World.Current.Screen;
    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static ScreenRect SafeArea => State.SafeArea;
    public static int RefreshRate => State.RefreshRate;

    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }
}
