using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The scanner's working parts for the scan screen: the sampler and the QR scanner on a child object, and the
/// scan frame's corners and centre placed as a centred square of the screen. Opening it switches the camera image
/// on (the AR layer) when nothing else has; the scanner then runs until it fires, and the rig closes itself.
/// </summary>
public class CodeScanRig : Behaviour
{
    public const string ObjectName = "QR Scan";
    public const string ARSocketName = "Socket[AR]";

    /// <summary>Share of the screen's shorter side the scan square covers.</summary>
    public const float FrameShare = 0.6f;

    private SceneObject? _scannerObject;
    private QRScanner? _scanner;
    private ScreenCaptureRegion? _sampler;
    private Transform? _topLeft;
    private Transform? _bottomRight;
    private Transform? _centre;
    private bool _switchedAROn;
    [SerializeField] private RectTransform? _frame;
    [SerializeField] private SceneEvent _onScanned = new();

    /// <summary>The on-screen scan frame whose square is scanned; without one, a centred square of the screen.</summary>
    public RectTransform? Frame { get => _frame; set => _frame = value; }

    public QRScanner? Scanner => _scanner;
    public ScreenCaptureRegion? Sampler => _sampler;
    public bool IsOpen => IsAlive(_scannerObject) && _scannerObject!.ActiveSelf;

    /// <summary>Raised once the scanner has fired (a configurator or event set-up code) and the rig has closed.</summary>
    public SceneEvent OnScanned => _onScanned;

    /// <summary>The scan square in screen pixels (origin bottom-left), for the screen's frame.</summary>
    public static ScreenRect FrameRect(int screenWidth, int screenHeight)
    {
        var side = MathF.Floor(MathF.Min(screenWidth, screenHeight) * FrameShare);
        return new ScreenRect(MathF.Floor((screenWidth - side) / 2), MathF.Floor((screenHeight - side) / 2), side, side);
    }

    // The scanner reads a square: the largest one centred in the frame, on whole pixels.
    private static ScreenRect Square(ScreenRect frame)
    {
        var side = MathF.Floor(MathF.Min(frame.Width, frame.Height));
        return new ScreenRect(MathF.Floor(frame.X + (frame.Width - side) / 2), MathF.Floor(frame.Y + (frame.Height - side) / 2), side, side);
    }

    /// <summary>A closed rig on its own root object.</summary>
    public static CodeScanRig Create()
    {
        var root = new SceneObject(ObjectName);
        return root.AddComponent<CodeScanRig>();
    }

    protected override void Awake() => EnsureParts();

    /// <summary>
    /// Creates the sampler and the scanner once (at the latest when the rig wakes): the code road wires the scanner
    /// for typed codes and links before the scan screen was ever opened.
    /// </summary>
    public void EnsureParts()
    {
        if (_scanner is not null) return;
        _topLeft = Child("Scan Top Left").Transform;
        _bottomRight = Child("Scan Bottom Right").Transform;
        _centre = Child("Scan Centre").Transform;
        _scannerObject = Child("Scanner");
        _scannerObject.SetActive(false);
        _sampler = _scannerObject.AddComponent<ScreenCaptureRegion>();
        // Every third frame: a decode takes longer than a frame anyway.
        _sampler.SkipFramesBetweenSample = 2;
        _sampler.RegionCenterPosition = _centre;
        _scanner = _scannerObject.AddComponent<QRScanner>();
        _scanner.TopLeft = _topLeft;
        _scanner.BottomRight = _bottomRight;
        _scanner.ScreenCaptureRegion = _sampler;
    }

    [SceneCallable]
    public void Open()
    {
        if (IsOpen || !IsAlive(_scannerObject)) return;
        var rect = IsAlive(_frame) ? Square(_frame!.GetScreenRect()) : FrameRect(Screen.Width, Screen.Height);
        _topLeft!.Position = new Vector3(rect.X, rect.Y + rect.Height, 0);
        _bottomRight!.Position = new Vector3(rect.X + rect.Width, rect.Y, 0);
        _centre!.Position = new Vector3(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0);
        var experience = EngineObject.FindObjectsOfType<ARExperienceController>(includeInactive: true).FirstOrDefault();
        _switchedAROn = experience is not null && !experience.GetARState();
        if (_switchedAROn) SocketRegistry.FindSocket(ARSocketName)?.ReceiveNotification("ShowAR");
        _scannerObject!.SetActive(true);
        // Sized at every open: the window may have changed since the scanner's first frame.
        _sampler!.RegionSize = new Vector2(rect.Width, rect.Height);
    }

    [SceneCallable]
    public void Close()
    {
        if (!IsOpen) return;
        _scannerObject!.SetActive(false);
        if (_switchedAROn) SocketRegistry.FindSocket(ARSocketName)?.ReceiveNotification("HideAR");
        _switchedAROn = false;
    }

    protected override void LateUpdate()
    {
        if (!IsOpen || _scanner!.State != DecodeState.DecodeFinished) return;
        Close();
        OnScanned.Invoke();
    }

    private SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }
}
