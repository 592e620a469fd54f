using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;

namespace Zandrel.UtilityKit;

/// <summary>Scales a constant-pixel-size canvas by screen width and pixel density, so UI keeps its physical size across phones.</summary>
public class CanvasScaleAdapter : Behaviour
{
    [SerializeField] private float _referenceScreenWidth = 1334f;
    [SerializeField] private float _referenceScreenDPI = 326f;
    // Kept for scenes authored in an editor; a running app always asks the device.
    [SerializeField] private float _editorScreenDPI = 96f;

    public float EditorScreenDPI => _editorScreenDPI;
    [SerializeField] private CanvasScaler? _CanvasScaler;
    [SerializeField] private float _scale;

    public float Scale => _scale;

    protected override void OnEnable() => _CanvasScaler = GetComponent<CanvasScaler>();

    protected override void Start()
    {
        var dpi = GetDeviceDPI();
        _scale = (Screen.Width / _referenceScreenWidth + dpi / _referenceScreenDPI) * 0.5f;
        if (!IsAlive(_CanvasScaler)) return;
        if (_CanvasScaler!.UiScaleMode != UiScaleMode.ConstantPixelSize) _CanvasScaler.UiScaleMode = UiScaleMode.ConstantPixelSize;
        if (_CanvasScaler.ScaleFactor != _scale)
        {
            _CanvasScaler.ScaleFactor = _scale;
            DebugZDL.LogFormat(this, "Cavas scale changed with parameters: Screen.width:{0} Screen.dpi:{1} Physical Scale:{2}", Screen.Width, GetDeviceDPI(), _scale);
        }
    }

    /// <summary>The display's pixel density as its metrics report it (mean of both axes); the engine's screen density when the platform gives none.</summary>
    public float GetDeviceDPI() => DeviceInfo.DisplayDensityDpi is { } d ? (d.X + d.Y) * 0.5f : Screen.Dpi;
}

/// <summary>Insets layers by the safe area's width difference left and right and by half its height difference at the bottom.</summary>
public class CanvasSafeZoneAdapter : Behaviour
{
    [SerializeField] private float _referenceWidth = 0f;
    [SerializeField] private float _referenceHeight = 0f;
    [SerializeField] private RectTransform[] _layers = [];
    [SerializeField] private RectTransform[] _snapToRightEdgeRects = [];
    [SerializeField] private RectTransform[] _offsetToRightEdgeRects = [];

    protected override void Start()
    {
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var safe = Screen.SafeArea;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var w = _referenceWidth * (screenWidth - safe.Width) / screenWidth;
        // Only a side notch (landscape) moves anything; a top or bottom cut-out alone is left to the layout.
        if (w <= 0) return;
        var half = w * 0.5f;
        var v = _referenceHeight * (screenHeight - safe.Height) / screenHeight * 0.5f;
        foreach (var layer in _layers)
        {
            if (!IsAlive(layer)) continue;
            layer.OffsetMin += new Vector2(half, v);
            layer.OffsetMax -= new Vector2(half, 0);
        }
        foreach (var rect in _snapToRightEdgeRects)
            if (IsAlive(rect)) rect.OffsetMax += new Vector2(half, 0);
        foreach (var rect in _offsetToRightEdgeRects)
        {
            if (!IsAlive(rect)) continue;
            var p = rect.Transform.LocalPosition;
            rect.Transform.LocalPosition = new Vector3(p.X + half, p.Y, 0);
        }
    }
}

/// <summary>Lays the canvas out at the size of the screen's safe area.</summary>
public class CanvasScreenSafeArea : Behaviour
{
    public static float DEPEND_W = 1080f;
    public static float DEPEND_H = 1920f;

    [SerializeField] private RectTransform? _rectTransform = null;

    public RectTransform? RectTransform => _rectTransform;

    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null) return;
        var safe = Screen.SafeArea;
        scaler.ReferenceResolution = new Vector2(safe.Width, safe.Height);
    }
}

/// <summary>Insets its rect on every side by the part of the reference resolution that the safe area leaves out.</summary>
public class RectTransformWithSafeAreaMargings : Behaviour
{
    [SerializeField] private bool _useAbsoluteMargin = false;
    [SerializeField] private Vector2 _absoluteMarginSize = Vector2.Zero;
    [SerializeField] private bool _useOverrideSafeAreaSize = false;
    [SerializeField] private Vector2 _overrideSafeAreaSize = Vector2.Zero;

    protected override void Awake()
    {
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var safe = Screen.SafeArea;
        if (safe.Width == screenWidth && safe.Height == screenHeight) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        Vector2 m;
        if (_useAbsoluteMargin)
        {
            m = _absoluteMarginSize;
        }
        else
        {
            var size = _useOverrideSafeAreaSize ? _overrideSafeAreaSize : new Vector2(safe.Width, safe.Height);
            var scaler = GetComponentInParent<CanvasScaler>(includeInactive: true);
            var reference = scaler?.ReferenceResolution ?? new Vector2(screenWidth, screenHeight);
            m = new Vector2(
                size.X != screenWidth ? reference.X - size.X / screenWidth * reference.X : 0f,
                size.Y != screenHeight ? reference.Y - size.Y / screenHeight * reference.Y : 0f);
        }
        rect.OffsetMin = new Vector2(m.X, m.Y);
        rect.OffsetMax = new Vector2(-m.X, -m.Y);
    }
}

