/*
 * Exercises car paint and the colour picker: finding paint materials by name pattern, averaging a
 * captured image, and painting the car live until a release accepts or restores the colour. Car
 * builds a model whose materials cover the matching, missing, unrelated, repeated and inactive
 * cases. Picker wires a region to a picker screen that starts inactive; a test activates it, feeds
 * samples through the region and ends with a simulated release. The paint material is where both
 * meet, so tests read its colour to see what the picker did.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.App.Tests.Configuration.Options;

public class PaintAndPickerTests
{
    /// <summary>
    /// The material list is filled once in the constructor, so a test that changes the pattern or
    /// the model root must call InitCarpaintMaterialList again.
    /// </summary>
    private sealed class Car
    {
        public Car()
        {
            Root = new SceneObject("car");
            Paint = new Material { Name = "Body_EXT_Carpaint_Metallic" };
            Paint.SetColor(CarPaintMaterials.SpecColor, Color.Black);
            var body = Child("body");
            // The paint sits in two slots and must be listed once; the null slot causes the
            // missing-material warning, and the glass must not match.
            body.AddComponent<MeshRenderer>().SharedMaterials = [Paint, null, new Material { Name = "EXT_Glass" }, Paint];
            var hidden = Child("hidden");
            hidden.AddComponent<MeshRenderer>().SharedMaterials = [Hidden];
            // Its material name contains EXT_Carpaint like the body paint, so its absence from the
            // list comes from the inactive object, not from the pattern.
            hidden.SetActive(false);
            Component = Root.AddComponent<CarPaintMaterials>();
            Component.ModelRoot = Root.Transform;
            Component.InitCarpaintMaterialList();
        }

        public SceneObject Root { get; }
        public Material Paint { get; }
        public Material Hidden { get; } = new() { Name = "EXT_Carpaint_Hidden" };
        public CarPaintMaterials Component { get; }

        private SceneObject Child(string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(Root.Transform, false);
            return child;
        }
    }

    [Fact]
    public void A_broken_paint_pattern_finds_no_material_and_says_so()
    {
        using var world = new OptionsTestWorld();
        var car = new Car();
        // The group is never closed, so this is not a valid regular expression. The constructor
        // has already filled the list with the default pattern, so an empty result shows that a
        // failed compile also discards earlier matches.
        car.Component.MaterialName = "EXT_(Carpaint";

        car.Component.InitCarpaintMaterialList();

        Assert.Empty(car.Component.CarpaintMaterials);
        Assert.Equal(1, world.Count("does not compile"));
    }

    [Fact]
    public void Paint_materials_are_found_by_pattern_on_active_renderers_and_set_with_an_eighth_specular()
    {
        using var world = new OptionsTestWorld();
        var car = new Car();
        world.Step();

        Assert.Equal([car.Paint], car.Component.CarpaintMaterials);
        Assert.True(world.Count("renderer has no material set\n") >= 1);

        car.Component.SetColor(new Color(0.8f, 0.4f, 0.2f));
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f), car.Component.GetColor());
        // One eighth of each channel is expected: 0.8 / 8 = 0.1, 0.4 / 8 = 0.05, 0.2 / 8 = 0.025,
        // and the alpha of 1 becomes 0.125.
        var specular = car.Paint.GetColor(CarPaintMaterials.SpecColor);
        Assert.Equal(0.1f, specular.R, 5);
        Assert.Equal(0.05f, specular.G, 5);
        Assert.Equal(0.025f, specular.B, 5);
        Assert.Equal(0.125f, specular.A, 5);

        // Without a model root the rebuild has no paint to offer, and GetColor falls back to white
        // rather than the last colour set.
        car.Component.ModelRoot = null;
        car.Component.InitCarpaintMaterialList();
        Assert.Equal(Color.White, car.Component.GetColor());
    }

    [Fact]
    public void The_mean_colour_of_a_capture_averages_red_green_and_blue_with_full_alpha()
    {
        using var world = new OptionsTestWorld();
        var region = new SceneObject("region").AddComponent<ColorPickerMeanRegion>();
        var ready = 0;
        region.OnColorReady.AddListener(() => ready++);
        var image = new Texture2D(2, 2);
        // Red, green, blue and white pixels: each channel is 255 in two of the four, so its mean
        // is 510 / 4 / 255 = 0.5. The alpha bytes of 10 would show if alpha were averaged, but the
        // result must be 1.
        image.SetPixels(new byte[] { 255, 0, 0, 10, 0, 255, 0, 10, 0, 0, 255, 10, 255, 255, 255, 10 });

        region.AddCapture(image);

        var mean = region.GetColor();
        Assert.Equal(0.5f, mean.R, 4);
        Assert.Equal(0.5f, mean.G, 4);
        Assert.Equal(0.5f, mean.B, 4);
        Assert.Equal(1f, mean.A);
        Assert.Equal(1, ready);
    }

    private sealed class Picker
    {
        public Picker(OptionsTestWorld world)
        {
            var regionObject = new SceneObject("region");
            Region = regionObject.AddComponent<ColorPickerMeanRegion>();
            var screen = new SceneObject("ColorPicker");
            // Kept inactive until everything is wired, so the picker first becomes active in a
            // test, with its references already set.
            screen.SetActive(false);
            UI = screen.AddComponent<ColorPickerUI>();
            UI.ColorPickerRegion = Region;
            UI.MagnifierImage = new SceneObject("magnifier").AddComponent<Image>();
            Accept = new SceneObject("accept");
            UI.AcceptColorUIElements.Add(Accept);
            UI.OnColorAccepted.AddListener(Accepted.Add);
            Screen = screen;
            EventSystem = new SceneObject("events").AddComponent<EventSystem>();
            _world = world;
        }

        private readonly OptionsTestWorld _world;
        public ColorPickerMeanRegion Region { get; }
        public ColorPickerUI UI { get; }
        public SceneObject Screen { get; }
        public SceneObject Accept { get; }
        public EventSystem EventSystem { get; }
        public List<Color> Accepted { get; } = new();

        public void Sample(byte r, byte g, byte b)
        {
            var capture = new Texture2D(1, 1);
            capture.SetPixels(new[] { r, g, b, (byte)255 });
            Region.AddCapture(capture);
        }

        /// <summary>
        /// Plays a press and a release one frame apart at the same point, clearing the input edges
        /// after each step so that neither is seen twice. The control passed in, or null for none,
        /// decides between accept and restore.
        /// </summary>
        public void Release(SceneObject? over)
        {
            _world.World.Input.SetMouse(default, true);
            _world.Step();
            _world.World.Input.ClearFrameEdges();
            // The touch began on the control: the event system holds it as selected when the release comes.
            EventSystem.SetSelectedObject(over);
            _world.World.Input.SetMouse(default, false);
            _world.Step();
            _world.World.Input.ClearFrameEdges();
        }
    }

    [Fact]
    public void A_release_on_an_accept_control_keeps_the_live_colour_and_elsewhere_restores_the_paint()
    {
        using var world = new OptionsTestWorld();
        var car = new Car();
        car.Component.SetColor(Color.Blue);
        var picker = new Picker(world);
        world.Step();

        picker.Screen.SetActive(true);
        world.Step();
        picker.Sample(255, 0, 0);
        Assert.Equal(Color.Red, car.Paint.Color);
        Assert.Equal(Color.Red, picker.UI.MagnifierImage!.Color);

        picker.Release(null);
        Assert.Equal(Color.Blue, car.Paint.Color);
        Assert.Empty(picker.Accepted);
        // Live painting ended with the release.
        picker.Sample(0, 255, 0);
        Assert.Equal(Color.Blue, car.Paint.Color);

        // The release ended live painting, so the screen is switched off and on to start a new
        // round from the restored blue.
        picker.Screen.SetActive(false);
        picker.Screen.SetActive(true);
        picker.Sample(255, 0, 0);
        picker.Release(picker.Accept);
        Assert.Equal([Color.Red], picker.Accepted);
        Assert.Equal(Color.Red, car.Paint.Color);
    }

    [Fact]
    public void A_forced_accept_keeps_the_colour_wherever_the_release_happens()
    {
        using var world = new OptionsTestWorld();
        var car = new Car();
        car.Component.SetColor(Color.Blue);
        var picker = new Picker(world);
        picker.Screen.SetActive(true);
        world.Step();
        picker.Sample(0, 0, 0);

        // Must come before the release: with nothing selected, the release would otherwise restore
        // the blue paint. The flag lasts for one release, as the last assertion checks.
        picker.UI.ForceAcceptColor();
        picker.Release(null);

        Assert.Equal([Color.Black], picker.Accepted);
        Assert.Equal(Color.Black, car.Paint.Color);
        Assert.False(picker.UI.IsForcingAccept);
    }

    /// <summary>A screen of one colour, as the sampler reads it.</summary>
    private sealed class SolidScreen(byte r, byte g, byte b) : IGraphicsBackend
    {
        public void RenderCamera(Camera camera) { }
        public byte[] ReadPixels(RenderTexture texture) => new byte[texture.Width * texture.Height * 4];
        public void ReleaseRenderTexture(RenderTexture texture) { }
        public Texture2D? CaptureScreen() => null;

        /// <summary>
        /// Ignores the position and fills the requested size with one opaque colour, so the mean of
        /// a capture equals that colour wherever the sampler reads.
        /// </summary>
        public byte[]? ReadScreenPixels(int x, int y, int width, int height)
        {
            var pixels = new byte[width * height * 4];
            for (var i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
            return pixels;
        }
    }

    [Fact]
    public void The_picker_paints_with_what_its_screen_sampler_captures_and_starts_its_tutorial()
    {
        using var world = new OptionsTestWorld();
        var previous = GraphicsBackend.Current;
        GraphicsBackend.Current = new SolidScreen(0, 255, 0);
        try
        {
            var car = new Car();
            car.Component.SetColor(Color.Blue);
            var samplerObject = new SceneObject("sampler");
            var sampler = samplerObject.AddComponent<KalveroLens.App.Configuration.Codes.ScreenCaptureRegion>();
            var regionObject = new SceneObject("region");
            regionObject.SetActive(false);
            var region = regionObject.AddComponent<ColorPickerMeanRegion>();
            // The private field is found by its name as a string; after a rename GetField returns
            // null and SetValue throws. The region is inactive meanwhile, so it is activated with
            // the sampler already in place.
            typeof(ColorPickerMeanRegion).GetField("_screenCaptureRegion", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(region, sampler);
            regionObject.SetActive(true);

            var screen = new SceneObject("ColorPicker");
            screen.SetActive(false);
            var picker = screen.AddComponent<ColorPickerUI>();
            picker.ColorPickerRegion = region;
            var tutorial = new SceneObject("tutorial").AddComponent<SpriteAnimator>();
            tutorial.Play(new SpriteAnimation { fps = 10, spriteFrames = [null, null] });
            // Stopped by hand after Play, so that a true IsPlaying later shows that opening the
            // picker started it.
            tutorial.IsPlaying = false;
            picker.TutorialSpriteAnimation = tutorial;
            screen.SetActive(true);
            world.Step(3);

            Assert.Same(sampler, region.ScreenCaptureRegion);
            Assert.Equal(Color.Green, region.GetColor());
            Assert.Equal(Color.Green, car.Paint.Color);
            Assert.True(tutorial.IsPlaying);
            Assert.Equal(0, tutorial.CurrentAnimation);
        }
        finally
        {
            GraphicsBackend.Current = previous;
        }
    }
}
