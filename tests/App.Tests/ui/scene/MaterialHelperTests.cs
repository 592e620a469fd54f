/*
 * Checks the components that change how things are drawn: material colours, exchanged and switched
 * materials, flare brightness, particle values, shader values, render queues and a line between
 * objects. Each test builds a small scene in a SceneFixture, directly or through SwitchRig,
 * changes a property or calls a method, steps a frame where the component works per frame, and
 * reads the result from the material, renderer or effect. Many asserts compare references, because
 * it matters whether a renderer holds the given material or a copy of it.
 */
using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;

namespace KalveroLens.App.Tests.UI.Scene;

public class MaterialHelperTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Puts the renderer on a child of the given object, so the component under test, which sits on
    /// the parent, has to find it down the hierarchy. The same material instance is assigned, which
    /// lets tests compare by reference.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject parent, Material material, string name = "part")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Colour_lerp_applies_only_frames_with_a_changed_lerp_and_restores_on_disable()
    {
        using var f = new SceneFixture();
        var shared = new Material { Color = Red };
        var root = new SceneObject("car");
        // The object stays inactive until the fields are set, because activation is where the
        // renderer gets its own material, the empty ColorName becomes "_Color" and the lerp value
        // of 0.5 is taken as the starting point.
        root.SetActive(false);
        var renderer = Renderer(root, shared);
        var lerp = root.AddComponent<MaterialColorLerp>();
        lerp.Color = Blue;
        lerp.ColorName = "";
        lerp.Lerp = 0.5f;
        root.SetActive(true);
        var own = renderer.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal("_Color", lerp.ColorName);

        // The value found at creation is not applied.
        f.Step();
        Assert.Equal(Red, own.Color);

        // Moved away and back within one frame: nothing to apply.
        lerp.Lerp = 0.9f;
        lerp.Lerp = 0.5f;
        f.Step();
        Assert.Equal(Red, own.Color);

        lerp.Lerp = 0.25f;
        f.Step();
        // A quarter of the way from red to blue is (0.75, 0, 0.25). The shared material must stay
        // red, as other renderers could be using it.
        Assert.Equal(Color.Lerp(Red, Blue, 0.25f), own.Color);
        Assert.Equal(Red, shared.Color);

        lerp.Enabled = false;
        Assert.Equal(Red, own.Color);
    }

    [Fact]
    public void Two_colour_lerp_goes_between_its_colours_and_gives_back_the_found_colours()
    {
        using var f = new SceneFixture();
        var material = new Material();
        material.SetColor("_Tint", Color.Gray);
        var lerp = f.Add<MaterialTwoColorLerp>(l =>
        {
            l.Materials.Add(material);
            l.ColorName = "_Tint";
            l.ColorFrom = Red;
            l.ColorTo = Blue;
        });
        // Unlike the renderer-based lerp, this one writes to the listed material itself. At 1 it
        // shows ColorTo; the disable brings back the grey found before, not ColorFrom.
        lerp.Lerp = 1;
        f.Step();
        Assert.Equal(Blue, material.GetColor("_Tint"));
        lerp.Enabled = false;
        Assert.Equal(Color.Gray, material.GetColor("_Tint"));
    }

    [Fact]
    public void Exchange_swaps_recorded_slots_and_the_switch_key_toggles()
    {
        using var f = new SceneFixture();
        var paint = new Material { Name = "paint" };
        var glass = new Material { Name = "glass" };
        var xray = new Material { Name = "xray" };
        var root = new SceneObject("car");
        root.SetActive(false);
        var body = Renderer(root, paint);
        body.SharedMaterials = [paint, glass, paint];
        var exchange = root.AddComponent<ExchangeMaterial>();
        exchange.Exchanges.Add(new ExchangeMaterial.MaterialExchange { original = paint, alternate = xray });
        // No renderer uses this original, so the entry must match no slot and leave the others
        // alone. Glass has no entry and keeps its place between the two swapped paint slots.
        exchange.Exchanges.Add(new ExchangeMaterial.MaterialExchange { original = new Material(), alternate = xray });
        root.SetActive(true);

        exchange.SwitchMaterial(false);
        Assert.Equal([xray, glass, xray], body.SharedMaterials);
        exchange.ResetMaterial();
        Assert.Equal([paint, glass, paint], body.SharedMaterials);

        // The reset above left the originals in place, so one press must lead to the alternates.
        // Clearing the edges between the steps keeps the press from counting twice, and the
        // release must not toggle back.
        f.World.Input.SetKey(KeyCode.Space, true);
        f.Step();
        f.World.Input.ClearFrameEdges();
        f.World.Input.SetKey(KeyCode.Space, false);
        f.Step();
        Assert.Equal([xray, glass, xray], body.SharedMaterials);
        Assert.False(exchange.IsOriginal);
    }

    private sealed class SwitchRig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so F comes first: its world has to exist before
        /// the materials and scene objects are made.
        /// </summary>
        public readonly SceneFixture F = new();
        public readonly MaterialSwitch Switch;
        public readonly MeshRenderer Opaque, Transparent;
        public readonly Material OpaqueOwn, TransparentOwn;
        public readonly Material[] Choices = [new("Unlit/Color") { Name = "m0" }, new("Unlit/Color") { Name = "m1" }, new("Unlit/Color") { Name = "m2" }];

        public SwitchRig()
        {
            var root = new SceneObject("car");
            OpaqueOwn = new Material { Name = "body", MainTexture = new Texture2D(2, 2) };
            TransparentOwn = new Material { Name = "window", RenderQueue = 3000 };
            Opaque = Renderer(root, OpaqueOwn);
            Transparent = Renderer(root, TransparentOwn);
            Switch = root.AddComponent<MaterialSwitch>();
            Switch.SelectableMaterials.AddRange(Choices);
            // Lets the switch start and take in the renderers with their own materials before a
            // test calls it.
            F.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Locked_switch_remembers_a_lower_index_until_unlocked()
    {
        using var rig = new SwitchRig();
        rig.Switch.SwitchToAndLockIndexedMaterial(2);
        // While index 2 is locked, neither a lower index nor the default shows on the renderer.
        rig.Switch.SwitchToIndexedMaterial(1);
        Assert.Same(rig.Choices[2], rig.Opaque.SharedMaterial);
        rig.Switch.SwitchToDefaultMaterial();
        Assert.Same(rig.Choices[2], rig.Opaque.SharedMaterial);
        rig.Switch.SwitchToIndexedMaterial(1);
        // The unlock applies the index 1 asked for during the lock. With nothing locked or
        // remembered any more, the second unlock gives back the renderer's own material. These
        // unlit choices also replace the transparent material, which a Standard one does not.
        rig.Switch.UnlockIndexedMaterial();
        Assert.Same(rig.Choices[1], rig.Opaque.SharedMaterial);
        Assert.Same(rig.Choices[1], rig.Transparent.SharedMaterial);
        rig.Switch.UnlockIndexedMaterial();
        Assert.Same(rig.OpaqueOwn, rig.Opaque.SharedMaterial);
    }

    [Fact]
    public void Standard_material_is_copied_per_renderer_with_its_texture_and_leaves_transparent_ones()
    {
        using var rig = new SwitchRig();
        var standard = new Material("Standard") { Name = "grey" };
        rig.Switch.SwitchToMaterial(standard);
        var copy = rig.Opaque.SharedMaterial!;
        Assert.NotSame(standard, copy);
        Assert.Equal("Standard", copy.ShaderName);
        // The copy takes over the texture of the material it replaces, which is why one shared
        // instance would not do for several renderers. The window, with render queue 3000, counts
        // as transparent and keeps its own material.
        Assert.Same(rig.OpaqueOwn.MainTexture, copy.MainTexture);
        Assert.Same(rig.TransparentOwn, rig.Transparent.SharedMaterial);

        // The next switch releases the copies it replaces.
        rig.Switch.SwitchToMaterial(null);
        // The replaced copy is checked only after a frame, which gives its destruction time to
        // take effect.
        rig.F.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(rig.OpaqueOwn, rig.Opaque.SharedMaterial);
    }

    [Theory]
    // camera distance, brightness, scale, expected flare brightness
    [InlineData(2f, 4f, 1f, 2f)]
    [InlineData(4f, 4f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f, 100000f)]
    [InlineData(2f, 4f, 0f, 0f)]
    public void Flare_brightness_falls_with_camera_distance(float distance, float brightness, float scale, float expected)
    {
        using var f = new SceneFixture();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The lamp stays at the origin, so this sets the distance. The rows follow brightness *
        // scale / distance: 4 * 0.5 / 4 = 0.5. At distance 0 the result is 100000, as if divided
        // by 0.00001, so it stays finite.
        cam.Transform.Position = new Vector3(0, 0, -distance);
        var root = new SceneObject("lamp");
        var flareObj = new SceneObject("flare");
        flareObj.Transform.SetParent(root.Transform, false);
        var flare = flareObj.AddComponent<LensFlare>();
        var fb = root.AddComponent<FlareBrightness>();
        fb.Brightness = brightness;
        fb.BrigthnessScale = scale;
        f.Step();
        // The tolerance grows with the expected value, about 10 for 100000, while the added 1e-5
        // still leaves some room when 0 is expected.
        Assert.Equal(expected, flare.Brightness, expected * 1e-4f + 1e-5f);
        fb.Enabled = false;
        Assert.Equal(0f, flare.Brightness);
    }

    [Fact]
    public void Particle_colour_and_curve_lerps_move_from_the_values_found_at_start()
    {
        using var f = new SceneFixture();
        var ps = new SceneObject("smoke").AddComponent<ParticleSystem>();
        ps.StartColor = Red;
        ps.VelocityOverLifetime.Y = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3));
        var color = f.Add<ParticleSystemColorLerp>(c => { c.ParticleSystems.Add(ps); c.Color = Blue; });
        var curve = f.Add<ParticleSystemCurveLerp>(c => { c.ParticleSystems.Add(ps); c.KeyIndex = 1; c.KeyValueY = 5; });
        // This step lets both components record their starting values, red and 3, before the lerps
        // are moved.
        f.Step();
        color.Lerp = 0.5f;
        curve.Lerp = 0.5f;
        f.Step();
        Assert.Equal(Color.Lerp(Red, Blue, 0.5f), ps.StartColor);
        // Halfway from the recorded 3 to the target 5 is 4. Going back to 0 must give 3 again, so
        // the lerp starts from the recorded value and not from the current one.
        Assert.Equal(4f, ps.VelocityOverLifetime.Y[1].Value, 4);
        curve.Lerp = 0;
        f.Step();
        Assert.Equal(3f, ps.VelocityOverLifetime.Y[1].Value, 4);
    }

    [Fact]
    public void Shader_value_writes_its_target_or_the_global_value_and_render_helpers_apply()
    {
        using var f = new SceneFixture();
        var material = new Material();
        f.Add<ShaderValueFloat>(s => { s.Target = material; s.ValueName = "_Cut"; s.Value = 0.3f; });
        // Without a Target the value goes to the shader globals instead of a material.
        f.Add<ShaderValueFloat>(s => { s.ValueName = "_GlobalCut"; s.Value = 0.7f; });
        f.Step();
        Assert.Equal(0.3f, material.GetFloat("_Cut"));
        Assert.Equal(0.7f, ShaderGlobals.GetGlobalFloat("_GlobalCut"));

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.DepthTextureMode = DepthTextureMode.Depth;
        var remove = f.Add<RemoveDepthTexture>(r => r.cam = cam);
        f.Step();
        // The component leaves the depth texture alone until it is toggled, so adding it changes
        // nothing yet.
        Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
        remove.ToggleDepthTextureRemoval();
        f.Step();
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);

        var root = new SceneObject("glass");
        root.SetActive(false);
        var r = Renderer(root, new Material { RenderQueue = 3000 });
        root.AddComponent<RenderQueue>();
        root.SetActive(true);
        // The queue goes from 3000 to 2000 on activation, with no step needed.
        Assert.Equal(2000, r.SharedMaterial!.RenderQueue);
    }

    [Fact]
    public void Line_between_objects_starts_at_the_lerped_point_and_ends_at_the_second()
    {
        using var f = new SceneFixture();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(10, 0, 0);
        var obj = new SceneObject("line");
        var line = obj.AddComponent<LineRenderer>();
        var between = obj.AddComponent<BetweenTheLines>();
        between.object_A = a;
        between.object_B = b;
        // Between x = 0 and x = 10, 0.3 puts the start at x = 3. Only the start moves with the
        // lerp; the end stays on object_B.
        between.Lerp = 0.3f;
        f.Step();
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(10, 0, 0), line.GetPosition(1));
    }
}
