/*
 * Drives the hotspot scene from a tap or a tour step to what is visible: popup pages, dots,
 * buttons and markers. Rig builds the scene around one small document. A tap goes through the
 * trigger manager, which sets the current hotspot and popup type in HotspotsState, and the popup
 * manager shows the matching popup. The tour manager reaches the same state by category and order.
 * The last two methods use a plain SceneFixture for the settings-driven controller and the
 * analytics handler.
 */
using System.Numerics;
using KalveroLens.App.Tests.UI.Scene;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.AR.Hotspots;

/// <summary>
/// Most cases build a fresh Rig and dispose it, because the selection is held in static
/// HotspotsState and would otherwise carry over from one case to the next.
/// </summary>
public class HotspotSceneTests
{
    /// <summary>
    /// Used both as the layer of the trigger objects and as the bit in the manager's mask; the two
    /// must agree or the taps hit nothing.
    /// </summary>
    private const int TriggerLayer = 8;

    /// <summary>
    /// Each hotspot covers a case: "a" has several pages and markup in a title, "b" a single page,
    /// "c" a page type the rig doesn't offer. "d" repeats order 1 outside category "t", and "e" is
    /// in "t" but has no order, so the tour leaves it out. The leading ## doesn't appear in the
    /// shown title: "##A1" reads "A1".
    /// </summary>
    private const string Document = """
        {"hotspots":[
          {"id":"a","tags":["t"],"order":1,"popups":[{"type":"info","pages":[
            {"type":"default","title":"##A1"},{"type":"default","title":"##A2"},{"type":"default","title":"##<b>A3</b>"}]}]},
          {"id":"b","tags":["t"],"order":2,"popups":[{"type":"info","pages":[{"type":"default","title":"##B1"}]}]},
          {"id":"c","tags":["t","x"],"order":3,"popups":[{"type":"info","pages":[{"type":"default","title":"##C1"},{"type":"chart","title":"##C2"}]}]},
          {"id":"d","tags":["other"],"order":1,"popups":[{"type":"info","pages":[{"type":"default","title":"##D1"}]},{"type":"video","pages":[]}]},
          {"id":"e","tags":["t"],"popups":[]}
        ]}
        """;

    /// <summary>A camera looking along +z, a trigger manager with triggers for "a" (left) and "b" (right), a popup manager offering "info" popups with "default" pages, and a marker per hotspot.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly RaycastTriggerManager Triggers;
        public readonly HotspotPopupManager Popups;
        public readonly Zandrel.ReactiveKit.HotspotManager Markers;
        public readonly Dictionary<string, HotspotComponent> Marker = new();

        public Rig()
        {
            F.World.Screen.Width = 1000;
            F.World.Screen.Height = 1000;
            // The triggers' tap positions follow from this camera. With a 90 degree field of view,
            // x = -2 at depth 10 lies 0.2 of the half width left of the centre, so on a 1000 pixel
            // screen it lands at 500 - 0.2 * 500 = 400. The other trigger lands at 600. Changing
            // the screen size, the angle or the trigger positions means recomputing the Tap
            // methods.
            var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.FieldOfView = 90;

            // Published before the managers are added, so they find the document's hotspots in
            // place when they start.
            HotspotsState.availableHotspots.Value = HotspotUtils.ParseHotspots(Document);
            Popups = F.Add<HotspotPopupManager>(m => m.TypeSettings = TypeSettings(), "popups");

            var markerGroup = new SceneObject("markers");
            // "e" gets no marker, which is why showing all markers later counts four and not five.
            foreach (var id in new[] { "a", "b", "c", "d" })
            {
                var obj = new SceneObject("marker " + id);
                obj.Transform.SetParent(markerGroup.Transform, false);
                var marker = obj.AddComponent<HotspotComponent>();
                marker.HotspotId = id;
                marker.HotspotRenderer = obj.AddComponent<MeshRenderer>();
                Marker[id] = marker;
            }
            Markers = F.Add<Zandrel.ReactiveKit.HotspotManager>(m => m.HotspotParentGroups.Add(markerGroup.Transform), "markers manager");

            var root = new SceneObject("triggers");
            // The group stays inactive until the mask and both triggers are in place, so the
            // manager first becomes active with its set-up complete.
            root.SetActive(false);
            Triggers = root.AddComponent<RaycastTriggerManager>();
            Triggers.LayerMask = 1 << TriggerLayer;
            MakeTrigger("a", new Vector3(-2, 0, 10), root);
            MakeTrigger("b", new Vector3(2, 0, 10), root);
            root.SetActive(true);
            F.Step();
        }

