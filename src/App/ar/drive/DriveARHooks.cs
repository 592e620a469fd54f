namespace Zandrel.ReactiveKit;

/// <summary>
/// Where the drive mode reads the AR scale of the placed content. The AR state installs its own source; until it
/// does, the content counts as unscaled.
/// </summary>
public static class DriveARHooks
{
    public static Func<float> Scale { get; set; } = static () => 1f;

    internal static float CurrentScale()
    {
        var scale = Scale();
        return float.IsFinite(scale) ? scale : 1f;
    }
}
