/*
 * Covers components that fit the interface to the screen: canvas scale, safe areas, resolution
 * cap, layout rebuilds, render textures and picture orientation. Tests that depend on the screen
 * set it first with SetScreen and create the component afterwards, so that it starts up with those
 * values; the expected numbers follow from ratios between screen and reference size. Fields is a
 * reflection helper, shared with other test classes in this namespace, that fills non-public
 * fields before a component becomes active.
 */
using System.Numerics;
using System.Reflection;
using KalveroLens.App.Tests.Core;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.UI.Styling;

internal static class Fields
{
    public static void Set(object target, string name, object? value)
    {
        // GetField does not return private fields declared in a base class, so such a field has to
        // be declared on the target's own type. A wrong name throws here instead of leaving the
        // field silently unset.
        var field = target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(target.GetType().Name, name);
        field.SetValue(target, value);
    }

    /// <summary>Adds a component on an inactive object, sets its fields, then activates it so its creation sees them.</summary>
    public static T Add<T>(SceneObject obj, params (string Name, object? Value)[] fields) where T : Component, new()
    {
        // An object that came in inactive is left inactive, and the caller then decides when the
        // component wakes.
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        foreach (var (name, value) in fields) Set(c, name, value);
        obj.SetActive(wasActive);
        return c;
    }
}

public class LayoutAdapterTests
{
    /// <summary>
    /// Insets are in pixels, in the order left, bottom, right, top; the default is no inset.
    /// </summary>
    private static void SetScreen(World world, int w, int h, float dpi = 160, (float, float, float, float) insets = default)
    {
        world.Screen.Width = w;
        world.Screen.Height = h;
        world.Screen.Dpi = dpi;
        world.Screen.SafeInsets = insets;
    }

    [Theory]
    [InlineData(1334, 326f, 1.0f)]
    [InlineData(2668, 489f, 1.75f)]
    [InlineData(1080, 420f, 1.0489f)]
    public void Canvas_scale_averages_width_and_density_ratios(int width, float dpi, float expected)
    {
        // The scale is the mean of width / 1334 and dpi / 326. For 2668 and 489 that is (2 + 1.5)
        // / 2 = 1.75; for 1080 and 420 it is (0.8096 + 1.2883) / 2, about 1.049.
        using var t = new KitTestWorld();
        SetScreen(t.World, width, 2000);
        // Static, so the finally block must reset it or later tests would see this density.
        DeviceInfo.DisplayDensityDpi = (dpi, dpi);
        try
        {
            var obj = new SceneObject("Canvas");
            obj.AddComponent<Canvas>();
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
            var adapter = obj.AddComponent<CanvasScaleAdapter>();
            t.Step();
            Assert.Equal(expected, adapter.Scale, 3);
            Assert.Equal(UiScaleMode.ConstantPixelSize, scaler.UiScaleMode);
            Assert.Equal(expected, scaler.ScaleFactor, 3);
            // A scale that stays at 1 logs no change; the other rows log it once.
            Assert.Equal(expected == 1.0f ? 0 : 1, t.Count("Cavas scale changed with parameters"));
        }
        finally
        {
            DeviceInfo.Reset();
        }
    }

    [Fact]
    public void Canvas_scale_without_device_density_uses_the_screen_density()
    {
        using var t = new KitTestWorld();
        SetScreen(t.World, 1334, 2000, dpi: 652);
        var adapter = new SceneObject("C").AddComponent<CanvasScaleAdapter>();
        Assert.Equal(652f, adapter.GetDeviceDPI());
    }

