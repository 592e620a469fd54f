using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Device;
using KalveroLens.Platform.Share;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Photographs the AR view and hands the picture with a translated message to the share sheet. The component's
/// object is an icon that turns with the way the phone is held.
/// </summary>
public class ShareScreen : Behaviour
{
    [SerializeField] private RawImage? _screenshotImage;
    [SerializeField] private SceneEvent _onScreenshotTaken = new();
    [SerializeField] private SceneEvent _onFinishedSharing = new();
    [SerializeField] private string _shareMessage = "";
    [SerializeField] private float _iconRotationSpeed = 5f;
    [SerializeField] private DeviceOrientation _lastValidDeviceOrientation = DeviceOrientation.LandscapeLeft;
    // The title bar says how sharing ended: on the desktop the sheet closes at once and the picture went to a folder,
    // so without it a photo left no sign that anything happened.
    [SerializeField] private string _sharedTerm = "";
    [SerializeField] private string _failedTerm = "";
    [SerializeField] private float _resultSeconds = 2f;

    public SceneEvent OnScreenshotTaken => _onScreenshotTaken;
    public SceneEvent FinishedSharing => _onFinishedSharing;

    public RawImage? ScreenshotImage
    {
        get => _screenshotImage;
        set => _screenshotImage = value;
    }

    public string ShareMessage
    {
        get => _shareMessage;
        set => _shareMessage = value ?? "";
    }

    public DeviceOrientation LastValidDeviceOrientation => _lastValidDeviceOrientation;

    [SceneCallable]
    public void CaptureAndShareScreen()
    {
        CleanupScreenshotImage();
        StartRoutine(CaptureAndShare());
    }

    private IEnumerator CaptureAndShare()
    {
        yield return null;
        var texture = RenderMainCamera();
        if (texture is null)
        {
            DebugZDL.LogWarning(this, "there is no main camera to photograph, nothing to share");
            yield break;
        }
        // A picture read from a landscape buffer is turned for a portrait phone; one that already stands upright
        // (the buffer was portrait) would come out lying on its side, so it stays as it is.
        if (_lastValidDeviceOrientation == DeviceOrientation.Portrait && texture.Width > texture.Height) ConvertTextureToPortrait(texture);
        if (IsAlive(_screenshotImage))
        {
            _screenshotImage!.Texture = texture;
            _screenshotImage.Enabled = true;
        }

        yield return null;
        _onScreenshotTaken.Invoke();
        yield return null;
        ShareSheet.Share(texture, I18nController.GetTranslation(_shareMessage), OnFinishedSharing);
    }

    /// <summary>
    /// What the main camera renders, at screen size, without the interface drawn over it; on the AR camera the camera
    /// image behind the content is part of it, as the phone's camera background is.
    /// </summary>
    public static Texture2D? RenderMainCamera()
    {
        if (Camera.Main is not { } camera) return null;
        var width = Math.Clamp(Screen.Width, 1, Texture2D.MaxSide);
        var height = Math.Clamp(Screen.Height, 1, Texture2D.MaxSide);
        var target = new RenderTexture(width, height, 24);
        var picture = new Texture2D(width, height) { Name = "Screenshot" };
        var cameras = new List<Camera>();
        if (camera.GetComponent<ARCameraBackground>()?.ImageCamera is { IsActiveAndEnabled: true } image) cameras.Add(image);
        cameras.Add(camera);
        foreach (var c in cameras)
        {
            var previous = c.TargetTexture;
            c.TargetTexture = target;
            c.Render();
            c.TargetTexture = previous;
        }
        target.ReadPixels(picture);
        Destroy(target);
        return picture;
    }

    [SceneCallable]
    public void CleanupScreenshotImage()
    {
        if (!IsAlive(_screenshotImage)) return;
        if (_screenshotImage!.Texture is { } old && IsAlive(old)) Destroy(old);
        _screenshotImage.Texture = null;
        _screenshotImage.Enabled = false;
    }

    public void OnFinishedSharing(ShareResult result)
    {
        _onFinishedSharing.Invoke();
        CleanupScreenshotImage();
        var term = result.Outcome switch
        {
            ShareOutcome.Shared => _sharedTerm,
            ShareOutcome.Failed => _failedTerm,
            _ => "",
        };
        if (result.Outcome == ShareOutcome.Failed) DebugZDL.LogWarning(this, "sharing failed: " + result.Error);
        if (!string.IsNullOrEmpty(term)) UIScreenController.Instance?.SetTitleText(I18nController.GetTranslation(term), _resultSeconds);
    }

