/*
 * Keeps a texture the size of a screen rectangle and refills it from the screen in a routine that
 * runs from enabling to disabling. The rectangle follows from a centre and a size, and a change of
 * either goes through CalculateRegionRect, which also replaces the texture when its whole-pixel
 * size changes. Listeners read GetTexture when the event is raised; they should fetch it anew each
 * time, since resizing or disabling destroys the old texture.
 */
using System.Collections;
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// Captures a screen rectangle into a texture at the end of every (skip + 1)-th frame while enabled and raises
/// <see cref="OnTextureReady"/> after each capture. The texture is a copy for reading; it is never drawn.
/// </summary>
public class ScreenCaptureRegion : Behaviour
{
    [SerializeField] private Vector2 _size = new(7, 7);
    [SerializeField] private int _skipFramesBetweenSample;
    [SerializeField] private SceneEvent _onTextureReady = new();
    [SerializeField] private Transform? _regionCenterPosition;
    private Texture2D? _texture;
    private ScreenRect _regionRect;
    private Vector2 _regionCenter;
    private Routine? _capture;

    public SceneEvent OnTextureReady => _onTextureReady;

    public int SkipFramesBetweenSample
    {
        get => _skipFramesBetweenSample;
        // Capture waits once for i = 0 up to and including this count, so a negative count would
        // give a loop that never yields.
        set => _skipFramesBetweenSample = Math.Max(0, value);
    }

    public Transform? RegionCenterPosition
    {
        get => _regionCenterPosition;
        set => _regionCenterPosition = value;
    }

    public Vector2 RegionCenterOnScreenPosition
    {
        get => _regionCenter;
        set
        {
            _regionCenter = value;
            CalculateRegionRect();
        }
    }

    public Vector2 RegionSize
    {
        get => _size;
        set
        {
            _size = value;
            CalculateRegionRect();
        }
    }

    public ScreenRect RegionRect => _regionRect;

    public Texture2D? GetTexture => IsAlive(_texture) ? _texture : null;

    protected override void OnEnable()
    {
        // The transform is read at enabling, replacing a centre set earlier; moving it later has
        // no effect until the next enabling.
        if (IsAlive(_regionCenterPosition))
        {
            var p = _regionCenterPosition!.Position;
            _regionCenter = new Vector2(p.X, p.Y);
        }
        CalculateRegionRect();
        _capture = StartRoutine(Capture());
    }

    protected override void OnDisable()
    {
        StopRoutine(_capture);
        _capture = null;
        if (IsAlive(_texture)) Destroy(_texture);
        _texture = null;
    }

    public void CalculateRegionRect()
    {
        // Centre (100, 50) with size 7 by 7 gives the corner (96.5, 46.5), which Capture floors to
        // (96, 46).
        _regionRect = new ScreenRect(_regionCenter.X - _size.X / 2, _regionCenter.Y - _size.Y / 2, _size.X, _size.Y);
        var width = (int)MathF.Floor(_size.X);
        var height = (int)MathF.Floor(_size.Y);
        // Moving the region without resizing keeps the texture and its pixels.
        if (IsAlive(_texture) && _texture!.Width == width && _texture.Height == height) return;
        if (IsAlive(_texture)) Destroy(_texture);
        // A side of 0.5 floors to 0 and leaves no texture; Capture then keeps waiting until a
        // valid size is set.
        _texture = width is > 0 and <= Texture2D.MaxSide && height is > 0 and <= Texture2D.MaxSide
            ? new Texture2D(width, height) { Name = Name + " capture" }
            : null;
    }

    private IEnumerator Capture()
    {
        while (true)
        {
            for (var i = 0; i <= _skipFramesBetweenSample; i++) yield return WaitEndOfFrame.Instance;
            if (!IsAlive(_texture)) continue;
            var pixels = ScreenCapture.ReadScreenPixels((int)MathF.Floor(_regionRect.X), (int)MathF.Floor(_regionRect.Y), _texture!.Width, _texture.Height);
            // A failed read leaves the earlier pixels in place, and the event is still raised.
            if (pixels is not null) _texture.SetPixels(pixels);
            _onTextureReady.Invoke();
        }
    }
}
