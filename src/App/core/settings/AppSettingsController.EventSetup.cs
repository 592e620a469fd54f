using System.Text;
using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

// Event set-up payloads and the maintenance commands they may carry. Payloads come from any scanned code or
// link, so everything that deletes data waits for the user's yes, and payload text shown in a dialog is escaped.
public partial class AppSettingsController
{
    public const string PersistentEventSetup = "eventSetup";
    public const string PersistentSilenceAllLogs = "silenceLogs";
    public const string PersistentLogFormat = "formatLogs";
    public const string TokenEventSetup = "eventSetup=";

    private const string EventSetupTitle = "Event Setup";
    private const string LogSettingsTitle = "Log settings";
    private const string RestartLine = "\n<b><color=red>Please restart the app now.</color></b>";
    private const string EventRemovedLine = "Event setup was removed. After a restart the app works in its normal mode.\n";

    private static IEventSetupDialogs _dialogs = new LoggingEventSetupDialogs();

    /// <summary>Where the event set-up shows its dialogs; the screen stack replaces the logging default.</summary>
    public static IEventSetupDialogs Dialogs
    {
        get => _dialogs;
        set => _dialogs = value ?? new LoggingEventSetupDialogs();
    }

    /// <summary>
    /// True when the part of <paramref name="text"/> between its first "?" and the next "?" (or the end) begins
    /// with "eventSetup="; the payload is what follows the token. Touches no shared state (runs on the QR worker).
    /// </summary>
    public static bool CheckForEventSetup(string? text, out string payload)
    {
        payload = "";
        if (string.IsNullOrEmpty(text)) return false;
        var start = text.IndexOf('?');
        if (start < 0) return false;
        var end = text.IndexOf('?', start + 1);
        var query = end < 0 ? text[(start + 1)..] : text[(start + 1)..end];
        if (!query.StartsWith(TokenEventSetup, StringComparison.Ordinal)) return false;
        payload = query[TokenEventSetup.Length..];
        return true;
    }

