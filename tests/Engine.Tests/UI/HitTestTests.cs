/*
 * Checks which graphic a screen point hits and which pointer events follow from it. The first
 * tests query UiRaycaster directly after one layout frame; the later ones add an EventSystem and
 * play mouse input through Feed, which runs one frame per call. Click is a press frame followed by
 * a release frame. Recorder writes down the events it receives so that their order can be
 * compared. Graphics placed later in the same canvas lie on top of earlier ones.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Topmost_graphic_wins_by_sort_order_then_hierarchy_order()
    {
        using var ui = new UiFixture();
        // Despite its name this canvas has the higher sorting order, 5 against 1, so its images
        // win over those of the other one.
        var back = ui.Canvas(sortingOrder: 5);
        var front = ui.Canvas(sortingOrder: 1);
        var low = ui.Image(back, "Low", 0, 0, 100, 100);
        var high = ui.Image(back, "High", 50, 50, 100, 100);
        var other = ui.Image(front, "Other", 0, 0, 300, 300);
        ui.World.Step(1f / 60);

        // All three images cover (60, 60). Low and High share the top canvas, and High wins as the
        // later sibling. At (10, 10) High is out of reach, and at (250, 250) only Other is left.
        Assert.Equal(high, UiRaycaster.Raycast(new Vector2(60, 60))?.Graphic);
        Assert.Equal(low, UiRaycaster.Raycast(new Vector2(10, 10))?.Graphic);
        Assert.Equal(other, UiRaycaster.Raycast(new Vector2(250, 250))?.Graphic);
        Assert.Null(UiRaycaster.Raycast(new Vector2(400, 400)));

        // No frame is stepped after this change, so the raycaster has to read the flag at the time
        // of the query.
        high.RaycastTarget = false;
        Assert.Equal(low, UiRaycaster.Raycast(new Vector2(60, 60))?.Graphic);
    }

    [Fact]
    public void Canvas_group_that_lets_rays_through_exposes_what_lies_below()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Image(canvas, "Below", 0, 0, 100, 100);
        var cover = ui.Image(canvas, "Cover", 0, 0, 100, 100);
        var group = cover.SceneObject.AddComponent<CanvasGroup>();
        ui.World.Step(1f / 60);
        Assert.Equal(cover, UiRaycaster.Raycast(new Vector2(50, 50))?.Graphic);

        // Takes effect without another frame. The group lets the ray pass its own image, and the
        // one beneath is found.
        group.BlocksRaycasts = false;
        Assert.Equal(below, UiRaycaster.Raycast(new Vector2(50, 50))?.Graphic);
    }

    [Fact]
    public void Button_in_a_non_interactable_group_neither_clicks_nor_passes_the_click_below()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var belowButton = ui.Image(canvas, "Below", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        // Anchored from corner to corner with no extra size, so the panel fills the canvas. Being
        // added after the lower button, it puts its own button on top.
        var panel = ui.Rect(canvas, "Panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var button = ui.Image(panel, "Button", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("top"));
        belowButton.OnClick.AddListener(() => clicks.Add("below"));

        // The disabled button still catches the ray: it ignores the click itself but also keeps it
        // from the button below, so the list stays empty.
        Click(ui, new Vector2(50, 50));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        // The same click now reaches the top button, and again only that one.
        group.Interactable = true;
        Click(ui, new Vector2(50, 50));
        Assert.Equal(["top"], clicks);
    }

    [Fact]
    public void Alpha_threshold_lets_transparent_pixels_through()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Image(canvas, "Below", 0, 0, 100, 100);
        var shaped = ui.Image(canvas, "Shaped", 0, 0, 100, 100);
        // Left half opaque, right half transparent.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.White);
        texture.SetPixel(1, 0, Color.Clear);
        shaped.Sprite = Sprite.Create(texture);
        ui.World.Step(1f / 60);

        // With no threshold set the whole rectangle catches rays, even at x 75 where the pixel is
        // transparent.
        Assert.Equal(shaped, UiRaycaster.Raycast(new Vector2(75, 50))?.Graphic);
        // Two pixels stretched over 100 units put the opaque one at x 0 to 50 and the clear one at
        // 50 to 100. At x 25 alpha 1 passes the threshold; at x 75 alpha 0 does not, so the ray
        // goes on to the image below.
        shaped.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Equal(shaped, UiRaycaster.Raycast(new Vector2(25, 50))?.Graphic);
        Assert.Equal(below, UiRaycaster.Raycast(new Vector2(75, 50))?.Graphic);
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_drag_cancels_the_click()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var image = ui.Image(canvas, "Target", 0, 0, 200, 200);
        var recorder = image.SceneObject.AddComponent<Recorder>();
        var input = ui.World.Input;

        // Three frames: the pointer arrives, presses, then releases on the same spot. The last one
        // yields both the up and the click.
        Feed(ui, new Vector2(50, 50), false);
        Feed(ui, new Vector2(50, 50), true);
        Feed(ui, new Vector2(50, 50), false);
        Assert.Equal(["enter", "down", "up", "click"], recorder.Events);
        Assert.True(EventSystem.IsPointerOverUI());
        // Pressing the image has also made its object the selected one.
        Assert.Equal(image.SceneObject, EventSystem.Current!.SelectedObject);

        recorder.Events.Clear();
        // The 40 pixel move while held starts a drag, and begin and drag arrive in the same frame.
        // The release at (300, 300) lies outside the 200 by 200 image, so exit comes before up and
        // end, and no click is sent.
        Feed(ui, new Vector2(50, 50), true);
        Feed(ui, new Vector2(90, 50), true);
        Feed(ui, new Vector2(300, 300), false);
        Assert.Equal(["down", "begin", "drag", "exit", "up", "end"], recorder.Events);
        Assert.False(EventSystem.IsPointerOverUI());
        _ = input;
    }

    [Fact]
    public void Synthetic_click_presses_a_button_unless_it_is_not_interactable()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Image(canvas, "Button", 0, 0, 10, 10).SceneObject.AddComponent<Button>();
        var count = 0;
        button.OnClick.AddListener(() => count++);
        ui.World.Step(1f / 60);

        // Two routes to the same button, one through the helper and one through the handler
        // directly, each count as one click. Neither needs a pointer position or a frame in
        // between.
        EventSystem.SendClick(button.SceneObject);
        ExecuteEvents.Execute(button.SceneObject, new PointerEventData(), ExecuteEvents.PointerClickHandler);
        Assert.Equal(2, count);
        // The object still receives the synthetic click, but the button ignores it and the count
        // stays at 2.
        button.Interactable = false;
        EventSystem.SendClick(button.SceneObject);
        Assert.Equal(2, count);
    }

    [Fact]
    public void A_press_and_release_before_one_frame_runs_is_a_click()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = ui.Image(canvas, "Button", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = ui.World.Input;

        // Press and release both arrive before a frame has run. The input shows the press first
        // and holds back the release; otherwise the button would never be seen as down.
        input.ClearFrameEdges();
        input.SetMouse(new Vector2(50, 50), true);
        input.SetMouse(new Vector2(50, 50), false);
        Assert.True(input.GetMouseButton(0) && input.GetMouseButtonDown(0) && !input.GetMouseButtonUp(0));
        ui.World.Step(1f / 60);
        // The delayed release becomes visible in this frame, which completes the click.
        Feed(ui, new Vector2(50, 50), false);
        Assert.True(input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        // One frame later the release edge is gone, and no second click has followed.
        Feed(ui, new Vector2(50, 50), false);

        Assert.Equal(1, clicks);
        Assert.False(input.GetMouseButtonUp(0));
    }

    /// <summary>
    /// Two frames are needed, because the click is only sent on the frame that sees the release.
    /// </summary>
    private static void Click(UiFixture ui, Vector2 at)
    {
        Feed(ui, at, true);
        Feed(ui, at, false);
    }

    /// <summary>
    /// Old edges must be cleared before the new mouse state is set, or the previous frame's press
    /// or release would be seen again. Clearing after SetMouse would wipe the new edge before the
    /// step could use it.
    /// </summary>
    private static void Feed(UiFixture ui, Vector2 at, bool pressed)
    {
        ui.World.Input.ClearFrameEdges();
        ui.World.Input.SetMouse(at, pressed);
        ui.World.Step(1f / 60);
    }

    /// <summary>
    /// Implements the handlers for the whole pointer sequence, so that an unexpected event shows up
    /// in the list as surely as a missing one.
    /// </summary>
    public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
