using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out over the camera's rectangle in screen pixels; without a camera it covers the screen.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the 3D scene and projected by the camera.</summary>
    WorldSpace
}

/// <summary>
/// The root of a UI hierarchy. A root canvas in screen space sizes its own rect transform to the screen (divided by
/// the scale factor) and puts its world space in screen pixels, so UI under it lays out in reference units and
/// lands on screen pixels. World-space canvases keep the rect transform their scene gives them.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static int _dirtyStamp;

    private int _laidOutStamp = -1;
    private (int Width, int Height, float Scale, ScreenRect Camera) _laidOutFor;
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private float _scaleFactor = 1f;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; _laidOutStamp = -1; }
    }

    /// <summary>Root canvases draw in ascending sort order; higher ones draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera a camera-space or world-space canvas is seen through; world space falls back to the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>UI units to screen pixels; a scaler beside the canvas sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = value > 0 ? value : 1f; _laidOutStamp = -1; }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) root = c;
            return root;
        }
    }

    public Camera? EffectiveCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => IsAlive(WorldCamera) ? WorldCamera : null,
        _ => IsAlive(WorldCamera) ? WorldCamera : Camera.Main
    };

    /// <summary>
    /// Enabled root canvases in drawing order: world-space ones first (they belong to the 3D view), then by sort order,
    /// then in the order they were enabled.
    /// </summary>
    public static IReadOnlyList<Canvas> RootCanvasesInDrawOrder()
    {
        EnabledCanvases.RemoveAll(static c => c.IsDestroyed);
        return EnabledCanvases
            .Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.RenderMode == RenderMode.WorldSpace ? 0 : 1)
            .ThenBy(p => p.c.SortingOrder)
            .ThenBy(p => p.i)
            .Select(p => p.c)
            .ToList();
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.Apply(this);
    }

    protected internal override void OnEnable()
    {
        EnabledCanvases.Add(this);
        _laidOutStamp = -1;
    }

    protected internal override void OnDisable() => EnabledCanvases.Remove(this);

    protected internal override void OnPreRender() => UpdateLayout();

    /// <summary>Lays the canvas out again when anything under any canvas changed, or the screen or scale did.</summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas)
        {
            RootCanvas.UpdateLayout();
            return;
        }
        GetComponent<CanvasScaler>()?.Apply(this);
        var screen = World.Current.Screen;
        var cameraRect = RenderMode == RenderMode.ScreenSpaceCamera && EffectiveCamera is { } cam ? cam.PixelRect : new ScreenRect(0, 0, screen.Width, screen.Height);
        var key = (screen.Width, screen.Height, _scaleFactor, cameraRect);
        if (_laidOutStamp == _dirtyStamp && key == _laidOutFor) return;
        _laidOutFor = key;
        var rect = RectTransform;
        if (RenderMode != RenderMode.WorldSpace)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(cameraRect.Width, cameraRect.Height) / _scaleFactor;
            Transform.Position = new Vector3(cameraRect.Center, 0);
            Transform.Rotation = Quaternion.Identity;
            Transform.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
        rect.ApplyLayout();
        _laidOutStamp = _dirtyStamp;
    }

    /// <summary>Where a world point of this canvas shows on screen, in pixels.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        if (RenderMode == RenderMode.WorldSpace && EffectiveCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        return new Vector2(world.X, world.Y);
    }

    /// <summary>The ray in this canvas's world space that a screen point casts; false when it cannot be seen.</summary>
    public bool ScreenPointToWorldRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        if (RenderMode != RenderMode.WorldSpace)
        {
            origin = new Vector3(screen, -1f);
            direction = Vector3.UnitZ;
            return true;
        }
        if (EffectiveCamera is { } camera)
        {
            var ray = camera.ScreenPointToRay(screen);
            origin = ray.Origin;
            direction = ray.Direction;
            return true;
        }
        origin = direction = default;
        return false;
    }

    internal static void MarkDirty(RectTransform _) => _dirtyStamp++;

    /// <summary>Brings the layout of the canvas above <paramref name="rect"/> up to date before someone reads its pose.</summary>
    internal static void EnsureLayout(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is not null && World.HasCurrent) canvas.UpdateLayout();
        else if (rect.IsDirty) rect.ApplyLayout();
    }
}
