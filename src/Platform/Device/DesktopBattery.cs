using System.Globalization;

namespace KalveroLens.Platform;

/// <summary>The charging state the platform reports; the values are the platform's own.</summary>
public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4
}

/// <summary>Reads the first battery under /sys/class/power_supply; a machine without one runs on mains and counts as full.</summary>
internal static class DesktopBattery
{
    internal static string PowerSupplyFolder { get; set; } = "/sys/class/power_supply";

    public static (float Level, BatteryStatus Status) Read()
    {
        try
        {
            if (!Directory.Exists(PowerSupplyFolder)) return (1f, BatteryStatus.Unknown);
            foreach (var supply in Directory.GetDirectories(PowerSupplyFolder).Order(StringComparer.Ordinal))
            {
                var type = ReadText(Path.Combine(supply, "type"));
                if (!string.Equals(type, "Battery", StringComparison.OrdinalIgnoreCase)) continue;
                var level = float.TryParse(ReadText(Path.Combine(supply, "capacity")), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent)
                    ? Math.Clamp(percent / 100f, 0f, 1f)
                    : -1f;
                return (level, ParseStatus(ReadText(Path.Combine(supply, "status"))));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable supply folder tells as little as a missing one.
        }
        return (1f, BatteryStatus.Unknown);
    }

    internal static BatteryStatus ParseStatus(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "charging" => BatteryStatus.Charging,
        "discharging" => BatteryStatus.Discharging,
        "not charging" => BatteryStatus.NotCharging,
        "full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown
    };

    private static string? ReadText(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;
}
