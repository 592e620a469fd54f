using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Beside a screen: once the screen has shown and every pending asset request has finished, waits a second and
/// switches to <see cref="TargetScreenName"/>. With nothing pending the mean progress is 0, so it waits on.
/// </summary>
public class PendingAssetsLoadingUIScreen : Behaviour
{
    private const float FadeInTime = 0.5f;
    private const float TransitionDelay = 1f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _cancelButton;
    [SerializeField] private string _targetScreenName = "";
    private BaseUIScreen? _uiScreen;
    private IDisposable? _downloadRequest;
    private bool _allowTransition;
    private bool _transitionRunning;
    private Routine? _transition;

    /// <summary>Told once the switch to the target screen has been asked for.</summary>
    public event Action? Switched;

    /// <summary>True while the screen is waiting for its requests or for the delay before its switch.</summary>
    public bool IsTransitionPending => _allowTransition || _transitionRunning;

    public string TargetScreenName
    {
        get => _targetScreenName;
        set => _targetScreenName = value ?? "";
    }

    protected override void Awake()
    {
        _uiScreen = GetComponent<BaseUIScreen>();
        _uiScreen?.OnShow.AddListener(OnUIScreenShown);
        if (IsAlive(_canvasGroup)) _canvasGroup!.Alpha = 0f;
        _cancelButton?.OnClick.AddListener(OnCancel);
    }

    protected override void OnDestroy()
    {
        _uiScreen?.OnShow.RemoveListener(OnUIScreenShown);
        _cancelButton?.OnClick.RemoveListener(OnCancel);
    }

    /// <summary>Keeps the handle of the running bundle load, so cancel can end it.</summary>
    public void setDownloadRequest(IDisposable? request) => _downloadRequest = request;

    [SceneCallable]
    public void CancelDownload() => OnCancel();

    public void OnUIScreenShown()
    {
        if (IsAlive(_canvasGroup)) Tweens.Alpha(_canvasGroup!, 1f, FadeInTime);
        _allowTransition = true;
    }

    public void OnCancel()
    {
        _allowTransition = false;
        // A switch already waiting its delay is called off too: a failed load must not open the target screen
        // (the scan hint) behind its error dialog a second later.
        _transition?.Stop();
        _transition = null;
        _transitionRunning = false;
        _downloadRequest?.Dispose();
        _downloadRequest = null;
        AssetsService.Instance?.CleanPendingRequestsProgress();
        // Nothing else ends the wait once the load is gone, so the user is taken back to where the load started.
        UIScreenController.Instance?.HideOverlayScreen(_uiScreen);
    }

    protected override void Update()
    {
        if (!_allowTransition) return;
        var assets = AssetsService.Instance;
        if (assets is null || assets.PendingRequestsProgress() < 1f) return;
        _allowTransition = false;
        _transitionRunning = true;
        // Not owned by this screen: the switch happens even when the screen is hidden meanwhile.
        _transition = Routines.Start(DelayedTransition());
    }

    private IEnumerator DelayedTransition()
    {
        yield return new WaitSeconds(TransitionDelay);
        UIScreenController.Instance?.SetScreenWithNameForced(_targetScreenName);
        AssetsService.Instance?.CleanPendingRequestsProgress();
        _downloadRequest = null;
        _transitionRunning = false;
        _transition = null;
        Switched?.Invoke();
    }
}
