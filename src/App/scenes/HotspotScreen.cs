using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The hotspots of the placed car: the markers show and take taps while this screen is up, a tap opens the marker's
/// popup; the tours along the top step through one category's hotspots, one popup at a time; an arrow on the edge
/// points back at the car once it is out of view.
/// </summary>
public static class HotspotScreen
{
    public const string Name = "Hotspots";
    public const string EntryName = "Hotspots";
    public const string NextName = "Next Hotspot";
    public const string PreviousName = "Previous Hotspot";
    public const string DoneName = "Done";
    public const string ArrowName = "Car Arrow";

    /// <summary>The tours offered, by the tag their hotspots carry.</summary>
    public static readonly string[] Categories = ["exterior", "design", "technology", "interior"];

    /// <summary>What the car's socket hears when the markers are to show and take taps, and to hide again.</summary>
    public const string ShowMessage = "ShowHotspots";
    public const string HideMessage = "HideHotspots";

    /// <summary>The analytics event of a tour taken (a marker's tap sends the same from the car) and the screen it names.</summary>
    public const string AnalyticsEvent = "select_content";
    public const string AnalyticsLabel = "KalveroLens/ar-mode/hotspots";

    private const float BarHeight = 52;

    /// <summary>The AR screen's entry to the hotspots.</summary>
    public static SceneObject Entry(Ui ui, Place place, StartShell shell) =>
        ARMenu.Entry(ui, EntryName, place, "map-pin", "AR/Road_Hotspots", shell.ShowScreen(Name));

    /// <param name="arScreen">Where back leads: the AR screen this one opens from.</param>
    public static SceneObject Build(Ui ui, StartShell shell, BaseUIScreen arScreen)
    {
        var bottom = ui.Space(3);
        var screen = ui.Node(Name, Place.Stretch());
        var car = ui.Add<Plug>(screen, new { _socketName = "Socket[model]", _postponePlugIn = true });
        // A tour shows only its stop's marker; once its popup is closed every marker shows again to be tapped.
        var (popups, manager) = HotspotPopups.Manager(ui, Place.Inset(ui.Space(2.5f), bottom + BarHeight + ui.Space(1.5f), ui.Space(2.5f), 0),
            Call.To(car, nameof(Plug.SendNotification), ShowMessage));
        var tourNode = ui.Node("Tour", Place.Stretch());
        var tour = ui.Add<HotspotTourManager>(tourNode);
        ui.Add<TurnToTourStop>(tourNode);

        // A tour shows the full popup of each stop, whatever a tap on a marker opened before.
        Call[] Step(string operation) =>
            [Call.To(manager, nameof(HotspotPopupManager.SetCurrentHotspotPopupType), HotspotPopups.InfoPopup), Call.To(tour, operation)];
        SceneObject Category(string tag)
        {
            // Each tour taken is reported, as a marker's tap is.
            var analytics = ui.Add<QIVOAnalyticsHotspotHandler>(tourNode, new { _eventName = AnalyticsEvent, _nameParameter = "tour-" + tag, _labelParameter = AnalyticsLabel });
            return ui.Sized(ui.Button("Tour " + tag, Place.Flow, "Hotspots/Category_" + tag, "Secondary", "OnSecondary", TextRole.Caption,
            [
                Call.To(analytics, nameof(QIVOAnalyticsHotspotHandler.SendAnalyticsEvent)),
                Call.To(manager, nameof(HotspotPopupManager.SetCurrentHotspotPopupType), HotspotPopups.InfoPopup),
                Call.To(tour, nameof(HotspotTourManager.SetCurrentCategoryTag), tag),
                // From no position the first step lands on the category's first stop.
                Call.To(tour, nameof(HotspotTourManager.SetCurrentOrderIndex), 0),
                Call.To(tour, nameof(HotspotTourManager.IncrementCurrentOrderIndex))
            ]), preferredHeight: 44);
        }

        var top = TitleBar.Height + ui.Space(1.5f);
        var hint = ui.Text("Hint", Place.TopSheet(28, ui.Space(2.5f), top), "Hotspots/Hint", TextRole.Label, "Text");
        var categories = ui.Row("Tours", Place.TopSheet(44, ui.Space(2.5f), top + 28 + ui.Space(1)), ui.Space(1), [.. Categories.Select(Category)]);
        var previous = ui.Button(PreviousName, Place.Flow, "Hotspots/Tour_Previous", "Secondary", "OnSecondary", TextRole.Label, Step(nameof(HotspotTourManager.DecrementCurrentOrderIndex)));
        var done = ui.Button(DoneName, Place.Flow, "Hotspots/Tour_Done", "Primary", "OnPrimary", TextRole.Label,
            shell.ShowScreen(ARScreen.Name));
        var next = ui.Button(NextName, Place.Flow, "Hotspots/Tour_Next", "Secondary", "OnSecondary", TextRole.Label, Step(nameof(HotspotTourManager.IncrementCurrentOrderIndex)));
        var bar = ui.Row("Tour Bar", Place.BottomSheet(BarHeight, ui.Space(2.5f), bottom), ui.Space(1.5f), previous, done, next);
        ui.Set(tour, new { _previousButton = previous, _nextButton = next });

        // The arrow first, so popups and bars cover it where they meet.
        ui.Adopt(screen, CarArrow(ui), popups, tourNode, hint, categories, bar);
        ui.Add<BaseUIScreen>(screen);
        ui.Add<UIScreenTitleSetup>(screen, new { _overridePreviousScreen = arScreen, _allowSideMenu = true });
        var events = screen.GetComponent<BaseUIScreen>()!;
        ui.Listen(events.OnShow, Call.To(car, nameof(Plug.SendNotification), ShowMessage));
        ui.Listen(events.OnHideStarted, Call.To(manager, nameof(HotspotPopupManager.HideCurrentHotspotPopup)), Call.To(car, nameof(Plug.SendNotification), HideMessage));
        return ui.Hidden(screen);
    }

    // The arrow that slides along the screen's edge towards the car while the car is out of view.
    private static SceneObject CarArrow(Ui ui)
    {
        var arrow = ui.Node(ArrowName, Place.At(Vector2.Zero, 44, 44));
        var image = arrow.AddComponent<Image>();
        image.Sprite = ToolIcons.Arrow;
        image.Color = ui.Style.Colour("Accent") with { A = 0 };
        image.RaycastTarget = false;
        ui.Add<OffscreenIndicator>(arrow, new { fadeInSpeed = 4f, fadeOutSpeed = 4f });
        ui.Add<ApplyCarTransformToOffscreenIndicator>(arrow);
        return ui.Node("Car Arrow Layer", Place.Stretch(), arrow);
    }
}
