/*
 * Gives settings and state tests a world whose constructor and dispose hooks clear the static hook
 * and URL expansions of SettingsService, so neither leaks between tests, and which keeps log lines
 * for Logged to search.
 */
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.settings;

/// <summary>A headless world with its own data and shipped folders that records every log line.</summary>
internal sealed class SettingsTestWorld : AppTestWorld
{
    public SettingsTestWorld() : base("kl-settings-")
    {
        SettingsService.ClearUrlExpansions();
        SettingsService.AppSettingsHook = null;
        World.Step(1f / 60);
    }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    public bool Logged(string fragment)
    {
        // Shares its lock with Record, since a line added during the enumeration would make it
        // throw.
        lock (Lines) return Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    protected override void Record(string text, LogType type)
    {
        lock (Lines) Lines.Add((text, type));
    }

    public void Ship(string relative, string text)
    {
        var full = Path.Combine(ShippedDir, relative);
        // The relative path may name folders that do not exist yet, and WriteAllText does not
        // create them.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    protected override void BeforeWorldDispose() => SettingsService.AppSettingsHook = null;

    protected override void AfterWorldDispose() => SettingsService.ClearUrlExpansions();

    public static string SampleSettingsText => File.ReadAllText(Path.Combine(ContentFolder, "v1.0.0", "android", "settings.json"));
}
