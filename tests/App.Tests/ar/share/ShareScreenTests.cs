/*
 * Checks that the share screen renders the main camera into a picture, shows it, hands it to the
 * share sheet and clears up, and that the camera feed follows the life of its object.
 * NumberedScreen serves as graphics backend and returns pixels made by Numbered, so At can tell
 * where a pixel ended up and ScreenReads whether the screen itself was read. The backend and
 * ShareSheet.Target are static, so the capture tests set them back in a finally block. Work is
 * spread over frames, so the number of w.Frame() calls before a check is part of what is tested.
 */
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.Share;

namespace KalveroLens.App.Tests.AR.Share;

public class ShareScreenTests
{
    // Render targets whose pixels are numbered in the red channel, read row by row from the top; the screen
    // itself (with the interface on it) is never what a capture should read.
    private sealed class NumberedScreen : IGraphicsBackend
    {
        public int ScreenReads;
        public readonly List<KalveroLens.Engine.Camera> Rendered = new();
        public void RenderCamera(KalveroLens.Engine.Camera camera) => Rendered.Add(camera);
        /// <summary>
        /// The answer takes its size from the target handed in, so the size of the picture, before
        /// any turning, shows the size the capture asked for.
        /// </summary>
        public byte[] ReadPixels(RenderTexture texture) => Numbered(texture.Width, texture.Height).GetPixelsCopy();
        public void ReleaseRenderTexture(RenderTexture texture) { }

        public Texture2D CaptureScreen()
        {
            ScreenReads++;
            return Numbered(Screen.Width, Screen.Height);
        }
    }

