/*
 * Checks how a camera maps between world, viewport and screen, and how cameras are found and
 * ordered. The constructor gives each test its own world with a 400 x 800 screen, and the expected
 * pixels rest on that size: centre (200, 400), width half the height. MakeCamera then places a
 * camera tagged as main that looks at a given point.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so runs side by side do not share or
    /// delete each other's data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kl-camera-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public CameraProjectionTests()
    {
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        _world.Screen.Width = 400;
        _world.Screen.Height = 800;
    }

    public void Dispose()
    {
        // The world goes first so that it is finished with its folder before that is deleted. An
        // IOException there is ignored, since leftover files must not fail a test.
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool orthographic = false)
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = position;
        // LookAt works from the current position, so the position has to be set before it.
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointOnTheViewAxisProjectsToTheCentreAtItsDistance(bool orthographic)
    {
        var camera = MakeCamera(new Vector3(1, 2, -5), new Vector3(1, 2, 5), orthographic);
        var screen = camera.WorldToScreenPoint(new Vector3(1, 2, 3));
        Assert.Equal(200, screen.X, 3);
        Assert.Equal(400, screen.Y, 3);
        // Z is the distance along the view axis in world units, 3 - (-5) = 8, and not a depth
        // squeezed into 0 to 1.
        Assert.Equal(8, screen.Z, 3);
    }

    [Fact]
    public void ScreenOriginIsBottomLeftWithRightAndUpMatchingTheWorld()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        // The other coordinate must stay at the centre, which rules out swapped or tilted axes as
        // well as flipped ones.
        Assert.True(right.X > 200 && MathF.Abs(right.Y - 400) < 1e-3f);
        Assert.True(up.Y > 400 && MathF.Abs(up.X - 200) < 1e-3f);
    }

    [Fact]
    public void PerspectiveTopEdgeFollowsTheVerticalFieldOfView()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.FieldOfView = 90;
        // At distance 10 a 90° vertical view spans ±10 units: y = 10 is the top edge.
        var top = camera.WorldToViewportPoint(new Vector3(0, 10, 10));
        Assert.Equal(1f, top.Y, 4);
        // Horizontally the view is half as wide on a 1:2 portrait screen.
        var side = camera.WorldToViewportPoint(new Vector3(5, 0, 10));
        Assert.Equal(1f, side.X, 4);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ, orthographic: true);
        camera.OrthographicSize = 4;
        // The depths 50 and 3 differ on purpose, as distance does not change the size here. With a
        // half height of 4 the half width is 4 * 400 / 800 = 2, so x = -2 is the left edge.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, 4, 50)).Y, 4);
        Assert.Equal(0f, camera.WorldToViewportPoint(new Vector3(-2, 0, 3)).X, 4);
    }

    /// <summary>
    /// Columns are orthographic, screen x, screen y and distance from the camera. The second row
    /// lies close to the bottom right corner, far from the centre where errors would cancel out.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTrips => new()
    {
        { false, 50, 700, 3 },
        { false, 399, 1, 40 },
        { true, 123, 456, 7 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ScreenToWorldInvertsWorldToScreen(bool orthographic, float x, float y, float distance)
    {
        var camera = MakeCamera(new Vector3(3, 4, -6), new Vector3(0, 0.5f, 0), orthographic);
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, distance));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(distance, back.Z, 3);
    }

    [Fact]
    public void ScreenPointRayPassesThroughThePointsThatProjectThere()
    {
        var camera = MakeCamera(new Vector3(0, 3, -7), new Vector3(0, 0.5f, 0));
        var target = new Vector3(0.7f, 0.2f, 1.1f);
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(target));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        // The dot product of two unit vectors nears 1 only when they point the same way.
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
        // The ray starts on the near plane and not at the camera's position.
        Assert.Equal(camera.NearClipPlane, camera.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void RayFromTheCentreHitsTheFloorWhereTheCameraLooks()
    {
        // The camera looks at the origin, which lies on the floor plane, so the centre ray must
        // meet the floor there. The last ray starts above the plane and points away from it.
        var camera = MakeCamera(new Vector3(0, 5, -5), Vector3.Zero);
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var floor = new InfinitePlane(Vector3.UnitY, Vector3.Zero);
        Assert.True(floor.Raycast(ray, out var enter));
        Assert.True(Vector3.Distance(Vector3.Zero, ray.GetPoint(enter)) < 1e-3f);
        Assert.False(floor.Raycast(new Ray(Vector3.UnitY, Vector3.UnitY), out _));
    }

    [Fact]
    public void CameraRectAndTargetTextureDefineThePixelArea()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.Rect = new ScreenRect(0.5f, 0, 0.5f, 0.5f);
        // The rect is given in fractions of the target: half of 400 x 800 starting at x = 200. The
        // centre is then 200 + 100 = 300, and on a 64 x 32 texture the same fractions give 32, 0,
        // 32, 16.
        Assert.Equal(new ScreenRect(200, 0, 200, 400), camera.PixelRect);
        Assert.Equal(300, camera.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
        camera.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new ScreenRect(32, 0, 32, 16), camera.PixelRect);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledCameraTaggedMain()
    {
        // Created before the others, so picking simply the first camera would return this one.
        var untagged = new SceneObject("Plain").AddComponent<Camera>();
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var second = MakeCamera(Vector3.One, Vector3.UnitZ);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(Camera.Main);
        Assert.Contains(untagged, Camera.AllCameras);
    }

    [Fact]
    public void CamerasDrawInAscendingDepth()
    {
        // Created in the opposite order to the expected result, so creation order cannot pass for
        // depth order.
        var front = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        front.Depth = 5;
        var back = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        back.Depth = -1;
        Assert.Equal(new[] { back, front }, Camera.InDrawOrder());
    }
}
