using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;
using ZXing;

namespace KalveroLens.App.Configuration.Codes;

public enum DecodeState
{
    Start = 0,
    Decoding = 1,
    DecodeEvaluate = 2,
    DecodeSuccess = 3,
    DecodeSuccessEvent = 4,
    DecodeError = 5,
    DecodeFinished = 6
}

/// <summary>
/// Scans the square under the on-screen scan frame for a configurator or event set-up QR code. One decode job
/// runs at a time on its own worker; the job publishes its texts and log lines as one result first and the state
/// last (release), and the main thread reads the state (acquire) before it takes the result into its own fields.
/// So the code and the return address are only ever written on the main thread, and the worker logs nothing itself.
/// </summary>
public class QRScanner : Behaviour
{
    public const string UnfinishedKCodeUrl = "#kcode:";
    public const string KCodeSocketName = "Socket[k-code]";
    public const string ScannerFinishedMessage = "QRScannerFinished";

    [SerializeField] private Transform? _topLeft;
    [SerializeField] private Transform? _bottomRight;
    [SerializeField] private ScreenCaptureRegion? _screenCaptureRegion;
    private BarcodeReaderGeneric? _barcodeReader;
    private int _size;
    private int _decodeState = (int)DecodeState.Start;
    private string _kalveroCode = "";
    private string _wloHookUrl = "";
    private DecodeResult? _result;
    // Counts the main thread's own writes of the return address, so a decode that began before one cannot undo it.
    private int _wloHookWrites;

    private sealed record DecodeResult(string? Code, string? WloHookUrl, int WloHookWrites, IReadOnlyList<string> Log, IReadOnlyList<string> Warnings);

    public Transform? TopLeft { get => _topLeft; set => _topLeft = value; }
    public Transform? BottomRight { get => _bottomRight; set => _bottomRight = value; }
    public ScreenCaptureRegion? ScreenCaptureRegion { get => _screenCaptureRegion; set => _screenCaptureRegion = value; }

    public DecodeState State => (DecodeState)Volatile.Read(ref _decodeState);
    public int Size => _size;

    /// <summary>
    /// The return address (or "#kcode:" + a typed code) that <see cref="StoreWLOHookUrlAndParameters"/> turns into
    /// the stored one; main thread only, with the texts of a decode that has ended taken in first.
    /// </summary>
    public string WloHookUrl
    {
        get
        {
            TakeResult();
            return _wloHookUrl;
        }
    }

    protected override void OnEnable()
    {
        var state = State;
        if (state is not (DecodeState.Decoding or DecodeState.DecodeEvaluate)) Volatile.Write(ref _decodeState, (int)DecodeState.Start);
    }

