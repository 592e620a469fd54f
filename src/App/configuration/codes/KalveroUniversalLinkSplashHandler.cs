/*
 * Turns an activated link into either a saved event set-up or a code request. Awake subscribes to
 * the link controller, and each activation starts a coroutine that resets the screens, swaps the
 * overlays and then tries the two destinations in order. The coroutine ends once the link is
 * handed over, so a code's outcome arrives later through the loader's scene events. The overlays
 * it showed are taken down here only when neither destination accepts the link.
 */
using System.Collections;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The universal-link entry: every delivered link clears the screens, shows the link overlays and goes to the
/// event set-up or to the code loader. Each link runs its own routine, outside any screen, so screen changes
/// cannot stop it.
/// </summary>
public class KalveroUniversalLinkSplashHandler : Behaviour
{
    [SerializeField] private QRScanner? _qrScanner;
    [SerializeField] private PendingAssetsLoadingUIScreen? _splashScreen;
    [SerializeField] private string _kalveroCodeIntroScreenName = "";
    [SerializeField] private BaseUIScreen[] _showOverlayScreens = [];
    [SerializeField] private BaseUIScreen[] _hideoverlayScreens = [];
    [SerializeField] private SceneEvent _onUniversalLinkStart = new();
    private IDisposable? _subscription;

    public QRScanner? QrScanner { get => _qrScanner; set => _qrScanner = value; }
    public PendingAssetsLoadingUIScreen? SplashScreen { get => _splashScreen; set => _splashScreen = value; }
    public string KalveroCodeIntroScreenName { get => _kalveroCodeIntroScreenName; set => _kalveroCodeIntroScreenName = value ?? ""; }
    /// <summary>
    /// Null becomes an empty array, so the coroutine can loop without a null check.
    /// </summary>
    public BaseUIScreen[] ShowOverlayScreens { get => _showOverlayScreens; set => _showOverlayScreens = value ?? []; }
    public BaseUIScreen[] HideOverlayScreens { get => _hideoverlayScreens; set => _hideoverlayScreens = value ?? []; }
    public SceneEvent OnUniversalLinkStart => _onUniversalLinkStart;

    // The distributor is the app's one listener of the link receiver; it is created here when no scene placed it.
    protected override void Awake() =>
        _subscription = KalveroQIVOController.Instance?.universalLinkActivation.Subscribe(OnUniversalLinkActivated);

    protected override void OnDestroy()
    {
        // The subscription is null when Awake found no controller.
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnUniversalLinkActivated(DeepLinkActivation? link) => Routines.Start(OnUniversalLinkActivatedCR(link));

    private IEnumerator OnUniversalLinkActivatedCR(DeepLinkActivation? link)
    {
        // Runs before the null check, so an activation without a link still sets the orientation.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (link is null) yield break;

        var screens = KalveroCodeHooks.Screens;
        _onUniversalLinkStart.Invoke();
        yield return screens.ResetAllScreens();
        // The reset can span frames, and this object may be destroyed meanwhile.
        if (IsDestroyed) yield break;

        screens.CloseOpenPanels();
        foreach (var screen in _hideoverlayScreens)
            if (IsAlive(screen)) screens.HideOverlayScreen(screen);
        if (IsAlive(_splashScreen)) screens.SetPendingTargetScreen(_splashScreen!, _kalveroCodeIntroScreenName);
        foreach (var screen in _showOverlayScreens)
            if (IsAlive(screen)) screens.ShowOverlayScreen(screen);

        // Tested before the loader, so a link accepted as event set-up never starts a code
        // request.
        if (AppSettingsController.CheckForEventSetup(link.RawQuery, out var payload))
        {
            AppSettingsController.SaveEventResponse(payload);
            yield break;
        }

        var loader = KalveroCodeLoadDerivative.Instance;
        // True means a code was passed on, not that it resolved. A link with neither "wloHookUrl"
        // nor "webcode" in its query gives false.
        if (loader is not null && loader.LoadKalveroCodeFromUniversalLink(link, out var returnUrl))
        {
            // Going through the scanner raises its write count, so a QR decode already running
            // cannot overwrite this address.
            if (IsAlive(_qrScanner)) _qrScanner!.SetWLOHookUrlFromUniversalLink(returnUrl);
            DebugZDL.Log(this, "ulink load finished: " + LogText.Escape(link.RawQuery));
            yield break;
        }

        DebugZDL.Log(this, "<color=red>ulink load failed</color>: " + LogText.Escape(link.RawQuery) + "\n" + LogText.Escape(KalveroCodeAuthority.UnescapeQueryValue(link.RawQuery)));
        // The overlays hidden earlier are not shown again.
        foreach (var screen in _showOverlayScreens)
            if (IsAlive(screen)) screens.HideOverlayScreen(screen);
    }
}