    /// <summary>Turns the picture a quarter turn clockwise in place, so a landscape capture reads upright in portrait.</summary>
    public static void ConvertTextureToPortrait(Texture2D texture)
    {
        var w = texture.Width;
        var h = texture.Height;
        var old = MemoryMarshal.Cast<byte, uint>(texture.Pixels).ToArray();
        var rotated = new uint[w * h];
        texture.Resize(h, w);
        // Rows are stored top-down: pixel (x, row) goes to (h - 1 - row, x). Every target is written once and the
        // source is only read, so the iterations share nothing.
        Parallel.For(0, w * h, i => rotated[h - 1 - i / w + h * (i % w)] = old[i]);
        texture.SetPixels(MemoryMarshal.AsBytes(rotated.AsSpan()));
    }

    protected override void Update()
    {
        var orientation = Input.DeviceOrientation switch
        {
            DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown => DeviceOrientation.Portrait,
            DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight => DeviceOrientation.LandscapeLeft,
            _ => _lastValidDeviceOrientation
        };
        if (orientation != _lastValidDeviceOrientation)
        {
            _lastValidDeviceOrientation = orientation;
            DebugZDL.Log(this, "orientation changed: " + orientation);
        }
        var target = MathX.FromEuler(0, 0, orientation == DeviceOrientation.Portrait ? 90 : 0);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, MathX.Clamp01(_iconRotationSpeed * Time.DeltaTime));
    }
}

/// <summary>Scales a unit quad below a camera so it fills the camera's view at its distance.</summary>
public class QuadFitScreen : Behaviour
{
    [SerializeField] private Camera? _camera;
    [SerializeField] private float _distance;

    public Camera? Camera { get => _camera; set => _camera = value; }
    public float Distance { get => _distance; set => _distance = value; }

    protected override void Update()
    {
        if (!IsAlive(_camera)) return;
        var h = 2f * _distance * MathF.Tan(MathX.DegToRad(_camera!.FieldOfView) / 2);
        Transform.LocalScale = new Vector3(h * _camera.Aspect, h, 1);
        Transform.LocalPosition = new Vector3(0, 0, _distance);
    }
}

/// <summary>Shows the device camera's live picture in the raw image on the same object while enabled.</summary>
public class RawImageCameraFeed : Behaviour
{
    private RawImage? _cachedRawImage;
    private DeviceCameraTexture? _camera;

    public DeviceCameraTexture? CameraTexture => _camera;

    protected override void Awake()
    {
        _cachedRawImage = GetComponent<RawImage>();
        _camera = new DeviceCameraTexture();
        if (_cachedRawImage is null) return;
        _cachedRawImage.Texture = _camera.Texture;
        if (_cachedRawImage.Material is { } material) material.MainTexture = _camera.Texture;
    }

    protected override void OnEnable() => _camera?.Play();

    protected override void OnDisable() => _camera?.Stop();

    protected override void OnDestroy()
    {
        _camera?.Stop();
        if (_camera is not null) Destroy(_camera.Texture);
    }
}

/// <summary>Shows one rendered frame of a camera in the raw image on the same object.</summary>
public class RawImageCameraScreenshot : Behaviour
{
    [SerializeField] private Camera? _targetCamera;
    [SerializeField] private int _width;
    [SerializeField] private int _height;
    private RawImage? _cachedRawImage;
    private Texture2D? _shown;

    public Camera? TargetCamera { get => _targetCamera; set => _targetCamera = value; }
    public int Width { get => _width; set => _width = value; }
    public int Height { get => _height; set => _height = value; }

    protected override void OnEnable() => StartRoutine(TakeShot());

    private IEnumerator TakeShot()
    {
        yield return WaitEndOfFrame.Instance;
        if (!IsAlive(_targetCamera)) _targetCamera = Camera.Main;
        if (_targetCamera is not { } camera) yield break;
        if (_width <= 0 || _height <= 0 || _width > Texture2D.MaxSide || _height > Texture2D.MaxSide)
        {
            DebugZDL.LogWarning(this, "screenshot size " + _width + " x " + _height + " is not usable");
            yield break;
        }
        var target = new RenderTexture(_width, _height, 16) { FilterMode = FilterMode.Point };
        var picture = new Texture2D(_width, _height) { Name = "Camera Screenshot" };
        camera.TargetTexture = target;
        camera.Render();
        target.ReadPixels(picture);
        camera.TargetTexture = null;
        Destroy(target);
        if (_shown is not null && IsAlive(_shown)) Destroy(_shown);
        _shown = picture;
        _cachedRawImage ??= GetComponent<RawImage>();
        if (_cachedRawImage is not null) _cachedRawImage.Texture = picture;
    }
}
