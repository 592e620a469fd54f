namespace Zandrel.ReactiveKit;

/// <summary>
/// Where the drive mode reads the AR scale of the placed content: the AR state's scale once one exists and has a
/// scale; unscaled before that. Tests may replace it.
/// </summary>
public static class DriveARHooks
{
    public static Func<float> Scale { get; set; } = ARStateScale;

    internal static float ARStateScale()
    {
        var state = KalveroLens.App.AR.ARState.Existing;
        var scale = state is null ? 1f : state.scale.Value;
        return scale > 0 ? scale : 1f;
    }

    internal static float CurrentScale()
    {
        var scale = Scale();
        return float.IsFinite(scale) ? scale : 1f;
    }
}