    // Screen 1000 x 2000, reference 1000 x 2000 units.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]       // no notch: nothing moves
    [InlineData(0f, 40f, 0f, 60f, 0f, 0f, 0f)]     // height only: nothing moves either
    [InlineData(50f, 0f, 50f, 0f, 50f, 0f, 50f)]   // side notches: half of 100 each side
    [InlineData(60f, 20f, 40f, 40f, 50f, 30f, 50f)] // both: bottom inset is half the height difference
    public void Safe_zone_insets_layers_snaps_and_offsets(float l, float b, float r, float top, float half, float v, float move)
    {
        using var t = new KitTestWorld();
        SetScreen(t.World, 1000, 2000, insets: (l, b, r, top));
        var root = new SceneObject("Root");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 2000);
        RectTransform Child(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform);
            var rt = o.AddComponent<RectTransform>();
            // Stretched anchors and a zero size delta start the offsets at zero, so what is
            // asserted below comes from the adapter alone.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            return rt;
        }
        var layer = Child("Layer");
        var snap = Child("Snap");
        var offset = Child("Offset");
        offset.Transform.LocalPosition = new Vector3(10, 5, 3);
        Fields.Add<CanvasSafeZoneAdapter>(new SceneObject("Adapter"),
            ("_referenceWidth", 1000f), ("_referenceHeight", 2000f),
            ("_layers", new[] { layer }), ("_snapToRightEdgeRects", new[] { snap }), ("_offsetToRightEdgeRects", new[] { offset }));
        t.Step();

        // Side insets are evened out: 60 left and 40 right lose 100 units, so both sides move in
        // by 50. The 20 at the bottom and 40 at the top give 30, at the bottom only.
        Assert.Equal(new Vector2(half, v), layer.OffsetMin);
        Assert.Equal(new Vector2(-half, 0), layer.OffsetMax);
        // The opposite of the layer's right offset, so the rect's right edge moves outwards by the
        // same amount.
        Assert.Equal(new Vector2(half, 0), snap.OffsetMax);
        Assert.Equal(Vector2.Zero, snap.OffsetMin);
        // A moved rect also has its depth set to 0; an unmoved one keeps 3.
        Assert.Equal(new Vector3(10 + move, 5, move == 0 ? 3 : 0), offset.Transform.LocalPosition);
    }

    // Screen 1000 x 2000 under a scaler with reference 500 x 1000.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 100f, 0f, 100f, false, 0f, 0f, 0f, 100f)]  // height only: top and bottom get the whole difference
    [InlineData(100f, 0f, 100f, 0f, false, 0f, 0f, 100f, 0f)]
    [InlineData(0f, 100f, 0f, 0f, true, 7f, 9f, 7f, 9f)]       // absolute margin wins
    public void Safe_area_margins_inset_every_side(float l, float b, float r, float top, bool absolute, float ax, float ay, float mx, float my)
    {
        using var t = new KitTestWorld();
        SetScreen(t.World, 1000, 2000, insets: (l, b, r, top));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(500, 1000);
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // The margins are there as soon as the object is active again, with no step. Two insets of
        // 100 pixels make 200, which at 500 reference units per 1000 pixels is 100 on each side.
        Fields.Add<RectTransformWithSafeAreaMargings>(panel, ("_useAbsoluteMargin", absolute), ("_absoluteMarginSize", new Vector2(ax, ay)));

        Assert.Equal(new Vector2(mx, my), rect.OffsetMin);
        Assert.Equal(new Vector2(-mx, -my), rect.OffsetMax);
    }

    [Theory]
    [InlineData(1080, 2340, 1080, 2340)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(2000, 1000, 1920, 960)]
    public void Screen_resolution_caps_the_width_and_asks_for_the_refresh_rate(int w, int h, int ew, int eh)
    {
        using var t = new KitTestWorld();
        SetScreen(t.World, w, h);
        new SceneObject("Res").AddComponent<ScreenResolution>();
        t.Step();
        // Height shrinks by the same factor as width: 2000 to 1920 is 0.96, so 1000 becomes 960. A
        // width of 1080 is under the cap and is kept.
        Assert.Equal((ew, eh), (t.World.Screen.Width, t.World.Screen.Height));
        Assert.Equal(30, t.World.Screen.PreferredRefreshRate);
        Assert.True(t.World.Screen.FullScreen);
    }

    [Fact]
    public void Layout_rebuilder_rebuilds_in_consecutive_frames_on_enable_and_on_focus()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("Rebuild");
        obj.AddComponent<RectTransform>();
        // RebuildTimes has to be set before the enable, which starts a run.
        obj.SetActive(false);
        var rebuilder = obj.AddComponent<UILayoutRebuilder>();
        rebuilder.RebuildTimes = 3;
        obj.SetActive(true);
        t.Step(5);
        Assert.Equal(1, t.Count("force rebuild initiated! 3"));

        t.World.SetFocus(false);
        t.World.SetFocus(true);
        t.Step(5);
        Assert.Equal(2, t.Count("force rebuild initiated! 3"));

        obj.SetActive(false);
        t.World.SetFocus(false);
        t.World.SetFocus(true);
        t.Step();
        // The shorter text also matches a run with another count, so it proves that no run started
        // while inactive.
        Assert.Equal(2, t.Count("force rebuild initiated!"));

        rebuilder.RebuildTimes = 0;
        obj.SetActive(true);
        t.Step(2);
        Assert.Equal(2, t.Count("force rebuild initiated!"));
    }

    [Fact]
    public void Render_textures_and_quads_follow_the_screen_aspect()
    {
        using var t = new KitTestWorld();
        SetScreen(t.World, 800, 400);
        var texture = new RenderTexture(16, 16);
        var quad = new SceneObject("Quad").Transform;
        quad.LocalScale = new Vector3(5, 3, 7);
        Fields.Add<SetupRenderTexture>(new SceneObject("Setup"), ("_renderTextures", new[] { texture }), ("_fullscreenQuad", new[] { quad }));
        t.Step();
        Assert.Equal((800, 400), (texture.Width, texture.Height));
        // Height 3 stays; width becomes 3 * 800 / 400 = 6, and depth takes the height's value.
        Assert.Equal(new Vector3(6, 3, 3), quad.LocalScale);
    }

    [Fact]
    public void Landscape_mode_turns_portrait_pictures_and_fills_the_parent()
    {
        using var t = new KitTestWorld();
        var parent = new SceneObject("Parent");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 200);
        var obj = new SceneObject("Picture");
        obj.Transform.SetParent(parent.Transform);
        var raw = obj.AddComponent<RawImage>();
        obj.AddComponent<EnforceImageLandscapeMode>();
        raw.Texture = new Texture2D(10, 20);
        t.Step();
        // Width and height are swapped because the picture is turned by 90 degrees: 200 x 300 on
        // its side covers the 300 x 200 parent.
        Assert.Equal(new Vector2(200, 300), raw.RectTransform.Size);
        Assert.Equal(90f, MathX.ToEuler(obj.Transform.Rotation).Z, 2);

        // A texture swapped in later is noticed on the next step and undoes the turn.
        raw.Texture = new Texture2D(20, 10);
        t.Step();
        Assert.Equal(new Vector2(300, 200), raw.RectTransform.Size);
        Assert.Equal(0f, MathX.ToEuler(obj.Transform.Rotation).Z, 2);
    }
}
