using System.Numerics;

namespace KalveroLens.Engine;

public enum CameraClearFlags
{
    /// <summary>Clears colour and depth to the background colour.</summary>
    SolidColor,
    /// <summary>Clears depth only, so the camera draws over what earlier cameras drew.</summary>
    Depth,
    Nothing
}

/// <summary>Extra depth buffers a camera renders for effects; they cost a pass each.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4
}

/// <summary>
/// Looks along its transform's forward (+Z). Screen points are pixels with the origin at the bottom-left and z the
/// distance in world units in front of the camera; viewport points run 0..1 over the camera's rectangle.
/// The matrices follow the GL convention: camera space looks down -Z, clip depth runs -1..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = new();

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth; later ones draw on top.</summary>
    public float Depth { get; set; }
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public DepthTextureMode DepthTextureMode { get; set; }
    /// <summary>Draws here instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Multiplies everything the camera draws, as a camera's exposure darkens its whole picture.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>The part of the target drawn to, in 0..1 of its size.</summary>
    public ScreenRect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
                if (c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras of live objects in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            EnabledCameras.RemoveAll(static c => c.IsDestroyed);
            return EnabledCameras;
        }
    }

    /// <summary>Enabled cameras in drawing order: by depth, then by the order they were enabled.</summary>
    public static IReadOnlyList<Camera> InDrawOrder() =>
        AllCameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    protected internal override void OnEnable() => EnabledCameras.Add(this);

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Size of what the camera draws to: its target texture, else the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t && IsAlive(t) ? (t.Width, t.Height)
        : World.HasCurrent ? (World.Current.Screen.Width, World.Current.Screen.Height) : (1, 1);

    /// <summary>The camera's rectangle on its target in pixels (origin bottom-left).</summary>
    public ScreenRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = Math.Clamp(Rect.X, 0f, 1f) * w;
            var y0 = Math.Clamp(Rect.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(Rect.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(Rect.YMax, 0f, 1f) * h;
            return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (GL convention: the camera looks down -Z); row vectors, v' = v * M.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Camera space to clip space with depth -1 (near) to 1 (far); row vectors.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Orthographic
            ? OrthographicMatrix(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(MathX.DegToRad(fieldOfViewDegrees) / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far) =>
        new(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>x, y in 0..1 over the camera's rectangle; z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0,
            screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = ViewportEnds(viewport.X, viewport.Y);
        // Points at a given camera depth lie on the segment; interpolate by depth, which is linear along it.
        var nearDepth = DepthOf(near);
        var farDepth = DepthOf(far);
        var t = MathF.Abs(farDepth - nearDepth) < 1e-12f ? 0 : (viewport.Z - nearDepth) / (farDepth - nearDepth);
        return near + (far - near) * t;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through viewport (x, y).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = ViewportEnds(viewport.X, viewport.Y);
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0));

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Draws this camera now (for cameras with a target texture); nothing happens without a drawing host.</summary>
    public void Render() => GraphicsBackend.Current?.RenderCamera(this);

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    private float DepthOf(Vector3 world) => -Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix).Z;

    private (Vector3 Near, Vector3 Far) ViewportEnds(float x, float y)
    {
        var viewProjection = WorldToCameraMatrix * ProjectionMatrix;
        Matrix4x4.Invert(viewProjection, out var inverse);
        var ndcX = x * 2f - 1f;
        var ndcY = y * 2f - 1f;
        return (Unproject(new Vector4(ndcX, ndcY, -1, 1), inverse), Unproject(new Vector4(ndcX, ndcY, 1, 1), inverse));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
