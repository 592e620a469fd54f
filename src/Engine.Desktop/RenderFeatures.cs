namespace KalveroLens.Engine.Desktop;

/// <summary>The costly parts of the picture, each of which can be switched off to measure what it costs.</summary>
public static class RenderFeatures
{
    /// <summary>Smooths the scene's edges with a pass over the finished picture.</summary>
    public static bool AntiAliasing { get; set; } = true;

    /// <summary>Lights reflective materials from reflection probes; off, they take the flat ambient light.</summary>
    public static bool ImageBasedLighting { get; set; } = true;
}