    /// <summary>Stores an event set-up for the next start, or runs the "clear" maintenance commands it carries.</summary>
    public static void SaveEventResponse(string? payload)
    {
        payload ??= "";
        if (payload.StartsWith("clear", StringComparison.Ordinal))
        {
            RunClearCommands(payload);
            return;
        }
        if (!IsUsableEventSetup(payload, out var reason))
        {
            DebugZDL.LogWarning(typeof(AppSettingsController), "event setup not stored (" + reason + "): " + LogText.Escape(EscapeRichText(payload)));
            Dialogs.ShowDialogRaw(EventSetupTitle, NotStoredBody, "ok", null);
            return;
        }
        var dot = payload.LastIndexOf('.');
        var name = dot < 0 ? payload : payload[..dot];
        var server = SettingsService.GetUrlExpansion(SettingsService.UrlServerIndex) ?? "";
        var address = SettingsService.EventSetupAddress(payload, server);
        var assets = AssetsService.Instance;
        if (address is null || assets is null)
        {
            DebugZDL.LogWarning(typeof(AppSettingsController), "event setup not stored (no server to load it from): " + LogText.Escape(EscapeRichText(payload)));
            Dialogs.ShowDialogRaw(EventSetupTitle, NotLoadedBody(name), "ok", null);
            return;
        }
        // Stored only once its document has loaded: a set-up that cannot be loaded would leave every later start
        // without content.
        var version = long.Parse(DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
        var loaded = false;
        // As the next start fetches it: "%platform" is then the plain platform, before the device rules add to it.
        var fetched = SettingsService.ExpandString(address.Replace("%platform", SettingsService.Platform, StringComparison.Ordinal));
        assets.LoadSettingsDocument(fetched, version).Subscribe(
            // A refused reply is still handed on when nothing better was found; it does not count as loaded.
            text => loaded = AssetChecks.SettingsDocumentText(text) is null,
            _ =>
            {
                if (!loaded)
                {
                    DebugZDL.LogWarning(typeof(AppSettingsController), "event setup not stored, its settings document could not be loaded: " + LogText.Escape(address));
                    Dialogs.ShowDialogRaw(EventSetupTitle, NotLoadedBody(name), "ok", null);
                    return;
                }
                Preferences.SetString(PersistentEventSetup, payload);
                Preferences.Save();
                Dialogs.ShowRestartDialog(EventSetupTitle,
                    "Event setup has been stored. After a restart the app is setup for <b>" + EscapeRichText(name) + "</b>.\n\n<b><color=red>Please restart the app now.</color></b>");
            });
    }

    private static string NotLoadedBody(string name) =>
        "The settings of the event setup <b>" + EscapeRichText(name) + "</b> could not be loaded. It was not stored; the app keeps its current setup.";

    public const int MaxEventSetupLength = 512;
    private const string NotStoredBody = "This event setup does not name a settings document on the app's server and was not stored.";

    /// <summary>
    /// Whether a payload may be stored: a settings path written as link text, on the app's server when one is known.
    /// The next start checks the server again; refusing here keeps the dialog from announcing a set-up that start
    /// would ignore.
    /// </summary>
    internal static bool IsUsableEventSetup(string payload, out string reason)
    {
        reason = "";
        if (payload.Length == 0 || payload.Length > MaxEventSetupLength)
        {
            reason = payload.Length == 0 ? "empty" : "too long";
            return false;
        }
        if (!KalveroLens.Platform.UniversalLinkPolicy.IsLinkText(payload))
        {
            reason = "not link text";
            return false;
        }
        var server = SettingsService.GetUrlExpansion(SettingsService.UrlServerIndex) ?? "";
        var isAddress = Uri.TryCreate(payload, UriKind.Absolute, out _) || payload.StartsWith("//", StringComparison.Ordinal);
        // An address is usable only on the app's server; a path is read relative to it.
        if (isAddress && (server.Length == 0 || !payload.StartsWith(server, StringComparison.Ordinal)))
        {
            reason = "an address that is not on the app's server";
            return false;
        }
        if (server.Length > 0 && SettingsService.EventSetupAddress(payload, server) is null)
        {
            reason = "not on the app's server " + server;
            return false;
        }
        return true;
    }

    /// <summary>The argument list of a "clear" payload: the text between its first and second ":", split at ",".</summary>
    internal static List<string> ParseClearArguments(string payload)
    {
        var parts = payload.Split(':');
        var list = parts.Length > 1 ? parts[1] : "";
        if (string.IsNullOrWhiteSpace(list)) return [""];
        return list.Split(',').ToList();
    }

    private static void RunClearCommands(string payload)
    {
        var arguments = ParseClearArguments(payload);
        var deletions = new List<string>();
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i].Trim();
            var deletes = DeletionText(argument);
            if (deletes is not null && !deletions.Contains(deletes)) deletions.Add(deletes);
            // Arguments these consume are their data, not commands.
            if (argument == "log-format") i++;
            else if (argument == "log-types") break;
        }
        if (deletions.Count == 0)
        {
            ExecuteClearArguments(arguments);
            return;
        }
        var body = new StringBuilder("This code asks to delete on this device:\n");
        foreach (var line in deletions) body.Append("- ").Append(line).Append('\n');
        body.Append("\nDo you want to continue?");
        Dialogs.ShowConfirmDialog(EventSetupTitle, body.ToString(), "delete", "cancel", () => ExecuteClearArguments(arguments));
    }

    private static string? DeletionText(string argument) => argument switch
    {
        "" or "event" => "the event setup",
        "settings" => "the privacy settings",
        "cars" => "all car models and cached data",
        "all" => "the privacy settings, all car models and cached data",
        _ => null
    };

    private static void ExecuteClearArguments(List<string> arguments)
    {
        var restart = new StringBuilder();
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            switch (argument.Trim())
            {
                case "":
                case "event":
                    Preferences.DeleteKey(PersistentEventSetup);
                    Preferences.Save();
                    restart.Append(EventRemovedLine);
                    break;
                case "settings":
                    ClearAppPrivacySettings();
                    restart.Append("Privacy settings removed.\n");
                    break;
                case "cars":
                    ClearAppCachedData();
                    restart.Append("All car models and cached data removed.\n");
                    break;
                case "all":
                    ClearAppSettingsAndModels();
                    restart.Append("Privacy settings, car models and cached data removed.\n");
                    break;
                case "log-on":
                    DebugZDL.LogLevel = 1;
                    Preferences.SetInt(PersistentSilenceAllLogs, 1);
                    Preferences.Save();
                    DebugZDL.Log(typeof(AppSettingsController), "logs switched on (log on).");
                    Dialogs.ShowDialogRaw(LogSettingsTitle, "Logging is switched on!", "on", null);
                    break;
                case "log-off":
                    DebugZDL.Log(typeof(AppSettingsController), "logs switched off.");
                    DebugZDL.LogLevel = 0;
                    Preferences.DeleteKey(PersistentSilenceAllLogs);
                    Preferences.Save();
                    Dialogs.ShowDialogRaw(LogSettingsTitle, "Logging is switched off!", "off", null);
                    break;
                case "log-full":
                    DebugZDL.LogLevel = 2;
                    DebugZDL.Log(typeof(AppSettingsController), "logs switched on (log full).");
                    Preferences.SetInt(PersistentSilenceAllLogs, 2);
                    Preferences.Save();
                    Dialogs.ShowDialogRaw(LogSettingsTitle, "Logging is switched on!\n<i>(full logs)</i>", "on", null);
                    break;
                case "log-format":
                {
                    DebugZDL.LogLevel = 2;
                    DebugZDL.Log(typeof(AppSettingsController), "logs switched on (log format).");
                    Preferences.SetInt(PersistentSilenceAllLogs, 2);
                    var formatAccepted = true;
                    if (i + 1 < arguments.Count)
                    {
                        var format = arguments[++i];
                        // Only a format that formats cleanly is kept; a stored broken one would come back at every start.
                        formatAccepted = DebugZDL.SetLogFormat(format);
                        if (formatAccepted) Preferences.SetString(PersistentLogFormat, format);
                        else DebugZDL.LogError(typeof(AppSettingsController), "log format not accepted, formats unchanged: " + format);
                    }
                    Preferences.Save();
                    Dialogs.ShowDialogRaw(LogSettingsTitle,
                        formatAccepted
                            ? "Logging is switched on!\n<i>(full formatted logs)</i>"
                            : "Logging is switched on!\n<i>(full logs; the log format was not valid and is not used)</i>",
                        "on", null);
                    break;
                }
                case "log-types":
                {
                    DebugZDL.LogLevel = 2;
                    var names = arguments.Skip(i + 1).Select(n => n.Trim()).ToList();
                    i = arguments.Count;
                    DebugZDL.Log(typeof(AppSettingsController), "logs switched on (log types).\n   types: " + string.Join(",", names));
                    foreach (var name in names)
                        foreach (var type in AppLogTypes.Resolve(name))
                            DebugZDL.DebugLogTypes.Add(type);
                    Dialogs.ShowDialogRaw(LogSettingsTitle,
                        "Logging types activated!\n<i>This is only temporary and will not be active the next time you start the application</i>", "on", null);
                    break;
                }
                default:
                    DebugZDL.Log(typeof(AppSettingsController), "event clear argument: " + argument);
                    break;
            }
        }
        if (restart.Length > 0) Dialogs.ShowRestartDialog(EventSetupTitle, restart + RestartLine);
    }

    /// <summary>Deletes the user's persistent settings file and empties the map.</summary>
    public static void ClearAppPrivacySettings()
    {
        var folder = Application.PersistentDataPath;
        try
        {
            ResetPersistentSettings();
            DebugZDL.LogWarning(typeof(AppSettingsController), "deleted app privacy settings in " + folder + ".");
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AppSettingsController), "couldn't delete app privacy settings in " + folder + ".\n" + ex.Message);
        }
    }

    /// <summary>Folders of the data folder that hold the user's own things, not downloaded content.</summary>
    public static readonly IReadOnlyList<string> KeptFolders = [KalveroLens.Platform.Share.SharedFolder.FolderName, World.LogFolderName];

    /// <summary>
    /// Deletes every folder directly inside the data folder (the asset cache with the downloaded cars) except the
    /// user's saved pictures and the logs; files there stay.
    /// </summary>
    public static void ClearAppCachedData()
    {
        var folder = Application.PersistentDataPath;
        DebugZDL.LogWarning(typeof(AppSettingsController), "deleted all cached data (including models) in " + folder + ".");
        if (!AppDataFolder.IsSafeToClear(folder, out var reason))
        {
            DebugZDL.LogError(typeof(AppSettingsController), "couldn't delete folder " + folder + ".\n" + reason);
            return;
        }
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugZDL.LogError(typeof(AppSettingsController), "couldn't delete folder " + folder + ".\n" + ex.Message);
            return;
        }
        foreach (var sub in folders)
        {
            if (KeptFolders.Contains(Path.GetFileName(sub), StringComparer.OrdinalIgnoreCase)) continue;
            try
            {
                AppDataFolder.DeleteInside(folder, sub);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                DebugZDL.LogError(typeof(AppSettingsController), "couldn't delete folder " + sub + ".\n" + ex.Message);
            }
        }
    }

    public static void ClearAppSettingsAndModels()
    {
        ClearAppPrivacySettings();
        ClearAppCachedData();
    }

    /// <summary>Replaces the rich-text brackets of payload text so a code cannot restyle a dialog or add links to it.</summary>
    internal static string EscapeRichText(string text) => text.Replace('<', '\u2039').Replace('>', '\u203A');
}
