/*
 * Runs the AR screens and scale displays on top of a simulated placement world and checks which
 * screen, elements, label text and opacity result. Components are put on sleeping objects, given
 * their fields by name and then woken, because they need those fields when they start. After that
 * the tests step frames, which last 1/60 s, so the waits given in seconds translate into frame
 * counts. The nested Screens helper keeps this order for tests that need a screen controller:
 * construct it, add components to its screens, then call Start.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.AR.Placement;

public class ARScreensTests
{
    /// <summary>A screen controller over plain screens; each screen's extra components are added while it still sleeps.</summary>
    private sealed class Screens
    {
        private readonly SceneObject _controllerObject = new("Screen Controller");
        private readonly List<BaseUIScreen> _screens = new();

        public Screens(params string[] names)
        {
            // The controller sleeps until Start, since neither its screen list nor its default
            // screen is set at this point.
            _controllerObject.SetActive(false);
            Controller = _controllerObject.AddComponent<UIScreenController>();
            foreach (var name in names)
            {
                var obj = new SceneObject(name);
                obj.SetActive(false);
                _screens.Add(obj.AddComponent<BaseUIScreen>());
            }
            ScreenTestWorld.Set(Controller, "_screensList", _screens);
        }

        public UIScreenController Controller { get; }

        /// <summary>
        /// Finds a screen by the name given to the constructor; an unknown name throws.
        /// </summary>
        public BaseUIScreen this[string name] => _screens.First(s => s.Name == name);

        public T Add<T>(string screen, params (string Field, object? Value)[] fields) where T : Component, new() =>
            ScreenTestWorld.Add<T>(this[screen].SceneObject, fields);

        /// <summary>
        /// Wakes the screens before the controller, so the components added to them are running
        /// when the controller opens the first screen. Components added after this call would miss
        /// the sleeping phase that Add relies on.
        /// </summary>
        public void Start(string first)
        {
            ScreenTestWorld.Set(Controller, "_defaultScreen", this[first]);
            foreach (var s in _screens) s.SceneObject.SetActive(true);
            _controllerObject.SetActive(true);
        }

        /// <summary>
        /// An empty string stands for no screen, so a failed comparison shows readable text instead
        /// of throwing on null.
        /// </summary>
        public string Current => Controller.CurrentScreen?.Name ?? "";
    }

    private static void LookAtFloor(ARTestWorld w) => w.Rig.Phone.SetPose(new Vector2(0, 0), 0, 45);

    private static void LookUp(ARTestWorld w) => w.Rig.Phone.SetPose(new Vector2(0, 0), 0, -30);

    [Fact]
    public void Placement_screens_follow_plane_detection_until_the_car_is_placed_and_only_the_place_screen_allows_placing()
    {
        using var w = new ARTestWorld().WithPlacement();
        var screens = new Screens("Scan", "Place");
        // Both screens carry the same receiver with the same two names and differ in the
        // permission alone, so AllowPlacement tells which screen's receiver was the last to act.
        foreach (var (screen, allow) in new[] { ("Scan", false), ("Place", true) })
            screens.Add<ARPlaceContentUIReceiver>(screen, ("_screenScanName", "Scan"), ("_screenPlaceName", "Place"), ("_allowPlacement", allow));
        screens.Start("Scan");

        // Five frames are too few to find the floor, so the scan screen must still be up; the 40
        // after them are enough.
        w.Frames(5);
        Assert.Equal("Scan", screens.Current);
        Assert.False(w.Placer.AllowPlacement);

        w.Frames(40);
        Assert.Equal("Place", screens.Current);
        Assert.True(w.Placer.AllowPlacement);

        // Losing the floor has to withdraw the permission too, or a tap could place from the scan
        // screen.
        LookUp(w);
        w.Frames(5);
        Assert.Equal("Scan", screens.Current);
        Assert.False(w.Placer.AllowPlacement);

        // The floor was found before, so five frames bring the place screen back where the first
        // detection needed more.
        LookAtFloor(w);
        w.Frames(5);
        Assert.Equal("Place", screens.Current);
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.True(w.Placer.IsPlaced());

        // The same look upwards led back to the scan screen earlier; once the car is placed it
        // must change nothing.
        LookUp(w);
        w.Frames(5);
        Assert.Equal("Place", screens.Current);
    }

    [Fact]
    public void The_experience_switch_hides_every_element_at_start_and_shows_all_but_the_relocalisation_overlay()
    {
        using var w = new ARTestWorld().WithPlacement();
        var elements = new[] { "Scan Frame", "Relocalization Overlay", "Hints" }.Select(n => new SceneObject(n)).ToList();
        var obj = new SceneObject("AR Experience");
        obj.SetActive(false);
        // The list ends with a null, so the controller also has to cope with an empty slot when it
        // hides and shows its elements.
        var experience = ScreenTestWorld.Add<ARExperienceController>(obj,
            ("_arElements", elements.Append(null).ToList()), ("_arContentController", w.Placer));
        obj.SetActive(true);
        w.Frame();
        // Reads the objects anew on each call and keeps their list order; an empty string means
        // that all are hidden.
        string Shown() => string.Join(",", elements.Where(e => e.ActiveSelf).Select(e => e.Name));

        Assert.Equal("", Shown());
        Assert.False(experience.GetARState());

        experience.ShowAR();
        Assert.Equal("Scan Frame,Hints", Shown());
        Assert.True(experience.GetARState());

        // Interaction is switched through the placer's Enabled flag and leaves the elements alone.
        experience.DisableInteraction();
        Assert.False(w.Placer.Enabled);
        experience.EnableInteraction();
        Assert.True(w.Placer.Enabled);

        Assert.False(experience.IsContentPlaced());
        // There is no place screen in this test to grant the permission, so it is set by hand.
        w.Placer.AllowPlacement = true;
        w.Frames(40);
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.True(experience.IsContentPlaced());

        experience.HideAR();
        Assert.Equal("", Shown());
        Assert.False(experience.GetARState());
    }

    /// <summary>
    /// The controller is assigned while the object sleeps, so it is there when the component wakes.
    /// </summary>
    private static ARTouchScale NewScale(ARTestWorld w)
    {
        var o = new SceneObject("Scale");
        o.SetActive(false);
        var scale = o.AddComponent<ARTouchScale>();
        scale.ARController = w.Controller;
        o.SetActive(true);
        return scale;
    }

    [Fact]
    public void The_scale_screen_shows_the_percentage_and_moves_on_only_after_enough_frames_of_scaling()
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w);
        var screens = new Screens("Scale", "Explore");
        var label = new SceneObject("Scale Text").AddComponent<Label>();
        screens.Add<ARScaleUIScreen>("Scale", ("_scaleMessageTermFormat", "##{0} %"), ("_scaleMessageLabel", label),
            ("_countSecondsScaling", 0.29f), ("_targetScreenName", "Explore"));
        screens.Start("Scale");
        w.Frame();
        // The leading ## of the format does not reach the label: the starting scale reads "6 %".
        Assert.Equal("6 %", label.Text);
        void ScaleFrames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Turning round at index 4 keeps the scale changing on each call, which matters
                // because a frame without a change would not count.
                scale.Rescale(scale.GetCurrentScaleIndex() == 4 ? -0.5f : 0.5f);
                w.Frame();
            }
        }

        // Only frames with a scale change count: 17 of them (0.283 s) and a second of rest are not enough.
        ScaleFrames(14);
        w.Frames(60);
        ScaleFrames(3);
        w.Frames(30);
        Assert.Equal("Scale", screens.Current);

        // This is the 18th frame with a change: 18 / 60 = 0.3 s, just past the 0.29 s required.
        scale.SetScaleIndex(0);
        w.Frame();
        Assert.Equal("100 %", label.Text);
        // The move waits 0.2 s after the countdown ran out.
        w.Frames(6);
        Assert.Equal("Scale", screens.Current);
        // Six frames are 0.1 s, still inside the wait; these ten bring it to 16 frames, about 0.27
        // s, and the next screen opens.
        w.Frames(10);
        Assert.Equal("Explore", screens.Current);
    }

    [Fact]
    public void The_scale_panel_shows_each_change_and_fades_out_once_scaling_stops()
    {
        using var w = new ARTestWorld().WithPlacement();
        var scale = NewScale(w);
        var label = new SceneObject("Scale Text").AddComponent<Label>();
        var obj = new SceneObject("Scale Panel");
        obj.SetActive(false);
        ScreenTestWorld.Add<ARScaleUIInfoPanel>(obj, ("_scaleMessageTermFormat", "##{0} %"), ("_scaleMessageLabel", label),
            ("_waitSecondsAfterScale", 0.5f));
        obj.SetActive(true);
        // The scale it finds at its creation is no change: nothing shows until the user scales.
        w.Frames(40);
        Assert.InRange(label.Color.A, 0f, 0.01f);

        scale.SetScaleIndex(2);
        w.Frames(15);
        Assert.Equal("20 %", label.Text);
        Assert.Equal(1f, label.Color.A, 3);

        // Another change before the wait is over keeps it up.
        w.Frames(10);
        // The second change comes 25 frames after the first, within the 0.5 s wait of 30 frames.
        // Twenty frames later the first wait would have run out, so full opacity proves that the
        // change started it afresh.
        scale.SetScaleIndex(3);
        w.Frames(20);
        Assert.Equal("10 %", label.Text);
        Assert.Equal(1f, label.Color.A, 3);

        // The fade starts afresh every frame once the wait is over, so it only closes in on 0.
        w.Frames(30);
        // By now 50 frames have passed since the last change, 20 more than the wait takes.
        Assert.InRange(label.Color.A, 0f, 0.05f);
    }

    [Fact]
    public void The_scale_toggles_show_the_on_button_of_the_chosen_step_and_an_off_button_chooses_its_own()
    {
        using var w = new ARTestWorld().WithPlacement();
        var items = new List<Transform?>();
        // The group receives the item transforms alone and fills onButton and offButton from their
        // children, so each item needs both an Off and an On child.
        for (var i = 0; i < 3; i++)
        {
            var item = new SceneObject("Step " + i);
            var off = new SceneObject("Off");
            off.Transform.SetParent(item.Transform, false);
            off.AddComponent<Button>();
            new SceneObject("On").Transform.SetParent(item.Transform, false);
            items.Add(item.Transform);
        }
        var obj = new SceneObject("Scale Toggles");
        obj.SetActive(false);
        var group = ScreenTestWorld.Add<ARScaleUIToggleGroup>(obj, ("_toggleItems", items));
        obj.SetActive(true);
        // Writes one digit per toggle in list order, so "010" means that the middle step alone is
        // on.
        string On() => string.Join("", group.Toggles.Select(t => t.onButton!.ActiveSelf ? "1" : "0"));

        group.SetToggleSelected(1, false);
        Assert.Equal("010", On());
        // Clicks the off button of the third step; its on button must take over from the second,
        // not join it.
        group.Toggles[2].offButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("001", On());
    }
}