    protected override void Start()
    {
        // Decode jobs use the authority; only the main thread may create it.
        _ = KalveroCodeAuthority.Instance;
        _barcodeReader = CreateReader();
        if (!IsAlive(_screenCaptureRegion))
        {
            DebugZDL.LogError(this, "no screen capture region for the qr scanner");
            return;
        }
        _screenCaptureRegion!.OnTextureReady.AddListener(DecodeTexture);
        if (IsAlive(_topLeft) && IsAlive(_bottomRight))
        {
            var a = _topLeft!.Position;
            var b = _bottomRight!.Position;
            _size = (int)MathF.Floor(MathF.Min(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y)));
        }
        _screenCaptureRegion.RegionSize = new Vector2(_size, _size);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_screenCaptureRegion)) _screenCaptureRegion!.OnTextureReady.RemoveListener(DecodeTexture);
    }

    /// <summary>A QR decoder that also tries rotated and inverted images.</summary>
    public static BarcodeReaderGeneric CreateReader() => new()
    {
        AutoRotate = true,
        Options = { TryInverted = true, PossibleFormats = [BarcodeFormat.QR_CODE] },
    };

    /// <summary>One step of the decode machine, at every captured frame.</summary>
    [SceneCallable]
    public void DecodeTexture()
    {
        var state = State;
        if (state is not (DecodeState.Decoding or DecodeState.DecodeEvaluate)) TakeResult();
        switch (state)
        {
            case DecodeState.DecodeFinished:
            case DecodeState.Decoding:
            case DecodeState.DecodeEvaluate:
                return;
            case DecodeState.DecodeSuccessEvent:
                Volatile.Write(ref _decodeState, (int)DecodeState.DecodeFinished);
                AppSettingsController.SaveEventResponse(_kalveroCode);
                return;
            case DecodeState.DecodeSuccess:
            {
                var code = _kalveroCode;
                DebugZDL.Log(this, "<color=yellow>Kalvero code:</color> " + LogText.Escape(code) + "\n");
                DebugZDL.Log(this, "set wlo market from <color=yellow>qr code</color>");
                Volatile.Write(ref _decodeState, (int)DecodeState.DecodeFinished);
                KalveroCodeLoadDerivative.Instance?.LoadKalveroCode(code);
                SocketRegistry.FindSocket(KCodeSocketName)?.ReceiveNotification(ScannerFinishedMessage);
                DebugZDL.Log(this, "<color=white>QR Kalvero code: </color>" + LogText.Escape(code) + "\n");
                return;
            }
            default:
                StartDecode();
                return;
        }
    }

    [SceneCallable]
    public void SetWLOHookUrlFromUniversalLink(string returnUrl)
    {
        DebugZDL.Log(this, "set wlo market from <color=yellow>universal link</color>");
        TakeResult();
        _wloHookWrites++;
        _wloHookUrl = returnUrl ?? "";
    }

    [SceneCallable]
    public void SetWLOHookUrlFromKalveroCodeText(Label label)
    {
        if (!IsAlive(label)) return;
        TakeResult();
        _wloHookWrites++;
        _wloHookUrl = UnfinishedKCodeUrl + label.Text;
    }

    [SceneCallable]
    public void StoreWLOHookUrlAndParameters()
    {
        var hooks = KalveroCodeHooks.Configuration;
        TakeResult();
        if (_wloHookUrl.StartsWith(UnfinishedKCodeUrl, StringComparison.Ordinal))
        {
            DebugZDL.Log(this, "set wlo market from <color=yellow>kalvero code xml soap</color>");
            var code = _wloHookUrl[UnfinishedKCodeUrl.Length..];
            var loaded = KalveroCodeLoadDerivative.Instance?.LoadedConfiguration;
            if (loaded is not null) hooks.SetLanguageAndUserID(loaded.pcLang, loaded.pcUserID);
            _wloHookUrl = hooks.GetWLOHookUrlFromKalveroCode(code);
        }
        hooks.StoreWLOHookUrl(_wloHookUrl);
    }

    private void StartDecode()
    {
        var texture = IsAlive(_screenCaptureRegion) ? _screenCaptureRegion!.GetTexture : null;
        var reader = _barcodeReader;
        if (texture is null || reader is null) return;
        Volatile.Write(ref _decodeState, (int)DecodeState.Decoding);
        var pixels = texture.GetPixelsCopy();
        var width = texture.Width;
        var height = texture.Height;
        var writes = _wloHookWrites;
        var job = new Thread(() => Decode(reader, pixels, width, height, writes))
        {
            IsBackground = true,
            Name = "qr decode",
        };
        job.Start();
    }

    // Main thread, only once the state says the job has ended: its texts become the scanner's, its lines are logged.
    private void TakeResult()
    {
        var state = State;
        if (state is DecodeState.Decoding or DecodeState.DecodeEvaluate) return;
        var result = Interlocked.Exchange(ref _result, null);
        if (result is null) return;
        foreach (var line in result.Log) DebugZDL.Log(typeof(KalveroCodeAuthority), line);
        foreach (var line in result.Warnings) DebugZDL.LogWarning(this, line);
        if (result.Code is not null) _kalveroCode = result.Code;
        if (result.WloHookUrl is not null && result.WloHookWrites == _wloHookWrites) _wloHookUrl = result.WloHookUrl;
    }

    // Runs on the worker: reads only the rules and its own pixel copy, publishes one result and then the state.
    private void Decode(BarcodeReaderGeneric reader, byte[] pixels, int width, int height, int wloHookWrites)
    {
        var log = new List<string>();
        void Finish(DecodeState state, string? code = null, string? wloHookUrl = null, string? warning = null)
        {
            Volatile.Write(ref _result, new DecodeResult(code, wloHookUrl, wloHookWrites, log, warning is null ? [] : [warning]));
            Volatile.Write(ref _decodeState, (int)state);
        }

        try
        {
            var result = reader.Decode(new RGBLuminanceSource(pixels, width, height, RGBLuminanceSource.BitmapFormat.RGBA32));
            if (result?.Text is not { } text)
            {
                Volatile.Write(ref _decodeState, (int)DecodeState.Start);
                return;
            }
            Volatile.Write(ref _decodeState, (int)DecodeState.DecodeEvaluate);
            if (AppSettingsController.CheckForEventSetup(text, out var payload))
            {
                Finish(DecodeState.DecodeSuccessEvent, code: payload);
                return;
            }
            var ok = KalveroCodeAuthority.EvaluateVLOQRCode(text, out var code, out var returnUrl, log.Add);
            Finish(ok ? DecodeState.DecodeSuccess : DecodeState.DecodeError, code, returnUrl);
        }
        catch (Exception ex)
        {
            Finish(DecodeState.DecodeError, warning: "qr decode failed: " + ex.Message);
        }
    }
}
