/*
 * Draws a sample virtual room in a real window and checks the pixels of the result. The plane
 * tests run the room several times with different shader settings and count how many sampled
 * pixels change between the pictures. The capture test puts a green car and a magenta strip of
 * interface in view, triggers a capture during the run and reads the saved file back. Small
 * Behaviour classes do the work that has to happen while the world runs, since Shoot returns only
 * after its frames are drawn.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Share;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.AR;

public sealed class ARWindowTests
{
    private const int Width = 270, Height = 480;

    private static (World World, string Dir, ARRig Rig) Room()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kl-ar-shot-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var rig = ARRig.Create(VirtualRoom.Sample(), ARPlaneVisual.CreateTemplate(KalveroLens.App.Scenes.ARScene.PlaneLayer));
        // The pose set below decides what the camera sees, so the phone must not react to input
        // while the frames run.
        rig.Phone.ReadsInput = false;
        rig.PlaneManager.FramesToDetect = 5;
        // Standing before the low table, looking down at it and at the floor beyond.
        rig.Phone.SetPose(new Vector2(-1.4f, -0.4f), 0, 45);
        return (world, dir, rig);
    }

    /// <summary>
    /// Looks at every second pixel in both directions, so a 270 by 480 picture gives 135 * 240 =
    /// 32,400 samples. Both pictures must have the same size, as the loops follow the first one.
    /// </summary>
    private static int Differing(Texture2D a, Texture2D b)
    {
        var count = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                var (r1, g1, b1, _) = a.GetPixel(x, y).ToBytes();
                var (r2, g2, b2, _) = b.GetPixel(x, y).ToBytes();
                // Adds up the differences of the three channels and ignores small ones: 10, 10 and
                // 10 make 30 and do not count, 11, 10 and 10 do.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) count++;
            }
        return count;
    }

    // The host ends the world with its run, so what the planes were is noted while it runs.
    private sealed class PlaneHeights : Behaviour
    {
        /// <summary>
        /// Must be set before the first Update, which reads it without a null check.
        /// </summary>
        public ARPlaneManager? Manager;
        public float? Alpha;
        public Vector3? Centre;
        public readonly HashSet<float> Heights = new();

        protected override void Update()
        {
            // Null leaves the shader value alone, while 0 is a real setting that hides the
            // pattern. It is written again each frame.
            if (Alpha is { } alpha) ShaderGlobals.SetGlobalFloat("_OverallAlpha", alpha);
            if (Centre is { } centre) ShaderGlobals.SetGlobalVector("_CenterOffset", new Vector4(centre, 0));
            // Rounding to two decimals lets small shifts in a plane's height fall on one value,
            // and the set keeps each value once.
            foreach (var p in Manager!.Planes) Heights.Add(MathF.Round(p.Center.Y, 2));
        }
    }

    private static (Texture2D Shot, HashSet<float> Heights) ShootPlanes(float? alpha, string? path, Vector3? centre = null)
    {
        var (world, dir, rig) = Room();
        var heights = new SceneObject("Heights").AddComponent<PlaneHeights>();
        heights.Manager = rig.PlaneManager;
        heights.Alpha = alpha;
        heights.Centre = centre;
        // Shoot is evaluated first and fills the set during its 120 frames, so the heights
        // returned beside it are complete.
        return (Shoot(world, path ?? Path.Combine(dir, "planes.png"), Width, Height, frames: 120), heights.Heights);
    }

    [WindowFact]
    public void Detected_planes_draw_their_pattern_over_the_room_and_fade_with_the_overall_alpha()
    {
        WindowTests.RequireDisplay();
        var (planes, heights) = ShootPlanes(null, Environment.GetEnvironmentVariable("KL_AR_PLANES_SHOT"));
        // The floor lies at 0 and the low table at 0.45. A HashSet promises no order, so the
        // values are sorted before the comparison.
        Assert.Equal([0f, 0.45f], heights.Order());

        var (faded, _) = ShootPlanes(0, null);
        Assert.True(Differing(planes, faded) > 500, "the planes' pattern disappears at alpha 0");
    }

    [WindowFact]
    public void The_plane_pattern_is_laid_out_from_the_session_centre()
    {
        WindowTests.RequireDisplay();
        var (atOrigin, _) = ShootPlanes(null, Environment.GetEnvironmentVariable("KL_AR_CENTRE_SHOT"), Vector3.Zero);
        var (again, _) = ShootPlanes(null, null, Vector3.Zero);
        // Half a tile across: the dots move to where the gaps were.
        var (shifted, _) = ShootPlanes(null, null, new Vector3(ARPlane.PatternTile / 2, 0, ARPlane.PatternTile / 2));
        // Two runs detect the planes' edges a frame apart, so even the same centre differs along them.
        var same = Differing(atOrigin, again);
        var moved = Differing(atOrigin, shifted);
        // Two conditions guard against noise: with 50 pixels differing between equal runs the
        // limit of 500 decides, with 200 the shift must change more than 800.
        Assert.True(moved > 500 && moved > 4 * same, $"another centre moves the pattern ({moved} pixels, against {same} between equal runs)");
    }

    // Fills the screen with its colour: the interface a capture must leave out.
    private static Image Overlay(Color colour)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var image = Child(canvas, "Overlay", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private sealed class CaptureAt : Behaviour
    {
        public int Frame;
        public ShareScreen? Share;
        private int _frames;

        protected override void Update()
        {
            // Counts up before comparing, so the capture fires once, on the Frame-th update; a
            // Frame of 0 would never fire.
            if (++_frames == Frame) Share!.CaptureAndShareScreen();
        }
    }

    private static bool IsMagenta(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        // Pure magenta is 255, 0, 255; the margins leave room for small colour shifts in drawing
        // and saving.
        return r > 200 && g < 60 && b > 200;
    }

    [WindowFact]
    public void Capture_saves_the_camera_picture_upright_to_the_shared_folder_without_the_interface()
    {
        WindowTests.RequireDisplay();
        var (world, dir, rig) = Room();
        var car = new SceneObject("Car");
        car.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        car.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0.1f, 0.8f, 0.1f) };
        // In front of the table, which would hide it.
        car.Transform.Position = rig.Camera.Transform.Position + rig.Camera.Transform.Forward * 1.2f;
        car.Transform.LocalScale = new Vector3(0.3f);
        // A half-screen strip of interface on the left.
        var overlay = Overlay(new Color(1, 0, 1));
        overlay.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        world.Input.Orientation = DeviceOrientation.Portrait;
        var share = new SceneObject("Share").AddComponent<ShareScreen>();
        var trigger = new SceneObject("Trigger").AddComponent<CaptureAt>();
        // Halfway through the 40 frames drawn below, which leaves the capture time to be written
        // before the run ends.
        trigger.Frame = 20;
        trigger.Share = share;

        var window = Shoot(world, Environment.GetEnvironmentVariable("KL_AR_CAPTURE_WINDOW") ?? Path.Combine(dir, "window.png"), Width, Height, frames: 40);
        // Column 67 of 270 lies well inside the strip on the left half. This check proves the
        // strip was on screen, without which finding no magenta in the saved file would mean
        // nothing.
        Assert.True(IsMagenta(window.GetPixel(Width / 4, Height / 2)), "the window shows the interface");

        var saved = Directory.GetFiles(Path.Combine(dir, SharedFolder.FolderName), "*.png");
        // One trigger must leave exactly one file, so a double capture fails here.
        var file = Assert.Single(saved);
        if (Environment.GetEnvironmentVariable("KL_AR_CAPTURE_SHOT") is { } copy) File.Copy(file, copy, true);
        var picture = ReadPng(file);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        var magenta = 0;
        // Every third pixel is enough, since a leaked strip would fill about half of the picture.
        for (var y = 0; y < picture.Height; y += 3)
            for (var x = 0; x < picture.Width; x += 3)
                if (IsMagenta(picture.GetPixel(x, y))) magenta++;
        Assert.Equal(0, magenta);
        // Upright: the green car is in the middle of the picture, where it is in the window.
        var (r, g, b, _) = picture.GetPixel(Width / 2, Height / 2).ToBytes();
        // The material's 0.1, 0.8, 0.1 is about 26, 204, 26 in bytes, so the limits leave a wide
        // margin on each side.
        Assert.True(g > 150 && r < 100 && b < 100, $"the car is at the picture's centre, found {r},{g},{b}");
    }
}