        /// <summary>
        /// Builds the popup and page templates by hand. They are inactive objects that serve as
        /// patterns; what the assertions read is the instance held in HotspotTypeMap.
        /// </summary>
        private static HotspotTypeSettings TypeSettings()
        {
            var popup = new SceneObject("info template");
            popup.SetActive(false);
            var pages = new SceneObject("pages");
            pages.Transform.SetParent(popup.Transform, false);
            var dots = new SceneObject("dots");
            dots.Transform.SetParent(popup.Transform, false);
            // The names "next" and "previous" matter: Buttons finds these children by name in the
            // popup.
            var next = new SceneObject("next");
            next.Transform.SetParent(popup.Transform, false);
            var previous = new SceneObject("previous");
            previous.Transform.SetParent(popup.Transform, false);

            var dot = new SceneObject("dot template");
            dot.SetActive(false);
            var handler = dot.AddComponent<ButtonStateMapHandler>();
            // The handler maps a state name to the object that represents it. Dots reads these
            // same names back through CurrentState.
            foreach (var state in new[] { "active", "inactive" })
            {
                var look = new SceneObject(state);
                look.Transform.SetParent(dot.Transform, false);
                handler.States[state] = look;
            }

            var component = popup.AddComponent<HotspotPopupComponent>();
            // Set addresses the fields by name in a string, so renaming one in the component isn't
            // caught by the compiler and has to be repeated here.
            Set(component, "_pagesContainer", pages.Transform);
            Set(component, "_indicatorsContainer", dots.Transform);
            Set(component, "_nextButton", next.AddComponent<Button>());
            Set(component, "_previousButton", previous.AddComponent<Button>());
            Set(component, "_indicatorTemplate", handler);

            var page = new SceneObject("default page template");
            page.SetActive(false);
            var pageComponent = page.AddComponent<HotspotPopupPageComponent>();
            var title = new SceneObject("title");
            title.Transform.SetParent(page.Transform, false);
            Set(pageComponent, "_title", title.AddComponent<Label>());

            var settings = new HotspotTypeSettings();
            // One popup type and one page type are registered, which is what makes the document's
            // "video" popup and "chart" page unknown to the scene.
            settings.availablePopupTypes.Add(new HotspotType { name = "info", template = component });
            settings.availablePopupPagesTypes.Add(new HotspotPageType { name = "default", template = pageComponent });
            return settings;
        }

        private void MakeTrigger(string id, Vector3 at, SceneObject parent)
        {
            var obj = new SceneObject("trigger " + id) { Layer = TriggerLayer };
            obj.Transform.SetParent(parent.Transform, false);
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>();
            var trigger = obj.AddComponent<HotspotTriggerComponent>();
            trigger.HotspotId = id;
            // The trigger carries the popup type along with the id, so one tap sets both halves of
            // the selection.
            trigger.PopupTypeName = "info";
        }

        /// <summary>
        /// The same instance serves the different hotspots: selecting another one refills its pages
        /// and dots, so these helpers must be read again after a change.
        /// </summary>
        public HotspotPopupComponent Popup => Popups.HotspotTypeMap["info"];

        public bool Shown => Popup.SceneObject.ActiveSelf;

        public IEnumerable<string> ShownTitles => Popup.Pages.Where(p => p.SceneObject.ActiveSelf).Select(p => p.TitleLabel!.Text);

        public IEnumerable<string> Dots => Popup.Indicators.Select(i => i.CurrentState);

        public (bool Next, bool Previous) Buttons =>
            (Popup.SceneObject.Transform.Find("next")!.SceneObject.ActiveSelf, Popup.SceneObject.Transform.Find("previous")!.SceneObject.ActiveSelf);

        /// <summary>
        /// Visibility is read from the renderer, since a hidden marker keeps its object and loses
        /// only its drawing.
        /// </summary>
        public IEnumerable<string> VisibleMarkers => Marker.Where(m => m.Value.HotspotRenderer!.Enabled).Select(m => m.Key);