/// <summary>Caps the rendering width (keeping the aspect) and asks for a refresh rate once at start.</summary>
public class ScreenResolution : Behaviour
{
    [SerializeField] private int _screenWidth = 1920;
    [SerializeField] private int _refreshRate = 30;

    protected override void Start()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (width > _screenWidth && height > 0)
        {
            height = (int)MathF.Floor(_screenWidth / ((float)width / height));
            width = _screenWidth;
        }
        Screen.SetResolution(width, Math.Max(1, height), true, _refreshRate);
    }
}

/// <summary>Keeps a world-space canvas at the apparent size it had at start, facing the way the camera looks.</summary>
public class UIKeepScreenSize : Behaviour
{
    public float sizeModifier;
    public float cameraDistance;
    public RectTransform? canvasTransform;
    public Vector3 tmpLocalScale;

    protected override void Start()
    {
        canvasTransform = GetComponent<RectTransform>();
        var camera = Camera.Main;
        if (camera is null || canvasTransform is null) return;
        cameraDistance = camera.Transform.Position.Length();
        var scaleX = canvasTransform.LocalScale.X;
        sizeModifier = scaleX != 0 ? cameraDistance / scaleX : 0f;
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null || !IsAlive(canvasTransform)) return;
        cameraDistance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        // A canvas that started at zero scale or at the camera has nothing to keep.
        if (sizeModifier == 0) return;
        var s = cameraDistance / sizeModifier;
        tmpLocalScale = new Vector3(s, s, s);
        canvasTransform!.LocalScale = tmpLocalScale;
        canvasTransform.Transform.Rotation = camera.Transform.Rotation;
    }
}

/// <summary>Rebuilds its rect's layout a number of frames in a row when enabled and when the app comes back.</summary>
public class UILayoutRebuilder : Behaviour
{
    [SerializeField] private int _rebuildTimes = 1;

    public int RebuildTimes
    {
        get => _rebuildTimes;
        set => _rebuildTimes = value;
    }

    protected override void OnEnable()
    {
        if (_rebuildTimes > 0) StartRoutine(Rebuild(_rebuildTimes));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Text and images may change size while the app was away (system font scale, language).
        if (hasFocus && _rebuildTimes > 0 && SceneObject.ActiveInHierarchy) StartRoutine(Rebuild(_rebuildTimes));
    }

    [SceneCallable]
    public void ForceRebuildLayout()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    private IEnumerator Rebuild(int count)
    {
        DebugZDL.Log(this, "force rebuild initiated! " + count);
        for (var i = 0; i < count; i++)
        {
            ForceRebuildLayout();
            yield return null;
        }
    }
}

/// <summary>Shows a portrait camera picture turned to landscape so it always fills its parent.</summary>
public class EnforceImageLandscapeMode : Behaviour
{
    public RawImage? image;

    protected override void Awake() => image = GetComponent<RawImage>();

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!IsAlive(image) || image!.Texture is not { } texture) return;
        var rect = image.RectTransform;
        var parent = rect.ParentRect;
        if (parent is null) return;
        var parentSize = parent.Rect.Size;
        if (texture.Width < texture.Height)
        {
            rect.Transform.Rotation = MathX.FromEuler(new Vector3(0, 0, 90));
            SetSize(rect, new Vector2(parentSize.Y, parentSize.X));
        }
        else
        {
            rect.Transform.Rotation = MathX.FromEuler(Vector3.Zero);
            SetSize(rect, parentSize);
        }
    }

    private static void SetSize(RectTransform rect, Vector2 size)
    {
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}

/// <summary>Gives a canvas the main camera once the scene has one.</summary>
public class SetCameraOnCanvas : Behaviour
{
    [SerializeField] private Canvas? _canvas = null;

    protected override void Start()
    {
        if (IsAlive(_canvas)) _canvas!.WorldCamera = Camera.Main;
    }
}

/// <summary>Sizes render textures to the screen and stretches full-screen quads to its aspect.</summary>
public class SetupRenderTexture : Behaviour
{
    [SerializeField] private RenderTexture[] _renderTextures = [];
    [SerializeField] private Transform[] _fullscreenQuad = [];

    protected override void Start()
    {
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        if (width <= 0 || height <= 0) return;
        var aspect = width / height;
        foreach (var texture in _renderTextures)
            if (IsAlive(texture)) texture.Resize(Math.Max(1, (int)MathF.Floor(aspect * height)), (int)height);
        foreach (var quad in _fullscreenQuad)
        {
            if (!IsAlive(quad)) continue;
            var y = quad.LocalScale.Y;
            quad.LocalScale = new Vector3(aspect, 1, 1) * y;
        }
    }
}

/// <summary>Drops the given number of top mip levels from every texture.</summary>
public class MasterTextureLimit : Behaviour
{
    [SerializeField] private int _useMipmapLevel = 0;

    protected override void Start() => World.Current.Screen.MasterTextureLimit = _useMipmapLevel;
}
