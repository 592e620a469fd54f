/*
 * Computes each frame where a tracked transform or fixed position falls in the viewport and steers
 * an arrow image from that. Update turns the target into a viewport point; if it is off screen,
 * the arrow fades in, is clamped to the border and rotated, otherwise it fades out. The tracking
 * setters choose the mode, and the fade alpha is kept between frames. A companion component
 * assigns the car model's socket as the target when enabled or on request.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>An arrow on the screen's edge that points at its target while the target is off screen, fading in and out.</summary>
public class OffscreenIndicator : Behaviour
{
    public enum TrackingMode
    {
        None = 0,
        Transform = 1,
        Position = 2,
    }

    public enum RotationMode
    {
        FromCenter = 0,
        FromBorder = 1,
    }

    private const float RadToDeg = 57.29578f;

    public RotationMode rotationMode = RotationMode.FromCenter;
    /// <summary>
    /// Scales the inset from the canvas edge: at 1 it is half the arrow's size, at 0 the arrow's
    /// position may lie on the edge itself.
    /// </summary>
    public float clampSizeModulator = 1f;
    public float fadeInSpeed = 1f;
    public float fadeOutSpeed = 1f;
    /// <summary>
    /// When true, a target that is inactive in the hierarchy counts as not visible and the arrow
    /// fades out.
    /// </summary>
    public bool onlyTrackTransformWhenEnabled = true;
    [SerializeField] private TrackingMode _trackingMode = TrackingMode.None;
    [SerializeField] private Transform? _trackingTransform = null;
    [SerializeField] private Vector3 _trackingPosition = Vector3.Zero;
    [SerializeField] private float _fadeAlpha;
    public RectTransform? rectTransform;
    private Image? _image;
    private RectTransform? _canvas;

    public TrackingMode trackingMode => _trackingMode;

    public Transform? trackingTransform
    {
        get => _trackingTransform;
        // Assigning also sets the mode: a transform starts tracking, null stops it.
        set
        {
            _trackingTransform = value;
            _trackingMode = value is null ? TrackingMode.None : TrackingMode.Transform;
        }
    }

    public Vector3 trackingPosition
    {
        get => _trackingPosition;
        // Switches to the fixed position; a transform set earlier stays stored but is not read in
        // this mode.
        set
        {
            _trackingPosition = value;
            _trackingMode = TrackingMode.Position;
        }
    }

    public float FadeAlpha => _fadeAlpha;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _image = GetComponent<Image>();
        _canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.RectTransform;
        ApplyAlpha();
    }

    [SceneCallable]
    public void SetTrackingTransform(Transform? trans) => trackingTransform = trans;

    public void SetTrackingPosition(Vector3 pos) => trackingPosition = pos;

    [SceneCallable]
    public void DisableTracking() => _trackingMode = TrackingMode.None;

    /// <summary>
    /// Tests the position alone, not whether the target is active. Without a target the position is
    /// the screen centre, so the result is false.
    /// </summary>
    public bool GetIsOutside()
    {
        var p = UnclampedPosition(CameraExt.mainOrSceneview);
        return IsOutside(p);
    }

    protected override void Update()
    {
        var camera = CameraExt.mainOrSceneview;
        var unclamped = UnclampedPosition(camera);
        var tracking = _trackingMode is TrackingMode.Transform or TrackingMode.Position;
        if (tracking && TargetVisible() && IsOutside(unclamped))
        {
            // The speed is alpha per second: at 2, a full fade takes half a second.
            _fadeAlpha = Math.Min(1f, _fadeAlpha + fadeInSpeed * Time.DeltaTime);
            ApplyAlpha();
            Place(unclamped, ClampToBorder(unclamped));
        }
        else
        {
            // Place is not called on this branch, so a fading arrow keeps its last position and
            // rotation.
            _fadeAlpha = Math.Max(0f, _fadeAlpha - fadeOutSpeed * Time.DeltaTime);
            ApplyAlpha();
        }
    }

    /// <summary>Viewport position of the target; one behind the camera is mirrored, so the arrow points to where turning finds it.</summary>
    public Vector2 UnclampedPosition(Camera? camera)
    {
        Vector3 world;
        switch (_trackingMode)
        {
            case TrackingMode.Position:
                world = _trackingPosition;
                break;
            case TrackingMode.Transform when IsAlive(_trackingTransform):
                world = _trackingTransform!.Position;
                break;
            default:
                // The centre is never outside, so a missing target or camera cannot bring up the
                // arrow.
                return new Vector2(0.5f, 0.5f);
        }
        if (camera is null) return new Vector2(0.5f, 0.5f);
        var viewport = camera.WorldToViewportPoint(world);
        var p = new Vector2(viewport.X, viewport.Y);
        // A negative dot product means the target lies behind the camera plane; (0.8, 0.3) then
        // becomes (0.2, 0.7).
        if (Vector3.Dot(camera.Transform.Forward, world - camera.Transform.Position) < 0) p = new Vector2(1 - p.X, 1 - p.Y);
        return p;
    }

    /// <summary>The point where the line from the screen centre to the position meets the border of the screen square.</summary>
    public static Vector2 ClampToBorder(Vector2 position)
    {
        if (position.X is >= 0 and <= 1 && position.Y is >= 0 and <= 1) return position;
        var half = new Vector2(0.5f, 0.5f);
        var v = position - half;
        // An axis with no offset sets no limit; dividing by it would give no number at all.
        var rx = v.X != 0 ? Math.Clamp(v.X, -0.5f, 0.5f) / v.X : 1f;
        var ry = v.Y != 0 ? Math.Clamp(v.Y, -0.5f, 0.5f) / v.Y : 1f;
        // The smaller ratio belongs to the axis that overshoots more, and scaling both axes by it
        // keeps the direction. For (2, 0.75) the offset is (1.5, 0.25), the ratios are 1/3 and 1,
        // and the result is about (1, 0.583).
        var ratio = Math.Abs(rx) < Math.Abs(ry) ? rx : ry;
        return v * ratio + half;
    }

    /// <summary>
    /// A point exactly on the border already counts as outside.
    /// </summary>
    private static bool IsOutside(Vector2 p) => p.X >= 1 || p.X <= 0 || p.Y <= 0 || p.Y >= 1;

    private bool TargetVisible() => _trackingMode switch
    {
        TrackingMode.Position => true,
        TrackingMode.Transform => IsAlive(_trackingTransform) && (_trackingTransform!.SceneObject.ActiveInHierarchy || !onlyTrackTransformWhenEnabled),
        _ => false,
    };

    private void Place(Vector2 unclamped, Vector2 clamped)
    {
        if (rectTransform is null) return;
        var canvas = _canvas is not null ? _canvas.Size : new Vector2(Screen.Width, Screen.Height);
        var half = rectTransform.Size * clampSizeModulator * 0.5f;
        // With a canvas 1000 wide, an arrow 100 wide and a modulator of 1, x stays within 50 to
        // 950. The inner Max keeps the upper limit from falling below the lower one on a small
        // canvas, where Math.Clamp would throw.
        rectTransform.AnchoredPosition = new Vector2(
            Math.Clamp(clamped.X * canvas.X, half.X, Math.Max(half.X, canvas.X - half.X)),
            Math.Clamp(clamped.Y * canvas.Y, half.Y, Math.Max(half.Y, canvas.Y - half.Y)));
        var from = rotationMode == RotationMode.FromCenter ? new Vector2(0.5f, 0.5f) : clamped;
        var d = unclamped - from;
        // Viewport offsets are turned into pixels first, or the angle would be wrong on a screen
        // that is not square: an offset of (0.5, 0.5) on 2000 by 1000 pixels is about 26.6
        // degrees, not 45. An angle of 0 leaves the arrow unrotated, for a target to the right.
        var angle = MathF.Atan2(d.Y * Screen.Height, d.X * Screen.Width) * RadToDeg;
        rectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle / RadToDeg);
    }

    private void ApplyAlpha()
    {
        if (!IsAlive(_image)) return;
        var color = _image!.Color;
        if (color.A != _fadeAlpha) _image.Color = color with { A = _fadeAlpha };
    }
}

/// <summary>Points the neighbouring off-screen indicator at the loaded car.</summary>
public class ApplyCarTransformToOffscreenIndicator : Behaviour
{
    public const string ModelSocketName = "Socket[model]";

    protected override void OnEnable() => Apply();

    /// <summary>
    /// The socket is looked up only at this moment; one registered later needs another call, for
    /// which ApplyDelayed can be used.
    /// </summary>
    [SceneCallable]
    public void Apply()
    {
        var indicator = GetComponent<OffscreenIndicator>();
        if (indicator is null) return;
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        if (socket is null) indicator.DisableTracking();
        else indicator.SetTrackingTransform(socket.Transform);
    }

    [SceneCallable]
    public void ApplyDelayed(float delay) => Invoke(nameof(Apply), delay);
}
