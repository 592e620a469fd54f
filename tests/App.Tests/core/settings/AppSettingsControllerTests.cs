/*
 * Checks how AppSettingsController applies the "appsettings" part of a settings document: property
 * switches, device patterns, quality and memory rules, tuning values, analytics and extra scenes.
 * Most tests set a device model or memory size, pass a fragment to Apply, and then read what was
 * published in AppState, kept in static properties, pushed to receivers or written to the log.
 * Much of this state is static and outlives a test, so it is reset both before the controller is
 * created and on disposal. The world counts log lines, which lets tests require that a message
 * appears an exact number of times.
 */
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using R3;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Settings;

public sealed class AppSettingsControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// controller is first asked for.
    /// </summary>
    private readonly KitTestWorld _world = new(logLevel: 1);
    private readonly AppSettingsController _controller;

    public AppSettingsControllerTests()
    {
        ResetStatics();
        // Reading Instance creates the controller when there is none, so the statics must be reset
        // before this line.
        _controller = AppSettingsController.Instance!;
        // Set after the creation, since creating the controller restores the stored log level.
        DebugZDL.LogLevel = 1;
    }

    public void Dispose()
    {
        // The statics are reset while the world is still there; the next test would otherwise
        // begin with this one's rules and receivers.
        ResetStatics();
        _world.Dispose();
    }

    private static void ResetStatics()
    {
        AppSettingsController.ResetStatics();
        AppSettingsReceivers.Reset();
        AnalyticsManager.Reset();
        DeviceInfo.Reset();
    }

    /// <summary>
    /// Wraps a fragment as the "appsettings" member, so the tests spell out only the part they are
    /// about.
    /// </summary>
    private void Apply(string appsettings) => _controller.SetupAppSettings("{\"appsettings\": " + appsettings + "}");

    [Fact]
    public void Creation_restores_the_stored_log_level_and_formats()
    {
        _world.World.Preferences.SetInt("silenceLogs", 2);
        // The stored text holds four formats separated by "&"; the first of them becomes the
        // context format checked below.
        _world.World.Preferences.SetString("formatLogs", "{0} <{1}>&{0}&{0}&{0}");
        AppSettingsController.Clear();
        _world.Step();
        // Level 0 differs from the stored 2, so the level found afterwards must have been restored
        // by the new controller.
        DebugZDL.LogLevel = 0;

        _ = AppSettingsController.Instance;

        Assert.Equal(2, DebugZDL.LogLevel);
        Assert.Equal("{0} <{1}>", DebugZDL.LogContextFormat);
        Assert.NotNull(AppSettingsController.EnvironmentModel);
    }

    [Fact]
    public void A_duplicate_controller_keeps_what_the_live_one_applied()
    {
        Apply("""{"environment": {"sky-intensity": 1.2}}""");
        // Level 2 is not the stored level, so a second controller that restored preferences again
        // would be noticed.
        DebugZDL.LogLevel = 2;

        new SceneObject("second").AddComponent<AppSettingsController>();

        Assert.Equal(1.2f, AppSettingsController.EnvironmentModel!.SkyIntensity);
        Assert.Equal(2, DebugZDL.LogLevel);
        Assert.Same(_controller, AppSettingsController.Instance);
    }

    /// <summary>
    /// The state after the colon applies when a pattern matches, and its opposite when none does.
    /// For "KX-G991B", "AR:on" matches and gives true, while "drive:off" with "Vela" does not match
    /// and also gives true. For "Vela 5" both turn false. A key without a state, such as "promo",
    /// switches off on a match and is otherwise left out of the map. Keys are published in lower
    /// case.
    /// </summary>
    [Theory]
    [InlineData("KX-G991B", true, true, false)]
    [InlineData("Vela 5", false, false, false)]
    public void Property_switch_rules_decide_by_the_first_matching_pattern(string device, bool ar, bool drive, bool promo)
    {
        DeviceInfo.DeviceModel = device;
        Apply("""{"propertySwitches": {"AR:on": ["#^KX-"], "drive:off": ["Vela"], "promo": ["%android"], "legacy": ["nothing"], "odd:maybe": []}}""");

        var published = AppState.propertySwitches.CurrentValue;
        Assert.NotNull(published);
        Assert.Equal(ar, published!["ar"]);
        Assert.Equal(drive, published["drive"]);
        Assert.Equal(promo, published["promo"]);
        // A legacy rule without a match leaves its objects alone; an unknown state counts as "off".
        Assert.False(published.ContainsKey("legacy"));
        // With no patterns nothing can match, so "odd", read as "off", ends up as its opposite,
        // true.
        Assert.True(published["odd"]);
        Assert.Equal(1, _world.Count("state not recognized! use on or off!"));
    }

    [Fact]
    public void Switch_map_is_published_once_even_when_empty_and_not_without_appsettings()
    {
        var published = new List<IReadOnlyDictionary<string, bool>>();
        using var subscription = AppState.propertySwitches.Subscribe(map =>
        {
            // Subscribing can deliver the current value at once, and that may still be null; only
            // real maps are counted.
            if (map is not null) published.Add(map);
        });

        // Without an "appsettings" member nothing is published, whereas an empty one publishes an
        // empty map, which tells listeners that the rules have been decided.
        _controller.SetupAppSettings("""{"kalvero": {}}""");
        Assert.Empty(published);

        Apply("{}");
        Assert.Empty(Assert.Single(published));
    }

    /// <summary>
    /// The first character picks the kind of match: "#" a regular expression, "%" a platform name,
    /// anything else a part of the model name. The plain match is case-sensitive, so "kx-g" misses
    /// "KX-G991B", and the empty pattern matches every device. An expression that does not parse
    /// counts as no match and is logged.
    /// </summary>
    [Theory]
    [InlineData("#(", false)]
    [InlineData("#(a+)+$", false)]
    [InlineData("#991", true)]
    [InlineData("%android", true)]
    [InlineData("%ios", false)]
    [InlineData("", true)]
    [InlineData("kx-g", false)]
    public void Device_patterns(string pattern, bool expected)
    {
        // Forty letters and a final "!" make the nested quantifier try a number of splits that
        // doubles with each letter, so this case ends by time limit and counts as no match.
        DeviceInfo.DeviceModel = pattern == "#(a+)+$" ? new string('a', 40) + "!" : "KX-G991B";

        Assert.Equal(expected, AppSettingsController.MatchDevice(pattern));
        if (pattern == "#(") Assert.Equal(1, _world.Count("device pattern not valid: #("));
    }

    [Fact]
    public void Slow_device_patterns_share_one_budget_and_the_rest_are_skipped_with_one_line()
    {
        DeviceInfo.DeviceModel = new string('a', 40) + "!";
        // Fifty slow rules, each of which would run into the limit if it had the time to itself.
        var slow = string.Join(", ", Enumerable.Range(0, 50).Select(i => $"\"slow{i}:on\": [\"#^(a+)+$\"]"));

        Apply("{\"propertySwitches\": {" + slow + ", \"platform:on\": [\"%android\"]}, \"qualitySettings\": {\"modeldir:low\": [\"#^(a+)+$\"]}}");

        // Only the first few rules get to time out; after that the shared budget is spent and the
        // rest are skipped without running their expressions.
        Assert.InRange(_world.Count("took too long"), 1, 3);
        // The quality rule in the same document is slow too, yet the line appears once, so both
        // sections draw on one budget.
        Assert.Equal(1, _world.Count("device rules: the time for matching patterns is used up"));
        // Rules without a regular expression cost nothing and are still decided.
        Assert.True(AppState.propertySwitches.Value!["platform"]);
        // A skipped pattern counts as no match, so an "on" rule gives false.
        Assert.False(AppState.propertySwitches.Value!["slow49"]);
    }

    [Fact]
    public void A_huge_text_in_the_document_is_logged_only_in_part()
    {
        // The key goes into a log line while the rule is processed, so a million characters would
        // be written if the text were not cut.
        var huge = new string('x', 1_000_000);

        Apply("{\"propertySwitches\": {\"" + huge + ":on\": [\"%android\"]}}");

        Assert.True(_world.Count("processing property switch xxx") == 1);
        Assert.All(_world.Texts, line => Assert.True(line.Length < 10_000, $"a line of {line.Length} characters"));
    }

    [Fact]
    public void Quality_is_chosen_by_lower_case_name_and_unknown_names_change_nothing()
    {
        var screen = _world.World.Screen;
        // The levels are replaced by names in mixed case, so the index found does not depend on
        // the world's defaults.
        screen.QualityLevels.Clear();
        screen.QualityLevels.AddRange(["Low", "Medium", "high"]);
        screen.QualityLevel = 0;

        // "High" is compared in lower case and finds "high" at index 2; the empty pattern makes
        // the rule apply to this device.
        Apply("""{"qualitySettings": {"quality:High": [""]}}""");
        Assert.Equal(2, screen.QualityLevel);

        // Neither an unknown name nor a key without a colon moves the level, and only the unknown
        // name is reported with this message.
        Apply("""{"qualitySettings": {"quality:Ultra": [""], "nocolon": [""]}}""");
        Assert.Equal(2, screen.QualityLevel);
        Assert.Equal(1, _world.Count("quality level not set! ( : Ultra)"));
    }

    /// <summary>
    /// "KX-AG" contains both "KX-A" and "AG", so low is set first and then replaced by high. A
    /// device that matches no rule has null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("KX-G991B", "high")]
    [InlineData("KX-A52", "low")]
    [InlineData("KX-AG", "high")]
    [InlineData("Vela", null)]
    public void Model_subdirectory_follows_the_later_matching_rule(string device, string? expected)
    {
        DeviceInfo.DeviceModel = device;

        Apply("""{"qualitySettings": {"modeldir:low": ["KX-A"], "modeldir:high": ["KX-G", "AG"]}}""");

        Assert.Equal(expected, AppSettingsController.ModelSubdirectory);
    }

    /// <summary>
    /// The key reads memory, minimum in MB, tag. A device with 2048 is below 3000 and gets the
    /// disclaimer; one with 4096 does not. "lots" is no number, so the minimum becomes 0, which no
    /// device falls below, but the tag is still kept.
    /// </summary>
    [Theory]
    [InlineData("memory:3000:lowmem", 2048, true, 3000, "lowmem")]
    [InlineData("memory:3000:lowmem", 4096, false, 3000, "lowmem")]
    [InlineData("memory:lots:lowmem", 2048, false, 0, "lowmem")]
    public void Memory_rule_sets_minimum_tag_and_disclaimer(string key, int deviceMemory, bool disclaimer, int minimum, string tag)
    {
        DeviceInfo.SystemMemoryOverrideMB = deviceMemory;

        Apply("{\"qualitySettings\": {\"" + key + "\": [\"%android\"]}}");

        // The default passed in is the opposite of the expected state, so the check fails if the
        // rule stored nothing.
        Assert.Equal(disclaimer, PersistentSettings.Instance!.GetSettingState("MemoryDisclaimer", !disclaimer));
        Assert.Equal((minimum, tag), (AppSettingsController.MinimumMemoryMB, AppSettingsController.MinimumMemoryTag));
    }

    [Fact]
    public void Memory_rule_without_a_tag_is_an_error_and_changes_nothing()
    {
        DeviceInfo.SystemMemoryOverrideMB = 1;

        Apply("""{"qualitySettings": {"memory:3000": ["%android"]}}""");

        Assert.Equal(1, _world.Count("memory quality settings requires memory size and a message tag identifier, e.g. memory:size:tag"));
        Assert.Equal((0, ""), (AppSettingsController.MinimumMemoryMB, AppSettingsController.MinimumMemoryTag));
        Assert.True(PersistentSettings.Instance!.GetSettingState("MemoryDisclaimer", true));
    }

    [Fact]
    public void Memory_tag_becomes_the_term_of_the_labels_localise_component()
    {
        Apply("""{"qualitySettings": {"memory:3000:lowmem": ["%android"]}}""");
        var obj = new SceneObject("MemoryHint");
        // The object stays inactive until the term format is set, because the tag is put into the
        // term when the components become active.
        obj.SetActive(false);
        obj.AddComponent<KalveroLens.Engine.UI.Label>();
        var localize = obj.AddComponent<Localize>();
        obj.AddComponent<LocalizeMinimumMemoryTag>().TermFormat = "Disclaimer/Memory_{0}";
        obj.SetActive(true);

        Assert.Equal("Disclaimer/Memory_lowmem", localize.Term);
    }

    [Fact]
    public void Tuning_values_are_pushed_only_when_greater_than_zero()
    {
        // The receivers write into one list, so a push that should not happen shows up as an extra
        // entry: speed 0 and evasion -1 are dropped and only size 0.2 remains.
        var pushed = new List<string>();
        AppSettingsReceivers.DriveSpeedScale = v => pushed.Add("speed " + v);
        AppSettingsReceivers.HotspotGlobalScale = v => pushed.Add("size " + v);
        AppSettingsReceivers.HotspotEvasionSpeed = v => pushed.Add("evasion " + v);

        Apply("""{"drivemode": {"speed": 0}, "hotspots": {"size": 0.2, "evasionSpeed": -1}}""");

        Assert.Equal(["size 0.2"], pushed);
    }

    [Fact]
    public void Sky_analytics_and_empty_term_are_stored()
    {
        Apply("""
            {"environment": {"master-intensity": 1.5, "camera-exposure": 2},
             "analytics": {"additive-parameters": {"app": "lens", "env": "prod"}},
             "term-emptystring": "##empty"}
            """);

        // The two intensities missing from the document read as 0.
        Assert.Equal((1.5f, 0f, 0f, 2f), (AppSettingsController.EnvironmentModel!.MasterIntensity, AppSettingsController.EnvironmentModel.SkyIntensity,
            AppSettingsController.EnvironmentModel.DiffuseIntensity, AppSettingsController.EnvironmentModel.CameraExposure));
        Assert.Equal(["app", "env"], AnalyticsManager.AdditiveParameters!.Keys);
        Assert.Equal("##empty", AppSettingsController.TermEmptyString);

        // A later document replaces the earlier one as a whole: what it leaves out goes back to
        // null instead of keeping the old value.
        Apply("""{"analytics": {}}""");
        Assert.Null(AnalyticsManager.AdditiveParameters);
        Assert.Null(AppSettingsController.TermEmptyString);
    }

    [Fact]
    public async Task Additional_scenes_load_additively_from_their_bundles_and_a_failed_one_is_an_error_line()
    {
        var served = Directory.CreateTempSubdirectory("kl-scenes-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(served, "lights.bundle"), BundlePacker.Pack(
                [("scenes/Lights.scene.json", System.Text.Encoding.UTF8.GetBytes("""{ "format": 1, "objects": [ { "name": "Lamp" } ] }"""))], "lights").Bytes);
            await using var server = await KalveroLens.ContentServer.ContentServerHost.StartAsync(served);
            var url = server.BaseUri.AbsoluteUri;
            var active = SceneManager.GetActiveScene();

            // The three entries cover a good reference, a bare string in place of an object, and a
            // bundle the server does not have. The bare string has index 1, hence "#1" in the log
            // check, and the entry after it is still tried.
            Apply("{\"scenes\": [{\"id\": \"Lights\", \"version\": 2, \"url\": \"" + url + "lights.bundle\"}, \"" + url + "bare.bundle\","
                + " {\"id\": \"Broken\", \"url\": \"" + url + "missing.bundle\"}]}");
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // The condition also becomes true at the deadline, so a load that never ends leads to
            // a failed check below instead of an endless loop. The short sleep gives the server
            // and the downloads time between steps.
            _world.World.StepUntil(() =>
            {
                Thread.Sleep(1);
                return (_world.Count("scene loaded Lights") > 0 && _world.Count("Error Loading scene.") > 0) || DateTime.UtcNow > deadline;
            }, int.MaxValue);

            Assert.Equal(1, _world.Count("scene loaded Lights"));
            Assert.NotNull(SceneManager.GetSceneByName("Lights"));
            // An additive load must not change which scene is active.
            Assert.Same(active, SceneManager.GetActiveScene());
            Assert.Equal(1, _world.Count("Error Loading scene. " + url + "missing.bundle\n"));
            Assert.Equal(1, _world.Count("scene entry #1 is not an asset reference"));
        }
        finally
        {
            // The server is declared inside the try block and so is disposed before this runs,
            // which leaves the folder free to be deleted.
            Directory.Delete(served, recursive: true);
        }
    }

    [Fact]
    public void A_document_the_reader_rejects_throws_so_nothing_is_published()
    {
        // The text breaks off after the colon. The exception reaches the caller, and ThrowsAny
        // accepts any type derived from JsonException.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => _controller.SetupAppSettings("{\"appsettings\": "));
    }

    [Fact]
    public void Panel_operations_clamp_their_arguments()
    {
        var panel = new SceneObject("Panel").AddComponent<SettingsQualityAndToggler>();
        var target = new SceneObject("Target");
        // The list is private, so it is filled by reflection; renaming the field compiles but
        // makes this test fail at run time.
        typeof(SettingsQualityAndToggler).GetField("_toggleSceneObjects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(panel, new List<SceneObject?> { target });

        // Index 99 is held to the last quality level and index 5 to the only object, at 0, which
        // is toggled from active to inactive.
        panel.SwitchQuality(99);
        panel.ToggleSceneObject(5);

        Assert.Equal(_world.World.Screen.QualityLevels.Count - 1, _world.World.Screen.QualityLevel);
        Assert.False(target.ActiveSelf);
    }
}
