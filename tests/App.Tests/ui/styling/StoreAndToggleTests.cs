/*
 * Checks the components that colour, switch and flip interface elements: the CIValueStorage store
 * of named colours and sprites with the setters that read it, the toggle and state helpers, and
 * the mask inversion. Components that take a store name find the store on their own, so a test
 * creates it with Store before them. Private setup goes through Fields.Add, which has the fields
 * in place before the component is activated. Several of these components act on enable as well as
 * on change, so the order of attaching listeners, enabling and asserting matters.
 */
using KalveroLens.App.Tests.Core;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.UI.Styling;

public class StoreAndToggleTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The four btn shades differ, so an assertion can tell from the red value which one was
    /// applied: 0.1 normal, 0.2 highlight, 0.3 pressed, 0.4 disabled. Without a sprite there is no
    /// logo entry.
    /// </summary>
    private static CIValueStorage Store(Sprite? sprite = null)
    {
        var store = new SceneObject("Store").AddComponent<CIValueStorage>();
        store.Colors["brand"] = Red;
        foreach (var (suffix, c) in new[] { ("normal", 0.1f), ("highlight", 0.2f), ("pressed", 0.3f), ("disabled", 0.4f) })
            store.Colors["btn." + suffix] = new Color(c, c, c);
        if (sprite is not null) store.Sprites["logo"] = sprite;
        return store;
    }

    [Fact]
    public void Store_is_a_persistent_singleton_filled_from_a_scene_document()
    {
        using var t = new KitTestWorld();
        // Lets the type name in the document be resolved to the class, so it has to come before
        // Populate.
        ComponentRegistry.RegisterAssembly(typeof(CIValueStorage).Assembly);
        const string doc = """
        { "objects": [ { "name": "Store", "components": [ { "type": "CIValueStorage", "fields": {
            "_colorDictionary": { "brand": "#FF0000", "grey": [0.5, 0.5, 0.5, 1] } } } ] } ] }
        """;
        var scene = t.World.Scenes.Active;
        SceneDocument.Populate(scene, SceneDocument.Parse(doc));
        t.Step();
        var store = CIValueStorage.Instance!;
        Assert.Equal(Red, store.GetColor("brand"));
        Assert.Equal(Grey, store.GetColor("grey"));
        // Reading an unknown name throws, whereas SetColor with one only logs, as the next test
        // shows.
        Assert.Throws<KeyNotFoundException>(() => store.GetColor("missing"));
        // Populate put the object into the active scene; having left it is what lets the store
        // outlive that scene.
        Assert.NotSame(scene, store.SceneObject.Scene);
    }

    [Fact]
    public void Colours_go_to_graphics_renderer_instances_and_button_images_only()
    {
        using var t = new KitTestWorld();
        var store = Store();
        var image = new SceneObject("I").AddComponent<Image>();
        var label = new SceneObject("L").AddComponent<Label>();
        var raw = new SceneObject("R").AddComponent<RawImage>();
        var shared = new Material();
        var renderer = new SceneObject("M").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var buttonObj = new SceneObject("B");
        var buttonImage = buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        var blockBefore = button.Colors;
        var bare = new SceneObject("Bare").AddComponent<Button>();

        // A button is coloured through its image, and its colour block stays as it was. The bare
        // button has no image, and null is no target at all; neither may throw.
        foreach (var target in new EngineObject?[] { image, label, raw, renderer, button, bare, buttonObj, null })
            store.SetColor(target, "brand");

        Assert.All(new Graphic[] { image, label, raw, buttonImage }, g => Assert.Equal(Red, g.Color));
        // The renderer now has a material of its own, which carries the red, so other users of the
        // shared one are not recoloured.
        Assert.Equal(Red, renderer.SharedMaterial!.Color);
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.NotEqual(Red, shared.Color);
        Assert.Equal(blockBefore, button.Colors);

        // White is a marker: an unknown name must leave it in place and log once.
        image.Color = Color.White;
        store.SetColor(image, "missing");
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(1, t.Count("no colour named 'missing'"));
    }

    [Fact]
    public void Sprites_go_to_images_only_and_setters_apply_at_start_and_on_request()
    {
        using var t = new KitTestWorld();
        var sprite = Sprite.Create(new Texture2D(4, 4));
        var store = Store(sprite);
        var image = new SceneObject("I").AddComponent<Image>();
        var raw = new SceneObject("R").AddComponent<RawImage>();
        store.SetImage(raw, "logo");
        Assert.Null(raw.Texture);

        // The setters hold only a name and a target. They apply it at start, which is why a step
        // comes before the assertions.
        var imageSetter = Fields.Add<CIImageSetter>(new SceneObject("S"), ("_imageName", "logo"), ("_object", image));
        var colorSetter = Fields.Add<CIColorSetter>(new SceneObject("C"), ("_colorName", "brand"), ("_object", image));
        t.Step();
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(Red, image.Color);

        colorSetter.SetColor("btn.pressed");
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), image.Color);
        imageSetter.SetImage("missing");
        Assert.Same(sprite, image.Sprite);
    }

    [Fact]
    public void Tint_component_sets_the_block_and_recolours_graphics_while_pressed()
    {
        using var t = new KitTestWorld();
        Store();
        var obj = new SceneObject("Btn");
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var block = button.Colors;
        // Values the component has to carry over: it replaces the four state colours but not the
        // fade or the multiplier.
        block.FadeDuration = 0.5f;
        block.ColorMultiplier = 2f;
        button.Colors = block;
        var extra = new SceneObject("Extra").AddComponent<Label>();
        var tint = Fields.Add<CIButtonTintAndPressEvent>(obj, ("_buttonColorBaseName", "btn"),
            ("_tintGraphics", new[] { new CIButtonTintAndPressEvent.TintGraphics { buttonColorBaseName = "btn", target = extra } }));
        var events = new List<string>();
        // The listeners record the label's red when they run, so the entries prove that the
        // recolouring comes before the event: 0.3 is pressed, 0.1 is normal again.
        tint.PointerDownEvent.AddListener(() => events.Add("down:" + extra.Color.R));
        tint.PointerUpEvent.AddListener(() => events.Add("up:" + extra.Color.R));

        var colors = button.Colors;
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (colors.NormalColor.R, colors.HighlightedColor.R, colors.PressedColor.R, colors.DisabledColor.R));
        Assert.Equal((0.5f, 2f), (colors.FadeDuration, colors.ColorMultiplier));

        tint.OnPointerDown(new PointerEventData());
        tint.OnPointerUp(new PointerEventData());
        Assert.Equal(["down:0.3", "up:0.1"], events);
    }

    [Fact]
    public void State_map_shows_only_the_named_state_and_labels_reach_inactive_children()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("Dot");
        var handler = obj.AddComponent<ButtonStateMapHandler>();
        var active = new SceneObject("A");
        var inactive = new SceneObject("B");
        handler.States["active"] = active;
        handler.States["inactive"] = inactive;
        var child = new SceneObject("Text");
        child.Transform.SetParent(obj.Transform);
        var label = child.AddComponent<Label>();
        // A search that skipped inactive children would miss this label.
        child.SetActive(false);

        handler.SetState("active");
        Assert.Equal((true, false), (active.ActiveSelf, inactive.ActiveSelf));
        // An unmapped name is no error: it turns off both mapped objects and is still kept as
        // CurrentState.
        handler.SetState("other");
        Assert.Equal((false, false), (active.ActiveSelf, inactive.ActiveSelf));
        Assert.Equal("other", handler.CurrentState);
        handler.SetLabel("3");
        Assert.Equal("3", label.Text);
    }

    [Theory]
    [InlineData(true, true, "all")]
    [InlineData(true, false, "any")]
    [InlineData(false, false, "none")]
    public void Toggle_list_raises_exactly_one_event(bool a, bool b, string expected)
    {
        using var t = new KitTestWorld();
        var ta = new SceneObject("A").AddComponent<Toggle>();
        var tb = new SceneObject("B").AddComponent<Toggle>();
        // The opposite of the wanted value, so that the later assignment is a real change. With a
        // true and b false, the list goes from none on to one on and raises any.
        ta.IsOn = !a;
        tb.IsOn = b;
        var obj = new SceneObject("List");
        var invoker = Fields.Add<ToggleListEventInvoker>(obj, ("_toggleList", new[] { ta, tb }));
        var raised = new List<string>();
        invoker.AreAllOnEvent.AddListener(() => raised.Add("all"));
        invoker.IsAnyOnEvent.AddListener(() => raised.Add("any"));
        invoker.AreAllOffEvent.AddListener(() => raised.Add("none"));
        ta.IsOn = a;
        Assert.Equal([expected], raised);

        // While the object is inactive, a change must not reach the invoker.
        obj.SetActive(false);
        ta.IsOn = !a;
        Assert.Single(raised);
    }

    [Fact]
    public void Custom_toggle_and_event_invoker_follow_only_while_enabled()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("T");
        var toggle = obj.AddComponent<Toggle>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        var custom = Fields.Add<CustomToggle>(obj, ("_isOnSceneObjects", new[] { on }), ("_isOffSceneObjects", new[] { off }));
        var invoker = obj.AddComponent<ToggleEventInvoker>();
        var raised = new List<bool>();
        invoker.IsOnEvent.AddListener(() => raised.Add(true));
        invoker.IsOffEvent.AddListener(() => raised.Add(false));
        // The first enable came before the listeners were attached. Enabling again reports the
        // current value, here off.
        invoker.Enabled = false;
        invoker.Enabled = true;
        Assert.Equal([false], raised);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        toggle.IsOn = true;
        Assert.Equal([false, true], raised);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        // The toggle still changes, but nothing follows: the objects and the list keep what they
        // had while it was on.
        custom.Enabled = false;
        invoker.Enabled = false;
        toggle.IsOn = false;
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void Invokation_group_selects_item_zero_silently_and_clicks_select_with_event()
    {
        using var t = new KitTestWorld();
        var setups = new List<InvokationUIToggleGroup.ToggleSetup>();
        var raised = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var item = new SceneObject("Item" + i);
            for (var k = 0; k < 2; k++)
            {
                var child = new SceneObject(k == 0 ? "Off" : "On");
                child.Transform.SetParent(item.Transform);
                child.AddComponent<Image>();
                child.AddComponent<Button>();
            }
            var setup = new InvokationUIToggleGroup.ToggleSetup { item = item.Transform };
            // A for loop shares one i among its lambdas, so without this copy they would all add
            // 3.
            var index = i;
            setup.onSelectedEvent.AddListener(() => raised.Add(index));
            setups.Add(setup);
        }
        var obj = new SceneObject("Group");
        // Activation selects item 0 without raising its event, though the listeners are already
        // attached.
        var group = Fields.Add<InvokationUIToggleGroup>(obj, ("_toggleItemSetups", setups.ToArray()));
        bool[] OnShown() => group.Toggles.Select(x => x.onButton!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], OnShown());
        Assert.Empty(raised);

        // Selecting item 2 by its off button also turns off the on button of item 0, so one item
        // stays selected.
        group.Toggles[2].offButton!.Press();
        Assert.Equal([false, false, true], OnShown());
        Assert.Equal([2], raised);

        // Enabling again goes back to item 0 silently, so raised still holds only the click.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal([true, false, false], OnShown());
        Assert.Equal([2], raised);
    }

    [Fact]
    public void Two_colour_lerp_touches_colours_only_when_the_value_changes()
    {
        using var t = new KitTestWorld();
        var image = new SceneObject("I").AddComponent<Image>();
        var lerp = Fields.Add<GraphicTwoColorLerp>(new SceneObject("L"), ("_elements", new Graphic[] { image }),
            ("_colorFrom", Color.Black), ("_colorTo", Color.White));
        // Red is neither end of the blend, so a repaint would show. Lerp has not changed, so the
        // step leaves it.
        image.Color = Red;
        t.Step();
        Assert.Equal(Red, image.Color);
        // Past the end of the blend, the result stops at _colorTo.
        lerp.Lerp = 2f;
        t.Step();
        Assert.Equal(Color.White, image.Color);
        image.Color = Red;
        t.Step();
        Assert.Equal(Red, image.Color);
    }

    [Fact]
    public void Flips_mirror_and_restore_scales()
    {
        using var t = new KitTestWorld();
        var target = new SceneObject("T").Transform;
        target.LocalScale = new System.Numerics.Vector3(1, 2, 3);
        var flip = Fields.Add<ToggleXFFlipAxis>(new SceneObject("F"), ("_axis", ToggleXFFlipAxis.Axis.Y));
        // A call negates the chosen axis, so a second one restores it: y goes 2, -2, 2.
        flip.FlipAxis(target);
        Assert.Equal(new System.Numerics.Vector3(1, -2, 3), target.LocalScale);
        flip.FlipAxis(target);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), target.LocalScale);

        var sprite = new SceneObject("S");
        sprite.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        // The target takes the scale of the component's own object with x negated: (2, 2, 2) gives
        // (-2, 2, 2), and the target's earlier (1, 2, 3) plays no part.
        sprite.AddComponent<ToggleSpriteOnClick>().FlipImage(target);
        Assert.Equal(new System.Numerics.Vector3(-2, 2, 2), target.LocalScale);
    }

    [Fact]
    public void Inverted_image_draws_and_takes_hits_only_outside_the_mask_while_enabled()
    {
        using var t = new KitTestWorld();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var mask = Rect(canvas, "Mask", new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask>();
        // The mask spans 100 to 200 on the canvas, and the cover, placed at -100 from it, spans 0
        // to 300. Both test points therefore lie on the cover, but only (150, 150) lies in the
        // mask.
        var cover = Rect(mask, "Cover", new System.Numerics.Vector2(-100, -100), new System.Numerics.Vector2(300, 300));
        var image = cover.SceneObject.AddComponent<Image>();
        var inverted = cover.SceneObject.AddComponent<InvertedImageForMask>();
        t.Step();
        var inside = new System.Numerics.Vector2(150, 150);
        var outside = new System.Numerics.Vector2(50, 50);

        Assert.Equal((false, true), (MaskClipping.IsVisibleAt(image, inside), MaskClipping.IsVisibleAt(image, outside)));
        // Disabling brings back ordinary masking, so the two answers swap.
        inverted.Enabled = false;
        Assert.Equal((true, false), (MaskClipping.IsVisibleAt(image, inside), MaskClipping.IsVisibleAt(image, outside)));
    }

    private static RectTransform Rect(Component parent, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the anchored position is the lower left corner measured
        // from the parent's, and SizeDelta is the plain size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
