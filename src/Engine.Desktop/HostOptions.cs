namespace KalveroLens.Engine.Desktop;

/// <summary>How the desktop window host runs.</summary>
public sealed record HostOptions
{
    /// <summary>Window size in screen units; a phone-like portrait window by default.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second to pace at; 0 runs unpaced. The app's own target frame rate wins when it sets one.</summary>
    public int TargetFrameRate { get; init; } = 60;
    public bool VSync { get; init; }
    /// <summary>Run this many frames, then quit; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Saves the back buffer as PNG here after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Screen density reported to the engine; null derives it from the window's content scale.</summary>
    public float? Dpi { get; init; }
    /// <summary>Simulated insets (left, bottom, right, top) in pixels, as a phone's notch and home bar would leave.</summary>
    public (float Left, float Bottom, float Right, float Top) SafeInsets { get; init; }
    /// <summary>A window resized wider than tall is narrowed back to portrait, as a phone app locked to portrait stays.</summary>
    public bool KeepPortrait { get; init; }
    /// <summary>Opens the window hidden, for tools that only draw off screen.</summary>
    public bool Hidden { get; init; }
    /// <summary>Plays sound through the system's audio device when one exists.</summary>
    public bool Audio { get; init; } = true;
}
