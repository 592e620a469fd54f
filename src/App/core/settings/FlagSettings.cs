namespace Zandrel.ReactiveKit;

/// <summary>The named user flags the app settings and the consent toggle read and write ("AppState.dat").</summary>
public interface IFlagSettingsStore
{
    /// <summary>The stored flag; a missing name first takes the default (in memory).</summary>
    bool GetSettingState(string name, bool defaultValue);

    /// <summary>Stores the flag in memory.</summary>
    void SetSettingState(string name, bool value);

    /// <summary>Writes the flags to their file.</summary>
    void Save();

    /// <summary>Deletes the file and forgets the flags.</summary>
    void ResetAll();
}

/// <summary>Where the flags live; the persistent settings service installs itself here.</summary>
public static class FlagSettings
{
    private static IFlagSettingsStore _store = new MemoryFlagSettingsStore();

    public static IFlagSettingsStore Store
    {
        get => _store;
        set => _store = value ?? new MemoryFlagSettingsStore();
    }

    /// <summary>Back to an empty in-memory store.</summary>
    internal static void Reset() => _store = new MemoryFlagSettingsStore();
}

/// <summary>Keeps the flags for this run only; used until the persistent settings are installed.</summary>
public sealed class MemoryFlagSettingsStore : IFlagSettingsStore
{
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);

    public bool GetSettingState(string name, bool defaultValue)
    {
        if (!_flags.TryGetValue(name, out var value)) _flags[name] = value = defaultValue;
        return value;
    }

    public void SetSettingState(string name, bool value) => _flags[name] = value;

    public void Save()
    {
    }

    public void ResetAll() => _flags.Clear();
}