    private static KalveroLens.Engine.Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = KalveroLens.Engine.Camera.MainCameraTag }.AddComponent<KalveroLens.Engine.Camera>();
        return camera;
    }

    /// <summary>
    /// Pixel i gets red value i; green, blue and alpha stay 0. The byte cast wraps at 256, so
    /// numbers are distinct only in pictures of up to 256 pixels; the ones here have 8.
    /// </summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        var bytes = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++) bytes[i * 4] = (byte)i;
        t.SetPixels(bytes);
        return t;
    }

    /// <summary>
    /// Four bytes per pixel, red first: in a picture 2 wide, x 0 in row 3 is byte (3 * 2 + 0) * 4 =
    /// 24.
    /// </summary>
    private static int At(Texture2D t, int x, int row) => t.Pixels[(row * t.Width + x) * 4];

    [Fact]
    public void Portrait_rotation_turns_the_picture_a_quarter_clockwise()
    {
        using var w = new ARTestWorld();
        // The rows 0 1 2 3 and 4 5 6 7 must become 4 0, 5 1, 6 2 and 7 3, written back into the
        // same texture object.
        var t = Numbered(4, 2);
        ShareScreen.ConvertTextureToPortrait(t);
        Assert.Equal((2, 4), (t.Width, t.Height));
        // Bottom-left goes to top-left, bottom-right to bottom-left, top-left to top-right.
        Assert.Equal(4, At(t, 0, 0));
        Assert.Equal(7, At(t, 0, 3));
        Assert.Equal(0, At(t, 1, 0));
        Assert.Equal(3, At(t, 1, 3));
    }

    /// <summary>
    /// A wide 4x2 window is turned to 2x4 for a phone held upright, even upside down, and keeps its
    /// shape for one held in landscape.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.PortraitUpsideDown, DeviceOrientation.FaceUp, 4, 2, 2, 4)]
    [InlineData(DeviceOrientation.LandscapeRight, DeviceOrientation.FaceDown, 4, 2, 4, 2)]
    // A portrait window already renders upright; turning it would lay the picture on its side.
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.Unknown, 2, 4, 2, 4)]
    public void Capture_shows_the_main_camera_picture_then_shares_it_with_the_translated_text(
        DeviceOrientation held, DeviceOrientation then, int screenWidth, int screenHeight, int width, int height)
    {
        using var w = new ARTestWorld();
        var backend = new NumberedScreen();
        GraphicsBackend.Current = backend;
        Screen.SetResolution(screenWidth, screenHeight, false);
        var camera = MainCamera();
        var previousTarget = ShareSheet.Target;
        var requests = new List<ShareRequest>();
        ShareSheet.Target = r => { requests.Add(r); return new ShareResult(ShareOutcome.Shared); };
        try
        {
            var o = new SceneObject("Share");
            // Kept inactive until the image and the message are set, so the component first
            // becomes active with its fields filled in.
            o.SetActive(false);
            var share = o.AddComponent<ShareScreen>();
            var image = new SceneObject("Screenshot").AddComponent<RawImage>();
            image.Enabled = false;
            share.ScreenshotImage = image;
            share.ShareMessage = "##Look at my car";
            o.SetActive(true);
            var taken = 0;
            var finished = 0;
            share.OnScreenshotTaken.AddListener(() => taken++);
            share.FinishedSharing.AddListener(() => finished++);

            w.World.Input.Orientation = held;
            w.Frame();
            w.World.Input.Orientation = then; // lying flat keeps the orientation seen before
            w.Frame();
            // The sequence takes four frames: the picture appears, OnScreenshotTaken fires, the
            // sheet gets the picture, then the image is cleared and the picture destroyed. A step
            // moved to another frame fails the checks below.
            share.CaptureAndShareScreen();
            w.Frame();
            var picture = Assert.IsType<Texture2D>(image.Texture);
            Assert.True(image.Enabled);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.Equal([camera], backend.Rendered);
            Assert.Equal(0, backend.ScreenReads);
            Assert.Equal(0, taken);
            w.Frame();
            Assert.Equal(1, taken);
            Assert.Empty(requests);
            w.Frame();
            var request = Assert.Single(requests);
            Assert.Same(picture, request.Image);
            // The leading ## of ShareMessage must not reach the shared text.
            Assert.Equal("Look at my car", request.Text);
            w.Frame();
            Assert.Equal(1, finished);
            Assert.Null(image.Texture);
            Assert.False(image.Enabled);
            Assert.True(picture.IsDestroyed);
        }
        finally
        {
            GraphicsBackend.Current = null;
            ShareSheet.Target = previousTarget;
        }
    }

    [Fact]
    public void Camera_feed_shows_the_device_camera_texture_and_plays_only_while_enabled()
    {
        using var w = new ARTestWorld();
        var o = new SceneObject("Feed");
        o.AddComponent<RawImage>();
        var feed = o.AddComponent<RawImageCameraFeed>();
        var camera = feed.CameraTexture!;
        Assert.Same(camera.Texture, o.GetComponent<RawImage>()!.Texture);
        Assert.True(camera.IsPlaying);

        o.SetActive(false);
        Assert.False(camera.IsPlaying);
        o.SetActive(true);
        Assert.True(camera.IsPlaying);
        // Destruction is checked after a further frame; it must both stop the device camera and
        // destroy the texture the feed was showing.
        EngineObject.Destroy(o);
        w.Frame();
        Assert.False(camera.IsPlaying);
        Assert.True(camera.Texture.IsDestroyed);
    }

    [Fact]
    public void A_second_capture_destroys_the_first_picture()
    {
        using var w = new ARTestWorld();
        GraphicsBackend.Current = new NumberedScreen();
        MainCamera();
        var previousTarget = ShareSheet.Target;
        ShareSheet.Target = _ => new ShareResult(ShareOutcome.Cancelled);
        try
        {
            var share = new SceneObject("Share").AddComponent<ShareScreen>();
            var image = new SceneObject("Screenshot").AddComponent<RawImage>();
            share.ScreenshotImage = image;
            share.CaptureAndShareScreen();
            w.Frame();
            var first = Assert.IsType<Texture2D>(image.Texture);
            // One frame after the first capture its picture is still on the image, since clearing
            // up comes three frames later, so the second capture has to destroy it.
            share.CaptureAndShareScreen();
            w.Frame();
            Assert.True(first.IsDestroyed);
        }
        finally
        {
            GraphicsBackend.Current = null;
            ShareSheet.Target = previousTarget;
        }
    }
}
