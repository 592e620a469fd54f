using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class HotspotJourneyTests(SampleServer server)
{
    private static IReadOnlyList<HotspotComponent> Markers() => EngineObject.FindObjectsOfType<HotspotComponent>();

    private static bool Shown(HotspotComponent marker) => marker.HotspotRenderer?.Enabled == true;

    // The view comes round to the side of the car the stop's marker stands on.
    private static void WaitUntilFacing(UserDriver user, string id) => user.WaitUntil(() =>
    {
        var car = ARTouchGestureSetup.Instance!.TrackedObject!.Position;
        var marker = Markers().Single(m => m.HotspotId == id).Transform.Position;
        return MathF.Abs(TurnToTourStop.TurnAngle(car, marker, Zandrel.UtilityKit.CameraExt.mainOrSceneview!.Transform.Position)) < 0.05f;
    }, $"the view to turn to {id}");

    [Fact]
    public void A_tour_opens_each_stop_in_its_popup_whose_pages_step_through_picture_table_and_view()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.DownloadAndPlace(user);
        Assert.All(Markers(), m => Assert.False(Shown(m), "the markers wait for the hotspot screen"));

        user.TapAREntry(HotspotScreen.EntryName);
        user.WaitForScreen(HotspotScreen.Name);
        user.WaitForText("Tap a point on the car or take a tour");
        Assert.Equal(["battery", "chargingport", "cockpit", "headlights", "seats", "taillights", "wheels"], Markers().Select(m => m.HotspotId).Order());
        // Each marker stands on its anchor of the car's model.
        var anchors = EngineObject.FindObjectsOfType<Transform>().Where(t => t.SceneObject.Name.StartsWith("Hotspot_", StringComparison.Ordinal)).ToDictionary(t => t.SceneObject.Name["Hotspot_".Length..]);
        Assert.All(Markers(), m => Assert.True(Vector3.Distance(anchors[m.HotspotId].Position, m.Transform.Position) < 1e-3f, m.HotspotId));
        user.WaitUntil(() => Markers().All(Shown), "every marker to show");

        // The exterior tour: the headlights' two pages, then the wheels.
        user.Tap("Exterior");
        user.WaitForText("Matrix LED headlights");
        WaitUntilFacing(user, "headlights");
        Assert.Contains("Forty-eight individually controlled LEDs light the road without dazzling oncoming traffic.", user.VisibleLabels());
        Assert.Equal(["headlights"], Markers().Where(Shown).Select(m => m.HotspotId));
        user.Tap(HotspotPopups.NextPageName);
        user.WaitForText("Light signature");
        Assert.DoesNotContain("Matrix LED headlights", user.VisibleLabels());
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.Button>(), b => b.SceneObject.Name == HotspotPopups.NextPageName && b.IsActiveAndEnabled);
        user.Tap(HotspotScreen.NextName);
        user.WaitForText("Aerodynamic wheels");
        WaitUntilFacing(user, "wheels");
        Assert.Equal(["wheels"], Markers().Where(Shown).Select(m => m.HotspotId));
        // Past the last stop the tour starts over.
        user.Tap(HotspotScreen.NextName);
        user.WaitForText("Matrix LED headlights");

        // The design tour has stops of its own: the tail lights, then the cockpit.
        user.Tap("Design");
        user.WaitForText("Tail lights");
        WaitUntilFacing(user, "taillights");
        user.Tap(HotspotScreen.NextName);
        user.WaitForText("Digital cockpit");

        // The technology tour starts at the battery, whose second page shows the charging table.
        user.Tap("Tech");
        user.WaitForText("High-voltage battery");
        user.Tap(HotspotPopups.NextPageName);
        user.WaitForText("Charging times");
        var table = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.Image>().Single(i => i.SceneObject.Name == "Table" && i.IsActiveAndEnabled);
        user.WaitUntil(() => table.Sprite is not null, "the charging table's picture");
        user.Tap(HotspotPopups.PreviousPageName);
        user.WaitForText("High-voltage battery");

        // The interior tour's second stop is the cockpit, whose second page is the wide view.
        user.Tap("Interior");
        user.WaitForText("Comfort seats");
        user.Tap(HotspotScreen.NextName);
        user.WaitForText("Digital cockpit");
        WaitUntilFacing(user, "cockpit");
        user.Tap(HotspotPopups.NextPageName);
        user.WaitForText("Head-up display");
        Assert.Contains("Speed and navigation hints appear in the driver's line of sight.", user.VisibleLabels());

        user.Tap(HotspotPopups.ClosePopupName);
        user.WaitUntil(() => !user.Sees("Head-up display"), "the popup to close");
        user.Tap(HotspotScreen.DoneName);
        user.WaitForScreen(ARScreen.Name);
        Assert.All(Markers(), m => Assert.False(Shown(m), "leaving hides the markers"));
    }

    [Fact]
    public void Tapping_a_marker_opens_its_popup_until_another_marker_the_close_mark_or_back_is_tapped()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.DownloadAndPlace(user);
        user.TapAREntry(HotspotScreen.EntryName);
        user.WaitForScreen(HotspotScreen.Name);
        user.WaitUntil(() => Markers().All(Shown), "every marker to show");
        user.Step(60);

        var camera = Zandrel.UtilityKit.CameraExt.mainOrSceneview!;
        Vector2 OnScreen(string id)
        {
            var marker = Markers().Single(m => m.HotspotId == id).HotspotRenderer!.Transform.Position;
            var viewport = camera.WorldToViewportPoint(marker);
            return new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
        }

        // The headlights open their short card.
        user.TapAt(OnScreen("headlights"));
        user.WaitForText("Headlights");
        Assert.Contains("Adaptive matrix LED light with automatic high beam.", user.VisibleLabels());
        // A tap on another marker swaps the popup.
        user.TapAt(OnScreen("wheels"));
        user.WaitForText("Aerodynamic wheels");
        Assert.False(user.Sees("Headlights"));
        user.Tap(HotspotPopups.ClosePopupName);
        user.WaitUntil(() => !user.Sees("Aerodynamic wheels"), "the popup to close");
        // The marker opens it again.
        user.TapAt(OnScreen("wheels"));
        user.WaitForText("Aerodynamic wheels");

        // Back leads to the AR screen, which shows neither the popup nor the markers.
        user.PressKey(KeyCode.Escape);
        user.WaitForScreen(ARScreen.Name);
        Assert.False(user.Sees("Aerodynamic wheels"));
        Assert.All(Markers(), m => Assert.False(Shown(m), "leaving hides the markers"));
    }

    [Fact]
    public void Every_marker_that_shows_opens_its_popup_after_a_tour_and_at_every_size_and_each_tap_and_tour_is_reported()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.DownloadAndPlace(user);
        // Usage data shared, so the taps and tours are written to the analytics file.
        user.Tap("Menu");
        user.Tap("Switch");
        user.PressKey(KeyCode.Escape);
        user.Step(30);
        var camera = Zandrel.UtilityKit.CameraExt.mainOrSceneview!;

        void TapEveryShownMarker(string when)
        {
            user.WaitUntil(() => Markers().All(Shown), $"every marker to show ({when})");
            user.Step(90);
            var tapped = 0;
            foreach (var marker in Markers())
            {
                var viewport = camera.WorldToViewportPoint(marker.HotspotRenderer!.Transform.Position);
                var point = new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
                // A marker out of the view or under the interface is not one a person can tap.
                if (viewport.Z <= 0 || viewport.X is < 0.05f or > 0.95f || viewport.Y is < 0.05f or > 0.95f
                    || KalveroLens.Engine.UI.EventSystem.IsPointerOverUI(point)) continue;
                user.TapAt(point);
                user.WaitUntil(() => HotspotsState.currentHotspotId.Value == marker.HotspotId
                    && HotspotPopupManager.Instance?.CurrentPopup?.SceneObject.ActiveInHierarchy == true, $"the popup of {marker.HotspotId} ({when})");
                user.Tap(HotspotPopups.ClosePopupName);
                tapped++;
            }
            Assert.True(tapped >= 3, $"only {tapped} markers could be tapped ({when})");
        }

        user.TapAREntry(HotspotScreen.EntryName);
        user.WaitForScreen(HotspotScreen.Name);
        TapEveryShownMarker("first");

        // A tour shows only its stop's marker; closing its popup brings the others back.
        user.Tap("Exterior");
        user.WaitForText("Matrix LED headlights");
        user.Tap(HotspotScreen.NextName);
        user.WaitForText("Aerodynamic wheels");
        user.Tap(HotspotPopups.ClosePopupName);
        TapEveryShownMarker("after a tour");

        foreach (var size in new[] { "1:3", "1:1" })
        {
            user.Tap(HotspotScreen.DoneName);
            user.WaitForScreen(ARScreen.Name);
            user.TapAREntry(CarHandling.SizeName);
            user.WaitForScreen(ScaleScreen.Name);
            user.Tap(size);
            user.Tap("Done");
            user.WaitForScreen(ARScreen.Name);
            user.TapAREntry(HotspotScreen.EntryName);
            user.WaitForScreen(HotspotScreen.Name);
            TapEveryShownMarker("at " + size);
        }

        var file = Path.Combine(app.DataDir, KalveroLens.Platform.MobileAnalyticsService.EventFileName);
        user.WaitUntil(() => File.Exists(file), "the analytics file");
        var lines = File.ReadAllLines(file);
        foreach (var name in new[] { "hotspot-battery", "hotspot-headlights", "tour-exterior" })
            Assert.Contains(lines, l => l.Contains("select_content") && l.Contains(name) && l.Contains("KalveroLens/ar-mode/hotspots"));
    }
}
