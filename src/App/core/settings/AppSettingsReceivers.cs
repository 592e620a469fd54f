namespace Zandrel.ReactiveKit;

/// <summary>
/// Where the app settings hand their values to features that read them elsewhere. Each receiver is installed by
/// its feature; a value pushed while none is installed is kept in <see cref="Last"/> so a late feature can read it.
/// </summary>
public static class AppSettingsReceivers
{
    /// <summary>Drive speed scale of the car controller.</summary>
    public static Action<float>? DriveSpeedScale { get; set; }

    /// <summary>Global size multiplier of the hotspot billboards.</summary>
    public static Action<float>? HotspotGlobalScale { get; set; }

    /// <summary>Evasion speed scale of the hotspot billboards.</summary>
    public static Action<float>? HotspotEvasionSpeed { get; set; }

    /// <summary>The last values pushed, whether or not a receiver was installed.</summary>
    public static class Last
    {
        public static float? DriveSpeedScale { get; internal set; }
        public static float? HotspotGlobalScale { get; internal set; }
        public static float? HotspotEvasionSpeed { get; internal set; }
    }

    internal static void Reset()
    {
        DriveSpeedScale = HotspotGlobalScale = HotspotEvasionSpeed = null;
        Last.DriveSpeedScale = Last.HotspotGlobalScale = Last.HotspotEvasionSpeed = null;
    }
}
