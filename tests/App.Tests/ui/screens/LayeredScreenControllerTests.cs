/*
 * Covers two things: a layered controller that can show several screens at once, and a wheel that
 * places its items on a circle. Each test class has a builder that creates the objects, sets their
 * fields, activates them and runs one frame, so a test starts from a settled layout. The layer
 * tests change screens by name or through the stack and compare the names of the active ones. The
 * wheel tests turn the view by an angle or a drag and compare item positions with worked
 * coordinates.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class LayeredScreenControllerTests
{
    private static (LayeredUIScreenController, Dictionary<string, BaseUIScreen>) Layers(ScreenTestWorld t, string? defaultScreen, float fadeTime = 0f)
    {
        var screens = new Dictionary<string, BaseUIScreen>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var obj = t.Object(name);
            // Without a fade time no transition is added, and one frame per change is enough. The
            // fade component goes on before the screen component and before the object is
            // activated.
            if (fadeTime > 0)
                ScreenTestWorld.Add<UIScreenAlphaFadeTransition>(obj, ("_waitToFinish", true), ("_showTime", fadeTime), ("_hideTime", fadeTime));
            screens[name] = obj.AddComponent<BaseUIScreen>();
        }
        var controllerObject = t.Object("Layers");
        var controller = ScreenTestWorld.Add<LayeredUIScreenController>(controllerObject,
            ("_screensList", screens.Values.ToList()), ("_defaultScreen", defaultScreen is null ? null : screens[defaultScreen]));
        // Every screen is switched on first; by the end of the step only the default may be left
        // on, and none if there is no default.
        foreach (var s in screens.Values) ScreenTestWorld.Activate(s.SceneObject);
        ScreenTestWorld.Activate(controllerObject);
        t.Step();
        return (controller, screens);
    }

    /// <summary>
    /// Keys follow the order in which the screens were added, so A and B give "AB" in whichever
    /// order they were shown.
    /// </summary>
    private static string Shown(Dictionary<string, BaseUIScreen> screens) =>
        string.Concat(screens.Where(s => s.Value.SceneObject.ActiveSelf).Select(s => s.Key));

    /// <summary>
    /// "+B vA vB ^" runs through AB, B and nothing, then pops B, the last one pushed; a second ^
    /// brings A back. "vB ^" pushes B although it was not on, so the pop shows it beside A. The
    /// unknown name X changes nothing.
    /// </summary>
    public static TheoryData<string, string> Steps => new()
    {
        // steps: +X show X, -X hide X, vX hide X pushing it, ^ pop; then the screens shown
        { "", "A" },
        { "+B", "AB" },
        { "+A", "A" },
        { "-A", "" },
        { "-B", "A" },
        { "+X", "A" },
        { "-X", "A" },
        { "+B vA vB ^", "B" },
        { "+B vA vB ^ ^", "AB" },
        { "^", "A" },
        { "vB ^", "AB" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Layers_change_by_name_and_by_stack(string steps, string shown)
    {
        using var t = new ScreenTestWorld();
        var (layers, screens) = Layers(t, "A");
        // Dropping empty parts makes "" a run of no steps, which checks the start state.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step[0])
            {
                case '+': layers.ShowScreen(step[1..]); break;
                case '-': layers.HideScreen(step[1..]); break;
                case 'v': layers.HideScreenPushingToStack(step[1..]); break;
                case '^': layers.ShowScreenPoppingFromStack(); break;
            }
            t.Step();
        }
        Assert.Equal(shown, Shown(screens));
        // Holds even for the rows that end with A shown: being visible as a layer does not make a
        // screen the current one.
        Assert.False(layers.IsCurrentScreen("A"));
    }

    [Fact]
    public void Without_a_default_screen_nothing_shows_and_a_hidden_screen_is_not_hidden_again()
    {
        using var t = new ScreenTestWorld();
        var (layers, screens) = Layers(t, null);
        Assert.Equal("", Shown(screens));
        // Listening starts after the set-up, so the log holds only what the two hide calls raise,
        // one by name and one by reference.
        var events = new ScreenEvents(screens["B"]);
        layers.HideScreen("B");
        layers.HideScreen(screens["B"]);
        Assert.Empty(events.Log);
    }

    [Fact]
    public void A_hide_goes_on_after_the_controller_is_switched_off()
    {
        using var t = new ScreenTestWorld();
        var (layers, screens) = Layers(t, "A", fadeTime: 0.3f);
        // Lets the 0.3 s show finish, so its event stays out of the log opened next.
        t.Wait(0.5f);
        var events = new ScreenEvents(screens["A"]);

        layers.HideScreen("A");
        // Switched off in the same frame as the request, so the fade cannot depend on the
        // controller staying active.
        layers.SceneObject.SetActive(false);
        t.Wait(0.5f);
        Assert.Equal(["hide-started", "hidden"], events.Names);
        Assert.False(screens["A"].SceneObject.ActiveSelf);
    }
}

public sealed class CircleScrollTests
{
    private static (CircleScrollRect, List<CircleTransformItem>) Circle(ScreenTestWorld t)
    {
        var obj = t.Object("Wheel");
        var items = new List<CircleTransformItem>();
        for (var i = 0; i < 4; i++)
        {
            var item = t.Object("Item " + i, obj).AddComponent<CircleTransformItem>();
            ScreenTestWorld.Activate(item.SceneObject);
            items.Add(item);
        }
        var view = ScreenTestWorld.Add<CircleScrollRect>(obj,
            ("_listItems", items.Cast<CircleScrollRectItem>().ToList()), ("_radius", 100f), ("_itemAngle", 90f), ("_startAngle", 90f));
        // The items reach their view through this field, so it is set before the wheel is
        // activated.
        foreach (var item in items) item.circleScrollRect = view;
        // With the view off the origin, a layout made around the world origin would fail the
        // position checks.
        obj.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(50, 20);
        ScreenTestWorld.Activate(obj);
        t.Step();
        return (view, items);
    }

    /// <summary>
    /// Item i sits at 90 + turn - 90 * i degrees on a radius of 100. With turn -45, item 0 is at 45
    /// degrees, or (70.71, 70.71), and item 1 at -45.
    /// </summary>
    public static TheoryData<float, float[]> Turns => new()
    {
        // turn in degrees → x, y of items 0 to 3 from the centre
        { 0f, [0, 100, 100, 0, 0, -100, -100, 0] },
        { 90f, [-100, 0, 0, 100, 100, 0, 0, -100] },
        { -45f, [70.7107f, 70.7107f, 70.7107f, -70.7107f, -70.7107f, -70.7107f, -70.7107f, 70.7107f] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Items_sit_on_the_circle_at_their_angle(float turn, float[] xy)
    {
        using var t = new ScreenTestWorld();
        var (view, items) = Circle(t);
        view.Angle = turn;
        // Placed where the layout keeps them, around wherever the view itself stands.
        t.Step();
        for (var i = 0; i < items.Count; i++)
        {
            var p = items[i].Transform.Position - view.Transform.Position;
            Assert.Equal(xy[2 * i], p.X, 2);
            Assert.Equal(xy[2 * i + 1], p.Y, 2);
        }
    }

    [Fact]
    public void A_drag_along_the_rim_turns_the_circle_by_the_arc_length()
    {
        using var t = new ScreenTestWorld();
        var (view, items) = Circle(t);
        // A quarter of the rim to the right carries the top item to the right-hand side.
        view.OnDrag(new PointerEventData { Delta = new Vector2(100 * MathF.PI / 2, 0) });
        // The drag is 157.08 units; divided by the radius of 100 that is pi / 2, or 90 degrees,
        // and a move to the right counts as negative. Item 0 goes from 90 to 0 degrees, which is
        // (100, 0), without a frame in between.
        Assert.Equal(-90, view.Angle, 3);
        Assert.Equal(100, items[0].GetComponent<RectTransform>()!.AnchoredPosition.X, 2);
        Assert.Equal(0, items[0].GetComponent<RectTransform>()!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_transform_item_is_its_own_content_and_counts_the_items_of_its_view()
    {
        using var t = new ScreenTestWorld();
        var (_, items) = Circle(t);
        Assert.Equal(4, items[1].GetContentListLength());
        // Index 7 lies beyond the four items, but the index does not matter when the item is its
        // own content.
        Assert.Same(items[1].Transform, items[1].GetContentListItem(7));
        // Without a view there is nothing to count, and the length is 0 instead of a failure.
        items[1].circleScrollRect = null;
        Assert.Equal(0, items[1].GetContentListLength());
    }
}
