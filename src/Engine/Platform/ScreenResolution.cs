namespace KalveroLens.Engine;

public sealed partial class ScreenState
{
    /// <summary>Whether the app asked for the whole display.</summary>
    public bool FullScreen { get; set; } = true;

    /// <summary>The refresh rate the app asked for last; 0 until it asks. The display may run at another.</summary>
    public int PreferredRefreshRate { get; set; }

    /// <summary>
    /// Asks for a rendering size. A headless world takes it at once; a desktop window keeps reporting its own size,
    /// as a phone's display keeps its panel size and only scales the picture.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen, int preferredRefreshRate = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A resolution is at least 1 by 1 pixel.");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        PreferredRefreshRate = preferredRefreshRate;
        if (preferredRefreshRate > 0) RefreshRate = preferredRefreshRate;
    }
}

public static partial class Screen
{
    public static bool FullScreen => State.FullScreen;

    public static void SetResolution(int width, int height, bool fullScreen, int preferredRefreshRate = 0) =>
        State.SetResolution(width, height, fullScreen, preferredRefreshRate);
}
