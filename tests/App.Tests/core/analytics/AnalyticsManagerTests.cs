/*
 * Exercises analytics calls on their way from the static AnalyticsManager and the scene components
 * to a back end. Some tests put a RecordingPlugin or ThrowingPlugin into AnalyticsManager.plugin
 * and look at what arrived; others leave the plugin alone and read the event file in the
 * persistent data folder. The manager is static, so the constructor and Dispose both reset it, and
 * every test works in its own KitTestWorld. Component tests build a scene object, activate it or
 * step the world, and then compare the ordered list of calls.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Newtonsoft.Json.Linq;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so no test shares a world. Field initialisers run
    /// before the constructor body, so the world already exists when the manager is reset.
    /// </summary>
    private readonly KitTestWorld _world = new(logLevel: 1);

    public AnalyticsManagerTests()
    {
        AnalyticsManager.Reset();
    }

    public void Dispose()
    {
        // The static manager outlives this instance, so it is reset here too; otherwise a plugin
        // set by a test could receive calls made by another test class.
        AnalyticsManager.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Worked out at each use rather than stored, so it follows the data path in force at that
    /// moment.
    /// </summary>
    private static string EventFile => Path.Combine(Application.PersistentDataPath, MobileAnalyticsService.EventFileName);

    /// <summary>
    /// The file holds one JSON object per line, in the order written. A file that does not exist
    /// reads as an empty list, so "nothing written" needs no special case in the tests.
    /// </summary>
    private static List<JObject> WrittenEvents() =>
        File.Exists(EventFile) ? File.ReadAllLines(EventFile).Select(JObject.Parse).ToList() : [];

    /// <summary>
    /// Reads the settings file itself, not the settings object, so a value seen here has reached
    /// the disk. The answer has three states: true, false, and null when the file or the key is
    /// missing.
    /// </summary>
    private static bool? StoredConsent()
    {
        var file = Path.Combine(Application.PersistentDataPath, "AppState.dat");
        return File.Exists(file) ? JObject.Parse(File.ReadAllText(file)).Value<bool?>("AnalyticsCollection") : null;
    }

    /// <summary>
    /// Flattens the parameter array of one event line in file order: {"name":"app","value":"lens"}
    /// becomes "app=lens".
    /// </summary>
    private static string[] ParameterPairs(JObject line) =>
        line["parameters"]!.Select(p => p.Value<string>("name") + "=" + p.Value<string>("value")).ToArray();

    /// <summary>
    /// Three cases of merging: a filled map is appended after the caller's parameters, an empty map
    /// leaves the caller's array as it is, and null from the caller reaches the plugin as an empty
    /// array.
    /// </summary>
    [Fact]
    public void Additive_parameters_follow_the_given_ones_in_map_order()
    {
        AnalyticsManager.AdditiveParameters = new Dictionary<string, string> { ["app"] = "x", ["env"] = "y" };
        var recorder = new RecordingPlugin();
        AnalyticsManager.plugin = recorder;
        var given = new[] { new AnalyticsParameter("name", "rim"), new AnalyticsParameter("label", "KalveroLens/ar") };

        AnalyticsManager.LogEvent("e", given);
        AnalyticsManager.AdditiveParameters = new Dictionary<string, string>();
        AnalyticsManager.LogEvent("f", given);
        AnalyticsManager.LogEvent("g", null);

        // Each parameter prints as its name, a space and its value, so this one comparison covers
        // content and order.
        Assert.Equal(["name rim", "label KalveroLens/ar", "app x", "env y"], recorder.Events[0].Parameters.Select(p => p.ToString()));
        // Compared by reference: with nothing to add, the very same array is handed on without a
        // copy.
        Assert.Same(given, recorder.Events[1].Parameters);
        Assert.Empty(recorder.Events[2].Parameters);
    }

    /// <summary>
    /// Each type picks its own plugin call: SetUserId sends only the value, so "n" is lost, while
    /// screen and property send both name and value. The last event sets no type, which shows that
    /// the default type logs an ordinary event.
    /// </summary>
    [Fact]
    public void Scene_events_are_sent_by_their_type()
    {
        var recorder = new RecordingPlugin();
        AnalyticsManager.plugin = recorder;

        AnalyticsManager.InvokeEvents(
        [
            new AnalyticsEvent { type = AnalyticsEvent.EventType.SetUserId, name = "n", value = "user-7" },
            new AnalyticsEvent { type = AnalyticsEvent.EventType.SetCurrentScreen, name = "Title", value = "TitleUIScreen" },
            new AnalyticsEvent { type = AnalyticsEvent.EventType.SetUserProperty, name = "market", value = "de" },
            new AnalyticsEvent { name = "tap", parameters = [new AnalyticsParameter("name", "a")] },
        ]);

        Assert.Equal(["id user-7", "screen Title TitleUIScreen", "prop market de", "event tap name a"], recorder.Calls);
    }

    /// <summary>
    /// The exceptions must stay inside the manager: a throw that escaped the first call would end
    /// the test before the other two. Each failed call leaves one log message with the exception's
    /// text in brackets.
    /// </summary>
    [Fact]
    public void A_failing_back_end_loses_only_that_call()
    {
        AnalyticsManager.plugin = new ThrowingPlugin();

        AnalyticsManager.LogEvent("e", []);
        AnalyticsManager.SetUserId("u");
        AnalyticsManager.SetAnalyticsCollection(true);

        Assert.Equal(1, _world.Count("event missed e (not initialised)"));
        Assert.Equal(1, _world.Count("event user id missed u (not initialised)"));
        // The two spaces are part of the message: the place that holds "e" or "u" in the other
        // messages is empty for this call.
        Assert.Equal(1, _world.Count("event analytics collection missed  (not initialised)"));
    }

    /// <summary>
    /// No plugin is set and no choice is stored, so the event goes to the default back end with
    /// consent unknown, which has to count as a refusal.
    /// </summary>
    [Fact]
    public void Without_stored_consent_nothing_is_written()
    {
        AnalyticsManager.LogEvent("before-consent", new AnalyticsParameter("name", "x"));

        Assert.Empty(WrittenEvents());
    }

    [Fact]
    public void Events_reach_the_file_only_while_collection_is_on()
    {
        // The stored setting alone turns collection on; SetAnalyticsCollection is not called until
        // later in the test.
        PersistentSettings.Instance!.SetSettingState("AnalyticsCollection", true);
        AnalyticsManager.AdditiveParameters = new Dictionary<string, string> { ["app"] = "lens" };
        AnalyticsManager.SetCurrentScreen("Catalogue", "CatalogueUIScreen");
        AnalyticsManager.SetUserId("u1");
        AnalyticsManager.SetUserProperty("market", "de");

        AnalyticsManager.LogEvent("shown", new AnalyticsParameter("name", "rim \"R1\""), new AnalyticsParameter("label", "KalveroLens/x"));
        AnalyticsManager.LogEvent("bare");
        // Events sent while collection is off are lost, not queued: after switching on again the
        // file continues with "again" directly behind "bare".
        AnalyticsManager.SetAnalyticsCollection(false);
        AnalyticsManager.LogEvent("dropped");
        AnalyticsManager.SetAnalyticsCollection(true);
        AnalyticsManager.LogEvent("again");

        var lines = WrittenEvents();
        // Screen, user id and user property produce no lines of their own; they appear as fields
        // of the events that follow, as the last assertion checks.
        Assert.Equal(["shown", "bare", "again"], lines.Select(l => l.Value<string>("event")));
        Assert.Equal(["name=rim \"R1\"", "label=KalveroLens/x", "app=lens"], ParameterPairs(lines[0]));
        Assert.Equal(["app=lens"], ParameterPairs(lines[1]));
        Assert.Equal(("Catalogue", "CatalogueUIScreen", "u1", "de"),
            (lines[0].Value<string>("screen"), lines[0].Value<string>("screenClass"), lines[0].Value<string>("userId"), lines[0]["userProperties"]!.Value<string>("market")));
    }

    [Fact]
    public void Consent_toggle_shows_the_stored_choice_and_each_flip_switches_collection_and_keeps_it()
    {
        var saved = new List<bool?>();
        var obj = new SceneObject("Consent");
        // Kept inactive while it is put together, so the consent component is first enabled with
        // the toggle and its starting value in place.
        obj.SetActive(false);
        var control = obj.AddComponent<Toggle>();
        // Starts at "on" without raising a change, so the "off" seen after activation must come
        // from the consent component.
        control.SetIsOnWithoutNotify(true);
        obj.AddComponent<AnalyticsCollectionUIToggle>();
        obj.SetActive(true);
        // Nothing stored yet: the toggle shows "off" without that counting as a choice.
        Assert.False(control.IsOn);
        // Still null rather than false: showing the default must not go through the change
        // handler, or merely opening the screen would store a refusal.
        Assert.Null(StoredConsent());

        control.IsOn = true;
        // Read straight after the flip, before anything else could cause a save.
        saved.Add(StoredConsent());
        AnalyticsManager.LogEvent("after-yes");
        control.IsOn = false;
        saved.Add(StoredConsent());
        AnalyticsManager.LogEvent("after-no");
        obj.SetActive(false);
        // Flipped while the object is inactive: the stored value has to stay false.
        control.IsOn = true;

        Assert.Equal(["after-yes"], WrittenEvents().Select(l => l.Value<string>("event")));
        // Every change is in the file at once, so it holds at the next start; a disabled consent listens to nothing.
        Assert.Equal([true, false], saved);
        Assert.False(StoredConsent());
        // Enabling again loads the stored false over the "on" left in the control.
        obj.SetActive(true);
        Assert.False(control.IsOn);
    }

    [Fact]
    public void Button_and_toggle_emitters_take_the_control_on_their_object()
    {
        var recorder = new RecordingPlugin();
        AnalyticsManager.plugin = recorder;
        var buttonObject = new SceneObject("Share");
        var button = buttonObject.AddComponent<Button>();
        var emitter = buttonObject.AddComponent<AnalyticsUIButtonEventInvokation>();
        emitter.EventsOnClick.Add(new AnalyticsEvent { name = "share" });
        var toggleObject = new SceneObject("XRay");
        var toggle = toggleObject.AddComponent<Toggle>();
        var handler = toggleObject.AddComponent<QIVOAnalyticsToggleHandler>();
        handler.EventName = "xray";
        handler.isOnText = "on";
        handler.isOffText = "off";
        // One frame passes before the first input, so start-up work of the components that waits
        // for a frame is done.
        _world.Step();

        button.Press();
        toggle.IsOn = true;
        toggle.IsOn = false;
        // The press made while the emitter is disabled must vanish, and enabling it again must
        // subscribe once only: a second subscription would record the last press twice.
        emitter.Enabled = false;
        button.Press();
        emitter.Enabled = true;
        button.Press();

        Assert.Equal(["event share", "event xray name on label KalveroLens/", "event xray name off label KalveroLens/", "event share"], recorder.Calls);
    }

    /// <summary>
    /// The general emitter sends its lists on enable, on first start and on disable. The second
    /// activation repeats "enabled" but not "started", because start happens once in a component's
    /// life.
    /// </summary>
    [Fact]
    public void Emitters_send_their_lists_at_their_moments()
    {
        var recorder = new RecordingPlugin();
        AnalyticsManager.plugin = recorder;
        var obj = new SceneObject("Emitters");
        // Adding components to an active object would enable them before their lists are filled,
        // and the first "enabled" event would be missed.
        obj.SetActive(false);
        var general = obj.AddComponent<AnalyticsGeneralEventInvokation>();
        SetList(general, "_eventsOnEnable", "enabled");
        SetList(general, "_eventsOnStart", "started");
        SetList(general, "_eventsOnDisable", "disabled");
        var handler = obj.AddComponent<QIVOAnalyticsToggleHandler>();
        handler.isOnText = "xray-on";
        handler.isOffText = "xray-off";
        // Writes the private field directly, where the test above goes through the EventName
        // property.
        typeof(QIVOAnalyticsToggleHandler).GetField("_eventName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(handler, "toggle");

        obj.SetActive(true);
        _world.Step();
        // Called by hand, as this object has no Toggle; the handler has to work without one.
        handler.OnToggleValueChanged(true);
        obj.SetActive(false);
        obj.SetActive(true);
        _world.Step();

        Assert.Equal(["event enabled", "event started", "event toggle name xray-on label KalveroLens/", "event disabled", "event enabled"], recorder.Calls);
        Assert.Equal("xray-on", handler.eventParameters[0].value);
    }

    /// <summary>
    /// Replaces a private list with one holding a single event. The field is found by its name as
    /// text, so renaming it in the component compiles but makes GetField return null and the test
    /// fail here.
    /// </summary>
    private static void SetList(AnalyticsGeneralEventInvokation target, string field, string eventName) =>
        typeof(AnalyticsGeneralEventInvokation).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(target, new List<AnalyticsEvent> { new() { name = eventName } });

    /// <summary>
    /// Keeps each call twice: Events holds the parameter array itself, which the reference
    /// comparison needs, and Calls holds one line of text per call of any kind, which shows the
    /// order across kinds.
    /// </summary>
    private sealed class RecordingPlugin : IAnalyticsPlugin
    {
        public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();
        public List<string> Calls { get; } = new();

        public void LogEvent(string name, AnalyticsParameter[] parameters)
        {
            Events.Add((name, parameters));
            // Joins the parts with spaces, so "tap" with name=a gives "event tap name a", and an
            // event without parameters gives "event tap" with no trailing space. A null array
            // would throw here.
            Calls.Add(string.Join(" ", new[] { "event", name }.Concat(parameters.Select(p => p.ToString()))));
        }

        public void SetCurrentScreen(string name, string value) => Calls.Add($"screen {name} {value}");
        public void SetUserId(string id) => Calls.Add($"id {id}");
        public void SetUserProperty(string name, string value) => Calls.Add($"prop {name} {value}");
        /// <summary>
        /// No expected list contains a "collect" line, so an unasked-for collection call would fail
        /// the tests that compare Calls.
        /// </summary>
        public void SetAnalyticsCollection(bool enable) => Calls.Add($"collect {enable}");
    }

    /// <summary>
    /// Each member throws the same message, the text that the log assertions expect in brackets.
    /// </summary>
    private sealed class ThrowingPlugin : IAnalyticsPlugin
    {
        public void LogEvent(string name, AnalyticsParameter[] parameters) => throw new InvalidOperationException("not initialised");
        public void SetCurrentScreen(string name, string value) => throw new InvalidOperationException("not initialised");
        public void SetUserId(string id) => throw new InvalidOperationException("not initialised");
        public void SetUserProperty(string name, string value) => throw new InvalidOperationException("not initialised");
        public void SetAnalyticsCollection(bool enable) => throw new InvalidOperationException("not initialised");
    }
}
