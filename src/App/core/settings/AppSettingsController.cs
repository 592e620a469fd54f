using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Applies the "appsettings" section of the first settings document before the document is published, and
/// restores the stored logging level and formats when it is created.
/// </summary>
public partial class AppSettingsController : SingletonBehaviour<AppSettingsController>
{
    protected override void Awake()
    {
        base.Awake();
        DebugZDL.LogLevel = Preferences.GetInt(PersistentSilenceAllLogs, 0);
        if (Preferences.HasKey(PersistentLogFormat)) DebugZDL.SetLogFormat(Preferences.GetString(PersistentLogFormat));
    }

    private static void ResetPersistentSettings() => FlagSettings.Store.ResetAll();
}
