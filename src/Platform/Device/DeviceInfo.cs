namespace KalveroLens.Platform;

/// <summary>
/// Desktop stand-in for the phone's device facts. The model text is a setting (the host passes
/// "--device-model"); memory comes from the runtime unless a value is set for it.
/// </summary>
public static class DeviceInfo
{
    /// <summary>What a desktop reports as its model when the host sets none.</summary>
    public const string DefaultDeviceModel = "Desktop";

    private static string _deviceModel = DefaultDeviceModel;

    /// <summary>Manufacturer and model name, as device rules match them.</summary>
    public static string DeviceModel
    {
        get => _deviceModel;
        set => _deviceModel = string.IsNullOrWhiteSpace(value) ? DefaultDeviceModel : value.Trim();
    }

    /// <summary>False simulates a phone whose tracker cannot start: the tracking layer offers no object tracker.</summary>
    public static bool HasObjectTracker { get; set; } = true;

    /// <summary>Set to report a fixed system memory; null reads the runtime's available memory.</summary>
    public static int? SystemMemoryOverrideMB { get; set; }

    /// <summary>Graphics memory the host reports; a desktop without a value reports 0.</summary>
    public static int GraphicsMemoryMB { get; set; }

    /// <summary>System memory in MB.</summary>
    public static int SystemMemoryMB
    {
        get
        {
            if (SystemMemoryOverrideMB is { } fixedValue) return fixedValue;
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>Horizontal and vertical pixel density of the display as the platform's display metrics give them; null lets the caller use the engine's screen density.</summary>
    public static (float X, float Y)? DisplayDensityDpi { get; set; }

    /// <summary>Set to report a fixed battery; null reads the desktop's power supply.</summary>
    public static (float Level, BatteryStatus Status)? BatteryOverride { get; set; }

    /// <summary>Charge 0 to 1, or −1 when the platform cannot tell.</summary>
    public static float BatteryLevel => BatteryOverride?.Level ?? DesktopBattery.Read().Level;

    public static BatteryStatus BatteryStatus => BatteryOverride?.Status ?? DesktopBattery.Read().Status;

    /// <summary>Back to the runtime's facts and the default model.</summary>
    public static void Reset()
    {
        _deviceModel = DefaultDeviceModel;
        SystemMemoryOverrideMB = null;
        GraphicsMemoryMB = 0;
        DisplayDensityDpi = null;
        BatteryOverride = null;
        HasObjectTracker = true;
    }

    /// <summary>Reads "--device-model &lt;text&gt;" or "--device-model=&lt;text&gt;" from command-line arguments; true when found.</summary>
    public static bool ApplyCommandLine(IReadOnlyList<string> args)
    {
        const string option = "--device-model";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == option && i + 1 < args.Count)
            {
                DeviceModel = args[i + 1];
                return true;
            }
            if (arg.StartsWith(option + "=", StringComparison.Ordinal))
            {
                DeviceModel = arg[(option.Length + 1)..];
                return true;
            }
        }
        return false;
    }
}