        public void TapLeft() => Triggers.OnTapEvent(new Vector2(400, 500));
        public void TapRight() => Triggers.OnTapEvent(new Vector2(600, 500));
        /// <summary>
        /// High above the centre line, where neither trigger lies, so the ray meets nothing.
        /// </summary>
        public void TapVoid() => Triggers.OnTapEvent(new Vector2(500, 900));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_tap_selects_the_hotspot_and_shows_its_paged_popup_until_a_tap_elsewhere()
    {
        using var rig = new Rig();
        Assert.Equal(["info"], rig.Popups.HotspotTypeMap.Keys);
        Assert.False(rig.Shown);

        rig.TapLeft();
        Assert.Equal(("a", "info"), (HotspotsState.currentHotspotId.Value, HotspotsState.currentPopupType.Value));
        Assert.True(rig.Shown);
        Assert.Equal(["A1"], rig.ShownTitles);
        Assert.Equal(["active", "inactive", "inactive"], rig.Dots);
        Assert.Equal((true, false), rig.Buttons);

        rig.Popup.IncrementPage();
        rig.Popup.IncrementPage();
        // The third step starts on the last of three pages. It must stay there: the page index
        // goes 0, 1, 2, 2 and doesn't wrap.
        rig.Popup.IncrementPage();
        // The document's text is shown as written, not as markup.
        Assert.Equal([RichText.Escape("<b>A3</b>")], rig.ShownTitles);
        Assert.Equal(["inactive", "inactive", "active"], rig.Dots);
        Assert.Equal((false, true), rig.Buttons);

        // Same trigger again: nothing changed, so no rebuild; the popup stays on its page.
        var pages = rig.Popup.Pages.ToList();
        rig.TapLeft();
        Assert.Equal(pages, rig.Popup.Pages);
        Assert.Equal(2, rig.Popup.CurrentPage);

        rig.TapRight();
        Assert.True(rig.Shown);
        Assert.Equal(["B1"], rig.ShownTitles);
        // A hotspot with a single page gets no dots and neither button.
        Assert.Empty(rig.Dots);
        Assert.Equal((false, false), rig.Buttons);

        rig.TapVoid();
        Assert.False(rig.Shown);
        rig.Popups.ShowCurrentHotspotPopup();
        Assert.Equal(0, rig.Popup.CurrentPage);
    }

    [Fact]
    public void Pages_of_an_unknown_type_are_left_out_and_hiding_returns_to_the_first_page()
    {
        using var rig = new Rig();
        rig.Popups.SetCurrentHotspotId("c");
        rig.Popups.SetCurrentHotspotPopupType("info");
        rig.Popups.ShowCurrentHotspotPopup();
        Assert.Equal(["C1"], rig.ShownTitles);
        // The document lists two pages for "c" but one could be built, so there is one dot and no
        // empty slot for the "chart" page.
        Assert.Equal(["active"], rig.Dots);

        rig.Popups.SetCurrentHotspotId("a");
        rig.Popups.ShowCurrentHotspotPopup();
        rig.Popup.IncrementPage();
        // Hiding happens on page 1, so seeing A1 again proves that the index was reset and not
        // merely kept.
        rig.Popups.HideCurrentHotspotPopup();
        rig.Popups.ShowCurrentHotspotPopup();
        Assert.Equal(["A1"], rig.ShownTitles);

        // A popup type the scene lacks: nothing current, an error line.
        rig.Popups.SetCurrentHotspotId("d");
        rig.Popups.SetCurrentHotspotPopupType("video");
        Assert.Null(rig.Popups.CurrentPopup);
        Assert.Equal(1, rig.F.Kit.Count("Hotspot PopupType not define in Installer setup"));
    }

    [Fact]
    public void The_tour_cycles_through_the_category_in_order_and_shows_only_the_current_marker()
    {
        using var rig = new Rig();
        // The tour selects hotspots by id and leaves the popup type alone, so one must be set
        // beforehand for a popup to appear.
        HotspotsState.currentPopupType.Value = "info";
        var tour = rig.F.Add<HotspotTourManager>(name: "tour");
        rig.F.Step();
        // Adding the tour selects nothing by itself; the first increment does.
        Assert.Null(HotspotsState.currentHotspotId.Value);

        tour.SetCurrentCategoryTag("t");
        // Four hotspots carry "t", but "e" has no order and isn't counted.
        Assert.Equal(3, tour.CurrentCategoryHotspotsCount);
        var visited = new List<string?>();
        void Go(Action step)
        {
            step();
            // Gives the popup and the markers time to follow the new selection before they are
            // read.
            rig.F.Step(30);
            visited.Add(HotspotsState.currentHotspotId.Value);
            Assert.Equal([HotspotsState.currentHotspotId.Value!], rig.VisibleMarkers);
            Assert.True(rig.Shown);
        }
        Go(tour.IncrementCurrentOrderIndex);
        Go(tour.IncrementCurrentOrderIndex);
        Go(tour.IncrementCurrentOrderIndex);
        // Position 3 is the last of the category, so this step wraps to 1 and gives "a" again. The
        // first decrement below wraps the other way, from 1 to 3, and gives "c".
        Go(tour.IncrementCurrentOrderIndex);
        Go(tour.DecrementCurrentOrderIndex);
        Go(tour.DecrementCurrentOrderIndex);
        Go(tour.DecrementCurrentOrderIndex);
        Assert.Equal(["a", "b", "c", "a", "c", "b", "a"], visited);

        // A category without tour hotspots keeps the position at 1; "a" is no member of it.
        tour.SetCurrentCategoryTag("none");
        tour.IncrementCurrentOrderIndex();
        Assert.Equal(1, HotspotsState.currentOrderIndex.Value);
        tour.DecrementCurrentOrderIndex();
        Assert.Equal(1, HotspotsState.currentOrderIndex.Value);

        // The same "order" in another category is never picked.
        tour.SetCurrentCategoryTag("x");
        // "c" is the one member of "x" and has order 3, so the increment from 0 to 1 finds no
        // match there. "a" and "d" do have order 1 but lack the tag, so the selection stays on the
        // "a" left from the tour above.
        tour.SetCurrentOrderIndex(0);
        tour.IncrementCurrentOrderIndex();
        Assert.Equal("a", HotspotsState.currentHotspotId.Value);
    }

