/*
 * Checks the event set-up: taking a payload out of a scanned link, storing a settings address for
 * the next start, and running the "clear" commands that delete data or change logging.
 * CheckForEventSetup extracts the payload and SaveEventResponse acts on it, either as a command or
 * as an address whose document must load from the app's server before it is stored. The dialogs
 * are replaced by a recorder, so the order and text of its calls show which path was taken.
 * Addresses are fetched over several steps and need WaitForDialog, while commands and payloads
 * refused at once can be checked directly.
 */
using KalveroLens.App.Tests.core.assets;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Settings;

public sealed class EventSetupTests : IClassFixture<ContentServerFixture>, IDisposable
{
    /// <summary>
    /// The least these tests need for a document to be accepted as settings; it is served under
    /// each address that is meant to succeed.
    /// </summary>
    private const string SettingsDocument = """{ "appsettings": {}, "kalvero": { "models": [] } }""";
    private readonly KitTestWorld _world = new(logLevel: 1);
    private readonly RecordingDialogs _dialogs = new();
    private readonly ContentServerFixture _content;

    public EventSetupTests(ContentServerFixture content)
    {
        _content = content;
        AppSettingsController.Dialogs = _dialogs;
        // The set-up's document is loaded from the app's server before it is stored.
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, Server);
        foreach (var path in new[] { "events/fair/settings.json", "events/fair-2026/settings.json", "v1.0.0/android/settings.json" })
            content.Serve(path, SettingsDocument);
        // Valid JSON that is not a settings document, as a network's sign-in page might return;
        // loading must fail on its content, not on its syntax.
        content.Serve("events/portal/settings.json", """{ "status": "sign in to the hotel network" }""");
    }

    public void Dispose()
    {
        // The dialogs and the URL expansions are static, so they are cleared here to keep them out
        // of the next test.
        AppSettingsController.Dialogs = null!;
        SettingsService.ClearUrlExpansions();
        _world.Dispose();
    }

    /// <summary>
    /// The trailing slash is cut so that payloads and expansions can add their own without doubling
    /// it.
    /// </summary>
    private string Server => _content.Server.BaseUri.AbsoluteUri.TrimEnd('/');

    /// <summary>Steps until the set-up has shown its outcome (the document is fetched first).</summary>
    private void WaitForDialog(int count = 1) => Assert.True(_world.StepUntil(() => _dialogs.Calls.Count >= count), "no dialog");

    private static string DataPath => Application.PersistentDataPath;

    /// <summary>
    /// The payload starts after the exact text "?eventSetup=" and ends at the next "?", so
    /// "a.json&amp;lang=de?ignored" gives "a.json&amp;lang=de". The name must come first in the
    /// query and is case-sensitive. An empty payload still counts as found, while null or empty
    /// text does not.
    /// </summary>
    [Theory]
    [InlineData("https://x.test/app?eventSetup=events/fair/settings.json", true, "events/fair/settings.json")]
    [InlineData("kl://open?eventSetup=a.json&lang=de?ignored", true, "a.json&lang=de")]
    [InlineData("?eventSetup=", true, "")]
    [InlineData("https://x.test/app?webcode=ABC", false, "")]
    [InlineData("https://x.test/app?x=1&eventSetup=a.json", false, "")]
    [InlineData("eventSetup=a.json", false, "")]
    [InlineData("https://x.test/app?EventSetup=a.json", false, "")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void Payload_is_the_query_after_the_token(string? text, bool expected, string payload)
    {
        Assert.Equal(expected, AppSettingsController.CheckForEventSetup(text, out var found));
        Assert.Equal(payload, found);
    }

    /// <summary>
    /// The text between the colons is split at commas, so "clear:cars:ignored,too" gives only
    /// "cars". With nothing or only blanks there, the result is one empty argument, not an empty
    /// list, and that one stands for the event set-up.
    /// </summary>
    [Theory]
    [InlineData("clear", new[] { "" })]
    [InlineData("clear:", new[] { "" })]
    [InlineData("clear:  ", new[] { "" })]
    [InlineData("clear:settings,whatever", new[] { "settings", "whatever" })]
    [InlineData("clear:cars:ignored,too", new[] { "cars" })]
    public void Clear_arguments_are_the_text_between_the_first_two_colons(string payload, string[] expected)
    {
        Assert.Equal(expected, AppSettingsController.ParseClearArguments(payload));
    }

    [Fact]
    public void Stored_set_up_keeps_the_whole_path_and_names_it_without_its_extension()
    {
        AppSettingsController.SaveEventResponse("events/fair/settings.json");
        // The address is stored only after its document has been fetched, so the preferences must
        // not be read before the dialog appears.
        WaitForDialog();

        Assert.Equal("events/fair/settings.json", Preferences.GetString("eventSetup"));
        var restart = Assert.Single(_dialogs.Calls);
        Assert.Equal(("restart", "Event Setup"), (restart.Kind, restart.Title));
        Assert.Contains("app is setup for <b>events/fair/settings</b>.", restart.Body);
        // Saved to the file, not only in memory.
        Assert.Contains("events/fair/settings.json", File.ReadAllText(World.Current.Preferences.FilePath));
    }

    [Fact]
    public void Scanned_set_up_is_stored_for_the_next_start_and_asks_for_a_restart()
    {
        // The second "?" ends the payload, so the source parameter does not become part of the
        // stored address.
        const string scanned = "https://lens.kalvero.test/app?eventSetup=events/fair-2026/settings.json?source=poster";
        var invoke = new SceneObject("QR").AddComponent<AppSettingsInvoke>();

        Assert.True(AppSettingsController.CheckForEventSetup(scanned, out var payload));
        invoke.InvokeAppSettingsEvent(payload);
        WaitForDialog();

        var restart = Assert.Single(_dialogs.Calls);
        Assert.Equal("restart", restart.Kind);
        Assert.Contains("<b>events/fair-2026/settings</b>", restart.Body);
        // The next start reads the address from the saved preferences.
        var nextStart = new PreferenceStore(World.Current.Preferences.FilePath);
        Assert.Equal("events/fair-2026/settings.json", nextStart.GetString("eventSetup"));
    }

    [Fact]
    public void Markup_in_a_payload_is_neither_stored_nor_shown()
    {
        AppSettingsController.SaveEventResponse("<color=red><link=\"http://evil\">x</link></color>.json");

        // There is no wait here: the payload is refused before any download, so the dialog is
        // already recorded.
        var body = Assert.Single(_dialogs.Calls).Body;
        Assert.DoesNotContain("evil", body);
        Assert.Contains("was not stored", body);
        Assert.False(Preferences.HasKey("eventSetup"));
    }

    [Theory]
    [InlineData("v1.0.0/android/settings.json", true)]
    [InlineData("{server}/v1.0.0/android/settings.json", true)]
    [InlineData("https://evil.example/settings.json", false)]
    [InlineData("http://127.0.0.1:1/settings.json", false)]
    [InlineData("{server}@evil.example/settings.json", false)]
    public void Only_a_set_up_on_the_apps_server_is_stored(string payload, bool stored)
    {
        // The server's address is known only at run time, so the test data carries a marker that
        // is filled in here.
        AppSettingsController.SaveEventResponse(payload.Replace("{server}", Server));
        WaitForDialog();

        Assert.Equal(stored, Preferences.HasKey("eventSetup"));
        // The kind of dialog tells the outcome: "restart" after storing, "raw" for a plain message
        // that it was refused.
        Assert.Equal(stored ? "restart" : "raw", Assert.Single(_dialogs.Calls).Kind);
    }

    [Fact]
    public void A_set_up_with_placeholders_is_checked_at_the_address_the_next_start_fetches()
    {
        // The device rules have added a model folder to the platform since this start began.
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        // With this value the address would expand to v1.0.0/android/high/settings.json, which is
        // not served. The check must use the plain platform, android, as the next start will.
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");

        AppSettingsController.SaveEventResponse("%version/%platform/settings.json");
        WaitForDialog();

        // The placeholders are stored unexpanded, so each start fills in its own version and
        // platform.
        Assert.Equal("%version/%platform/settings.json", Preferences.GetString("eventSetup"));
        Assert.Equal("restart", Assert.Single(_dialogs.Calls).Kind);
    }

    /// <summary>
    /// The first address is not served at all; the second answers, but with JSON that holds no
    /// settings.
    /// </summary>
    [Theory]
    [InlineData("does-not-exist.json")]
    [InlineData("events/portal/settings.json")]
    public void A_set_up_whose_settings_document_does_not_load_is_not_stored(string payload)
    {
        AppSettingsController.SaveEventResponse(payload);
        WaitForDialog();

        Assert.False(Preferences.HasKey("eventSetup"));
        var dialog = Assert.Single(_dialogs.Calls);
        Assert.Equal("raw", dialog.Kind);
        Assert.Contains("could not be loaded. It was not stored", dialog.Body);
        // The file may not exist at all when nothing was saved, so its text is read only if it is
        // there.
        Assert.False(File.Exists(World.Current.Preferences.FilePath) && File.ReadAllText(World.Current.Preferences.FilePath).Contains("eventSetup"));
    }

    [Fact]
    public void Clear_removes_the_event_set_up_after_confirmation()
    {
        Preferences.SetString("eventSetup", "events/a.json");

        AppSettingsController.SaveEventResponse("clear");

        Assert.False(Preferences.HasKey("eventSetup"));
        // The question comes before the deletion and the request to restart after it.
        Assert.Equal(["confirm", "restart"], _dialogs.Calls.Select(c => c.Kind));
        Assert.Contains("the event setup", _dialogs.Calls[0].Body);
        Assert.Equal("Event setup was removed. After a restart the app works in its normal mode.\n\n<b><color=red>Please restart the app now.</color></b>",
            _dialogs.Calls[1].Body);
    }

    [Fact]
    public void Declined_clear_deletes_nothing_and_runs_no_other_argument()
    {
        Preferences.SetString("eventSetup", "events/a.json");
        var cached = Directory.CreateDirectory(Path.Combine(DataPath, "cache")).FullName;
        _dialogs.Confirm = false;

        // One question covers the whole list. Declining it also stops "log-full", which deletes
        // nothing by itself: the level stays at 1 instead of going to 2.
        AppSettingsController.SaveEventResponse("clear:log-full,cars");

        Assert.True(Directory.Exists(cached));
        Assert.True(Preferences.HasKey("eventSetup"));
        Assert.Equal(1, DebugZDL.LogLevel);
        Assert.Equal("confirm", Assert.Single(_dialogs.Calls).Kind);
    }

    [Fact]
    public void Without_a_screen_stack_nothing_is_deleted()
    {
        // Without dialogs nobody can confirm, and that counts as a refusal.
        AppSettingsController.Dialogs = null!;
        var cached = Directory.CreateDirectory(Path.Combine(DataPath, "cache")).FullName;

        AppSettingsController.SaveEventResponse("clear:cars");

        Assert.True(Directory.Exists(cached));
    }

    [Fact]
    public void Clear_cars_deletes_the_downloaded_folders_and_keeps_files_saved_pictures_and_logs()
    {
        // Parent leads back from "cars" to "AssetCache", since the whole cache folder is expected
        // to go, not just the part named in the command.
        var cache = Directory.CreateDirectory(Path.Combine(DataPath, "AssetCache", "cars")).Parent!.FullName;
        File.WriteAllText(Path.Combine(cache, "cars", "car.bundle"), "x");
        var picture = Path.Combine(Directory.CreateDirectory(Path.Combine(DataPath, "Shared")).FullName, "car.png");
        File.WriteAllText(picture, "x");
        var logFile = Path.Combine(Directory.CreateDirectory(Path.Combine(DataPath, "Logs")).FullName, "old.log");
        File.WriteAllText(logFile, "x");
        var kept = Path.Combine(DataPath, "AppState.dat");
        File.WriteAllText(kept, "x");
        var outside = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"))).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        var link = Path.Combine(DataPath, "linked");
        // The link sits in the data folder but points outside it; a recursive delete that followed
        // it would remove keep.txt.
        Directory.CreateSymbolicLink(link, outside);
        try
        {
            AppSettingsController.SaveEventResponse("clear:cars");

            Assert.False(Directory.Exists(cache));
            Assert.False(Directory.Exists(link));
            Assert.True(File.Exists(kept));
            Assert.True(File.Exists(picture));
            Assert.True(File.Exists(logFile));
            // A link inside the data folder is removed, never followed.
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.Contains("All car models and cached data removed.\n", _dialogs.Bodies("restart").Single());
        }
        finally
        {
            // This folder lies outside the test world's data, so the test has to remove it itself.
            Directory.Delete(outside, true);
        }
    }

    [Theory]
    [InlineData("/")]
    [InlineData("~")]
    public void Unsafe_data_folders_are_never_cleared(string folder)
    {
        // "~" is only a marker in the test data; it is replaced by the user's profile folder, and
        // "/" by the root of the temporary path.
        var path = folder == "~" ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Path.GetPathRoot(Path.GetTempPath())!;
        Assert.False(AppDataFolder.IsSafeToClear(path, out _));
        // A folder that contains the profile is refused as well, since clearing it would take the
        // profile along.
        Assert.False(AppDataFolder.IsSafeToClear(Path.GetDirectoryName(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))!, out _));
        Assert.True(AppDataFolder.IsSafeToClear(DataPath, out _));
    }

    [Fact]
    public void Log_format_sets_the_formats_then_the_next_command_runs()
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "cache"));

        // The argument after "log-format" is taken as its value, and "cars" is then read as the
        // next command. The format itself must hold no comma or colon, because the payload is
        // split at both.
        AppSettingsController.SaveEventResponse("clear:log-format,{0} [{1}]&{0}&{0}&{0},cars");

        // Setting a format also raises the level to 2 and stores both, so they last beyond this
        // run.
        Assert.Equal(2, DebugZDL.LogLevel);
        Assert.Equal("{0} [{1}]&{0}&{0}&{0}", DebugZDL.GetLogFormat());
        Assert.Equal(2, Preferences.GetInt("silenceLogs"));
        Assert.Equal("{0} [{1}]&{0}&{0}&{0}", Preferences.GetString("formatLogs"));
        Assert.False(Directory.Exists(Path.Combine(DataPath, "cache")));
        // The question comes first even though the deleting command is last in the list, and a
        // single restart request closes the run.
        Assert.Equal(["confirm", "raw", "restart"], _dialogs.Calls.Select(c => c.Kind));
        Assert.Equal(("Log settings", "Logging is switched on!\n<i>(full formatted logs)</i>", "on"),
            (_dialogs.Calls[1].Title, _dialogs.Calls[1].Body, _dialogs.Calls[1].Button));
        Assert.Equal("All car models and cached data removed.\n\n<b><color=red>Please restart the app now.</color></b>", _dialogs.Calls[2].Body);
    }

    [Fact]
    public void A_log_format_that_does_not_format_is_not_stored()
    {
        // "{9}" refers to an argument that is not supplied, so a trial formatting fails and the
        // default format stays in use.
        AppSettingsController.SaveEventResponse("clear:log-format,{0} {9}&{0}&{0}&{0}");

        Assert.False(Preferences.HasKey("formatLogs"));
        Assert.Equal("{0}  (+{1}:{2})", DebugZDL.LogContextFormat);
        Assert.DoesNotContain("formatted", Assert.Single(_dialogs.Calls).Body);
    }

    [Fact]
    public void Log_commands_switch_and_store_the_level()
    {
        AppSettingsController.SaveEventResponse("clear:log-full");
        Assert.Equal((2, 2), (DebugZDL.LogLevel, Preferences.GetInt("silenceLogs")));

        AppSettingsController.SaveEventResponse("clear:log-on");
        Assert.Equal((1, 1), (DebugZDL.LogLevel, Preferences.GetInt("silenceLogs")));
        Assert.Equal(1, _world.Count("logs switched on (log on)."));

        AppSettingsController.SaveEventResponse("clear:log-off");
        Assert.Equal(0, DebugZDL.LogLevel);
        // Switching off removes the key instead of storing 0.
        Assert.False(Preferences.HasKey("silenceLogs"));
        // Written while the old level was still on.
        Assert.Equal(1, _world.Count("logs switched off."));
        Assert.Equal(["Logging is switched on!\n<i>(full logs)</i>", "Logging is switched on!", "Logging is switched off!"], _dialogs.Bodies("raw"));
        // Log commands delete no data and take effect at once, so they neither ask first nor
        // request a restart.
        Assert.Empty(_dialogs.Bodies("confirm"));
        Assert.Empty(_dialogs.Bodies("restart"));
    }

    [Fact]
    public void Log_types_filter_only_the_apps_own_classes_for_this_run()
    {
        // A class can be given by its simple or its full name. System.IO.File exists but is not
        // one of the app's classes, and NoSuchClass does not exist; both are dropped without
        // stopping the others.
        AppSettingsController.SaveEventResponse("clear:log-types,AppSettingsController,System.IO.File,NoSuchClass,Zandrel.UtilityKit.DebugZDL");

        Assert.Equal(2, DebugZDL.LogLevel);
        // The level is raised to 2 only in memory, so the next start goes back to the stored one.
        Assert.False(Preferences.HasKey("silenceLogs"));
        // Sorted by name so that the check does not depend on the order in which the types are
        // held.
        Assert.Equal([typeof(AppSettingsController), typeof(DebugZDL)], DebugZDL.DebugLogTypes.OrderBy(t => t.Name));
        Assert.Equal(1, _world.Count("types: AppSettingsController,System.IO.File,NoSuchClass,Zandrel.UtilityKit.DebugZDL"));
        Assert.StartsWith("Logging types activated!", Assert.Single(_dialogs.Calls).Body);
    }

    [Fact]
    public void Stray_arguments_are_logged_and_settings_still_clear()
    {
        // An unknown argument is only logged; it neither stops the known one before it nor
        // prevents the closing restart dialog.
        AppSettingsController.SaveEventResponse("clear:settings,whatever");

        Assert.Equal(1, _world.Count("event clear argument: whatever"));
        Assert.Equal(1, _world.Count("deleted app privacy settings in "));
        Assert.Contains("Privacy settings removed.\n", _dialogs.Bodies("restart").Single());
    }
}