    [Fact]
    public void Markers_hide_show_and_switch_modes()
    {
        using var rig = new Rig();
        // Markers start hidden, and an id that matches none of them changes nothing. Leaving the
        // id out, as below, addresses the whole group.
        rig.Markers.SetHotspotActive(true, "nobody");
        Assert.Empty(rig.VisibleMarkers);
        rig.Markers.SetHotspotsActive(true);
        Assert.Equal(4, rig.VisibleMarkers.Count());

        var glow = new Material("glow");
        rig.Markers.VisualStatesMap["glow"] = glow;
        rig.Markers.SetMode("glow");
        Assert.All(rig.Marker.Values, m => Assert.Same(glow, m.HotspotRenderer!.SharedMaterial));
        // A mode missing from the map is logged and leaves the previous material on the markers.
        rig.Markers.SetMode("dim");
        Assert.Equal(1, rig.F.Kit.Count("Mode dim not available in the visual states map"));
        Assert.All(rig.Marker.Values, m => Assert.Same(glow, m.HotspotRenderer!.SharedMaterial));
    }

    [Fact]
    public void The_controller_publishes_each_document_and_a_document_without_hotspots_needs_no_image()
    {
        using var fixture = new SceneFixture();
        fixture.Add<HotspotsController>(name: "hotspots");
        var settings = SettingsService.Instance!;
        // Assigning the response is what sets the controller off. An empty list is published as an
        // empty list, not as null, and completion is reported at once because there is nothing to
        // download.
        settings.SettingsJsonResponse.Value = """{"hotspots":[]}""";
        Assert.Empty(HotspotsState.availableHotspots.Value!);
        Assert.Equal(1, fixture.Kit.Count("Hotspots assets downloaded!"));
    }

    [Fact]
    public void A_hotspot_tap_is_reported_with_name_and_label()
    {
        using var fixture = new SceneFixture();
        var recorder = new RecordingPlugin();
        // The plugin is a static slot shared by the whole process, hence the reset in the finally
        // block even when an assertion throws.
        AnalyticsManager.plugin = recorder;
        try
        {
            var handler = fixture.Add<QIVOAnalyticsHotspotHandler>(h =>
            {
                Set(h, "_eventName", "hotspot_tap");
                Set(h, "_nameParameter", "headlights");
            });
            handler.SendAnalyticsEvent();
            var (name, parameters) = Assert.Single(recorder.Events);
            Assert.Equal("hotspot_tap", name);
            // The name comes from the field set above. The label isn't set here, so it is text the
            // handler supplies itself.
            Assert.Equal(["name headlights", "label KalveroLens/ar-mode"], parameters.Select(p => p.ToString()));
        }
        finally
        {
            AnalyticsManager.Reset();
        }
    }

    /// <summary>
    /// Keeps the logged events in call order for the assertions. The other members do nothing
    /// because the interface demands them and this case doesn't look at them.
    /// </summary>
    private sealed class RecordingPlugin : IAnalyticsPlugin
    {
        public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();
        public void LogEvent(string name, AnalyticsParameter[] parameters) => Events.Add((name, parameters));
        public void SetCurrentScreen(string name, string value) { }
        public void SetUserId(string id) { }
        public void SetUserProperty(string name, string value) { }
        public void SetAnalyticsCollection(bool enable) { }
    }
}
