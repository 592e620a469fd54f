/*
 * Found and lost events arrive through the static ITTrackableEventHandler.CodeEvaluation.
 * OnTrackingFound turns the trackable's name into a code or model id, claims the print in
 * _imageTrackable and starts the load; both ways meet in DownloadModelFromConfiguration and, on
 * success, end in EnableImageTracking. Two fields mark the stage: _imageTrackable is set while a
 * print is claimed, _downloadAction while its car loads, and Update picks progress display or
 * pinch zoom from them. ShowContent, callable from the scene, then parents and poses the car's
 * socket, which must be registered by then. Giving up a print takes both CancelDonwload for the
 * load and DisableImageTracking for plug and socket.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.Tracking;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;
using static KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap;

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Turns a recognised printed image into a car standing on it: the image's code is resolved (or its model id
/// matched), the car is downloaded and loaded with a progress bar on the image, then put on the image with the
/// pose from the settings, configured, and shown or hidden as the image is found and lost.
/// </summary>
public class ITTrackableModelCodeEvaluation : Behaviour
{
    /// <summary>
    /// Socket that is told ImageRecognitionFinishedMessage when a recognised image has a code but
    /// no car set-up, so nothing is placed on the print.
    /// </summary>
    public const string KCodeSocketName = "Socket[k-code]";
    public const string ImageRecognitionFinishedMessage = "ImageRecognitionFinished";

    [SerializeField] private string _socketModelName = "Socket[model]";
    [SerializeField] private Plug? _modelPlug;
    [SerializeField] private Plug? _uiPlug;
    private Transform? _modelPlugHome;
    [SerializeField] private Transform? _progressBar;
    [SerializeField] private Image? _loadingProgressImage;
    [SerializeField] private Label? _loadingProgressText;
    [SerializeField] private Label? _loadingTotalAmountText;
    [SerializeField] private string _downloadFormatTerm = "";
    [SerializeField] private string _imageRecognizedTerm = "";
    [SerializeField] private string _loadingTerm = "";
    [SerializeField] private string _noInternetDialogBodyTerm = "";
    [SerializeField] private string _noInternetDialogConfirmTerm = "";

    /// <summary>
    /// Seconds in which further finds are ignored after one was accepted. Update runs it down only
    /// while no image is active, and OnTrackingLost clears it at once.
    /// </summary>
    private float _foundTimer;
    private string _lastCode = "";
    private TrackableComponent? _imageTrackable;
    private ImageTrackingSetup? _imageTracking;
    private IDisposable? _downloadRequest;
    /// <summary>
    /// Doubles as the loading flag: non-null from the start of the download until
    /// EnableImageTracking or CancelDonwload clears it. The unload callback checks it to learn
    /// whether the load is still wanted.
    /// </summary>
    private Action? _downloadAction;
    private float _defaultProgressBarScale = 1f;
    /// <summary>
    /// Translated once in OnEnable, so a changed term shows only after the next enable. It is a
    /// format string taking the percentage as {0} and the size as {1}.
    /// </summary>
    private string _i18nLoadText = "";
    /// <summary>
    /// True between found and lost. The claim in _imageTrackable outlives a loss, so this field,
    /// not IsImageTrackingActive, tells whether the car may be visible now.
    /// </summary>
    private bool _trackingStable;
    private string _pendingProgressName = "";
    private bool _pendingModelNeedsDownload;
    /// <summary>
    /// Set once a progress above zero was seen. From then on a progress of zero is read as finished
    /// rather than as not yet started.
    /// </summary>
    private bool _pendingHasPerformLoad;
    private bool _pendingInit;
    /// <summary>
    /// The inverse of the socket's uniform local scale: 20 stands for a scale of 0.05, and a
    /// smaller value means a bigger car. _maxScale and _minScale bound this inverse, so _maxScale
    /// is the lower number and belongs to the biggest car.
    /// </summary>
    private float _scaleValue;
    private float _maxScale = 1f;
    private float _minScale = 24f;
    private float _touchDistance;
    private bool _invalidate;
    private int _touchCount;
    private string _resolvingCode = "";

    /// <summary>Whether the network can be used; the platform's reachability unless replaced.</summary>
    internal static Func<bool> InternetReachable { get; set; } = static () => AssetsService.IsInternetReachable;

    public string SocketModelName
    {
        get => _socketModelName;
        set => _socketModelName = value;
    }

    public Plug? ModelPlug
    {
        get => _modelPlug;
        set => _modelPlug = value;
    }

    public Plug? UIPlug
    {
        get => _uiPlug;
        set => _uiPlug = value;
    }

    public Transform? ProgressBar
    {
        get => _progressBar;
        // Takes the bar's present X scale as the base that an image's UIScale multiplies, so
        // assign the bar before it has been scaled for an image. Only X is read because the scale
        // is applied uniformly.
        set
        {
            _progressBar = value;
            _defaultProgressBarScale = value?.LocalScale.X ?? 1f;
        }
    }

    public Image? LoadingProgressImage
    {
        get => _loadingProgressImage;
        set => _loadingProgressImage = value;
    }

    public Label? LoadingProgressText
    {
        get => _loadingProgressText;
        set => _loadingProgressText = value;
    }

    public Label? LoadingTotalAmountText
    {
        get => _loadingTotalAmountText;
        set => _loadingTotalAmountText = value;
    }

    public string DownloadFormatTerm
    {
        get => _downloadFormatTerm;
        set => _downloadFormatTerm = value;
    }

    public string LoadingTerm
    {
        get => _loadingTerm;
        set => _loadingTerm = value;
    }

    public string NoInternetDialogBodyTerm
    {
        get => _noInternetDialogBodyTerm;
        set => _noInternetDialogBodyTerm = value;
    }

    public string NoInternetDialogConfirmTerm
    {
        get => _noInternetDialogConfirmTerm;
        set => _noInternetDialogConfirmTerm = value;
    }

    /// <summary>Whether a car was recognised on an image and is being loaded or shown there; it can only be cleared here.</summary>
    public bool IsImageTrackingActive
    {
        get => IsAlive(_imageTrackable);
        // Either value clears the claim; true only logs an assertion as well. A claim is made
        // solely in OnTrackingFound, by storing the trackable.
        set
        {
            if (value) DebugZDL.LogAssertion(this, "image tracking active can't be set to true via setter method!");
            _imageTrackable = null;
        }
    }

    /// <summary>
    /// Stays false while a code is being resolved and during the wait before the download, since
    /// the action is created only after both.
    /// </summary>
    public bool IsDownloading => _downloadAction is not null;

    public ImageTrackingSetup? ImageTracking => _imageTracking;

    protected override void Awake()
    {
        // The serialized field bypasses the ProgressBar setter, so its base scale has to be read
        // here. The plug's home is also noted now, before SetupModelPlugShowDownloadBar moves the
        // plug below a trackable.
        if (_progressBar is not null) _defaultProgressBarScale = _progressBar.LocalScale.X;
        _modelPlugHome = _modelPlug?.Transform.Parent;
    }

    protected override void OnEnable()
    {
        // Handlers forward to this single static reference, so with several evaluations the one
        // enabled last receives the events.
        ITTrackableEventHandler.CodeEvaluation = this;
        _i18nLoadText = I18nController.GetTranslation(_downloadFormatTerm);
        if (_loadingProgressText is not null) _loadingProgressText.Text = "";
        if (_loadingTotalAmountText is not null) _loadingTotalAmountText.Text = I18nController.GetTranslation(_imageRecognizedTerm);
        if (_loadingProgressImage is not null) _loadingProgressImage.FillAmount = 0;
        _trackingStable = false;
    }

    protected override void OnDisable()
    {
        // The load is cancelled before the claim is dropped. DisableImageTracking does nothing
        // once the claim is gone, so the flag must not be cleared ahead of it here.
        _trackingStable = false;
        CancelDonwload();
        DisableImageTracking();
    }

    // ----- recognition -----

    /// <summary>Handles a recognised image; true when image tracking is not active afterwards.</summary>
    public bool OnTrackingFound(TrackableComponent trackable)
    {
        _trackingStable = true;
        // The same print seen again after a loss: its claim and its load were kept, so showing the
        // car again is enough and nothing is resolved twice.
        if (IsImageTrackingActive && ReferenceEquals(trackable, _imageTrackable))
        {
            ShowModelHighlights();
            SendModelPlugNotification("TrackingFound");
            return false;
        }
        // Another print than the one whose car is loading or shown: its road takes over, or a print seen once
        // would keep every later one from being recognised.
        if (IsImageTrackingActive)
        {
            CancelDonwload();
            DisableImageTracking();
        }
        _imageTrackable = null;

        if (!GetKalveroCode(trackable.TrackableName, out var code, out var imageTracking))
        {
            DebugZDL.LogError(this, "Kalvero Code for given image could not be found!\n");
            DebugZDL.Log(this, "recognized image lags more information");
            return true;
        }
        if (!InternetReachable())
        {
            ShowNoNetworkConnection();
            return true;
        }

        // A valid code is resolved by the code service. Anything else is tried as a model id,
        // which needs both a car in the catalogue and a car set-up on the image entry, because
        // that way has no code to hand on.
        var isCode = KalveroCodeAuthority.EvaluateCode(code, true);
        KalveroDerivativeModel? derivative = null;
        if (!isCode)
        {
            derivative = AppState.GetDerivativeByModelId(code);
            if (derivative is null || imageTracking is null)
            {
                DebugZDL.Log(this, "<color=red>IR</color> no kcode found: " + code + " " + SceneObject.Name + "\n");
                IsImageTrackingActive = false;
                return true;
            }
        }

        // Drops repeats of the code handled last and finds within the second after an accepted
        // one. OnTrackingLost resets both, so a print that was lost and found again is evaluated
        // afresh.
        if (code == _lastCode || _foundTimer > 0) return !IsImageTrackingActive;
        _foundTimer = 1f;
        _lastCode = code;
        if (imageTracking is not null)
        {
            // Claim and set-up must be stored before the load starts: EnableImageTracking returns
            // at once without a claim, and the plug and the progress bar are placed from the
            // set-up.
            _imageTrackable = trackable;
            _imageTracking = imageTracking;
            ShowUIFrameImageTarget(false);
            SetupModelPlugShowDownloadBar(trackable);
            if (isCode)
            {
                _resolvingCode = code;
                KalveroCodeLoadDerivative.Instance?.LoadKalveroCode(code, KalveroCodeResponse);
            }
            else
            {
                LoadDerivative(derivative!);
            }
        }
        else
        {
            KalveroCodeLoadDerivative.Instance?.LoadKalveroCode(code);
            SocketRegistry.FindSocket(KCodeSocketName)?.ReceiveNotification(ImageRecognitionFinishedMessage);
        }
        DebugZDL.Log(this, "<color=white>IR code: </color>" + code + " " + SceneObject.Name + "\n");
        return !IsImageTrackingActive;
    }

    /// <summary>
    /// Hides the car but keeps the claim and a running load, so a short loss costs no second
    /// download. A load that finishes meanwhile still completes.
    /// </summary>
    public void OnTrackingLost()
    {
        _trackingStable = false;
        if (IsImageTrackingActive)
        {
            SendModelPlugNotification("TrackingLost");
            HideModel();
        }
        _foundTimer = 0;
        _lastCode = "";
    }

    /// <summary>The code and car set-up of the first image entry with the given trackable name.</summary>
    public bool GetKalveroCode(string imageName, out string code, out ImageTrackingSetup? imageTracking)
    {
        var entry = ImageRecognitionState.kalveroImageTargets.CurrentValue?.FirstOrDefault(i => i.Name == imageName);
        code = entry?.KalveroCode ?? "";
        imageTracking = entry?.ImageTracking;
        return entry is not null;
    }

    /// <summary>
    /// Moves the plug below the trackable so that it follows the print. The bar is scaled from the
    /// stored base, not from its current scale, so repeated finds don't add up: base 0.5 with
    /// UIScale 2 gives 1, and UIScale 0 leaves 0.5.
    /// </summary>
    private void SetupModelPlugShowDownloadBar(TrackableComponent trackable)
    {
        if (_modelPlug is not null)
        {
            var plug = _modelPlug.Transform;
            plug.SetParent(trackable.Transform, false);
            plug.ResetLocalTransform(true);
            plug.LocalPosition = _imageTracking?.Position ?? Vector3.Zero;
        }
        if (_progressBar is not null)
        {
            var uiScale = _imageTracking?.UIScale ?? 0;
            _progressBar.LocalScale = new Vector3(uiScale != 0 ? uiScale * _defaultProgressBarScale : _defaultProgressBarScale);
        }
        ShowDownloadUI(true);
    }

    // ----- resolving and loading -----

    public void KalveroCodeResponse(CodeResponse result, CodeConfiguration? configuration)
    {
        if (result == CodeResponse.KCodeSuccessful && configuration is not null)
        {
            DownloadModelFromConfiguration(configuration, true);
            return;
        }
        IsImageTrackingActive = false;
        // The code that was asked for: losing the image meanwhile empties the last code, and an empty code would
        // bring up the wrong error.
        KalveroCodeLoadDerivative.Instance?.LoadKalveroCode(_resolvingCode);
    }

    /// <summary>
    /// Wraps the car's id as an order type, so that a model id takes the same road as a resolved
    /// code. The car is then looked up again by that id.
    /// </summary>
    public void LoadDerivative(KalveroDerivativeModel derivative) =>
        DownloadModelFromConfiguration(new CodeConfiguration { orderType = derivative.KalveroId ?? "" }, false);

    public void DownloadModelFromConfiguration(CodeConfiguration configuration, bool viaKalveroCode)
    {
        var codes = KalveroCodeLoadDerivative.Instance;
        if (codes is not null) codes.SetConfiguration = configuration;
        var derivative = AppState.GetDerivativeByModelId(configuration.orderType);
        var current = VehicleState.currentDerivative.CurrentValue;
        // The car already on screen needs neither download nor unload. Going straight to
        // EnableImageTracking just closes the download display and leaves the scene loaded.
        if (current is not null && ReferenceEquals(current, derivative))
        {
            DebugZDL.Log(this, "shortcut, model already loaded!");
            EnableImageTracking();
            return;
        }
        if (derivative is null)
        {
            // The code service only answers with cars of the catalogue; a catalogue replaced meanwhile may lack it.
            DebugZDL.LogError(this, "no derivative in the catalogue for order type " + configuration.orderType);
            IsImageTrackingActive = false;
            CancelDonwload();
            return;
        }
        if (InternetReachable()) StartRoutine(DownloadModelFromConfigurationCR(derivative, viaKalveroCode));
        else ShowNoNetworkConnection();
    }

    /// <summary>
    /// Prepares the progress state, then starts the load. A resolved code waits one frame, a model
    /// id two seconds. A car without a bundle counts as needing a download and is turned away by
    /// StartModelLoadingProcess.
    /// </summary>
    public IEnumerator DownloadModelFromConfigurationCR(KalveroDerivativeModel derivative, bool viaKalveroCode)
    {
        if (viaKalveroCode) yield return null;
        else yield return new WaitSeconds(2f);

        var assets = AssetsService.Instance;
        if (assets is null) yield break;
        _pendingInit = true;
        _pendingHasPerformLoad = false;
        _pendingProgressName = (derivative.KalveroId ?? "").ToLowerInvariant();
        _pendingModelNeedsDownload = derivative.Bundle is null || assets.IsDownloadRequired(derivative.Bundle);

        // Assigned before it is invoked because the unload callback tests the field; a completion
        // during the call would otherwise find null and never start the load.
        _downloadAction = () =>
        {
            var current = VehicleState.currentDerivative.CurrentValue;
            if (current is null)
            {
                _downloadRequest = StartModelLoadingProcess(derivative);
                return;
            }
            // The car on screen goes first, socket and scene, and the image's car loads once its scene is unloaded:
            // two car scenes at once would both claim the model socket.
            SocketRegistry.DestroySocketSceneObject(_socketModelName);
            // The unload may complete while Subscribe is still running, when the variable is still
            // null and the callback has nothing to dispose. The done flag records that case and
            // the line after the subscription disposes it. The callback ignores the result, so a
            // failed unload goes on to the new car too.
            IDisposable? unload = null;
            var done = false;
            unload = assets.UnloadScene(current.Scene ?? new AssetModel()).Subscribe(_ => { }, _ =>
            {
                done = true;
                VehicleState.currentDerivative.Value = null;
                unload?.Dispose();
                // A cancel during the unload leaves _downloadRequest with nothing to dispose, so
                // the cleared action is what stops the new car from loading.
                if (_downloadAction is not null) _downloadRequest = StartModelLoadingProcess(derivative);
            });
            if (done) unload.Dispose();
        };
        _downloadAction();
    }

    /// <summary>
    /// Loads the bundle first and, once it arrives, the scene from it. Both subscriptions share the
    /// returned composite, so disposing it ends interest in whichever step is running. An unusable
    /// car is reported through OnLoadError and yields an empty disposable.
    /// </summary>
    public IDisposable StartModelLoadingProcess(KalveroDerivativeModel derivative)
    {
        var assets = AssetsService.Instance;
        if (assets is null || derivative.Bundle?.url is not { Length: > 0 } bundleUrl || derivative.Scene is null)
        {
            OnLoadError("the car has no bundle or scene");
            return Disposable.Empty;
        }
        var subscriptions = new CompositeDisposable();
        var gotBundle = false;
        subscriptions.Add(assets.LoadAssetBundle(bundleUrl, derivative.Bundle.version, false).Subscribe(bundle =>
        {
            if (bundle is null) return;
            gotBundle = true;
            subscriptions.Add(assets.LoadScene(derivative.Scene, LoadSceneMode.Additive, true).Subscribe(_ => { }, result =>
            {
                if (result.IsFailure)
                {
                    OnLoadError(result.Exception.Message);
                    return;
                }
                // The current car is published before the download display closes, and only after
                // its scene has loaded, so a failed load never becomes the current car here.
                VehicleState.currentDerivative.OnNext(derivative);
                EnableImageTracking();
            }));
        }, result =>
        {
            if (result.IsFailure) OnLoadError(result.Exception.Message);
            // A load that ends without a bundle leaves the road the way an error does.
            else if (!gotBundle) OnLoadError("no bundle at " + bundleUrl);
        }));
        return subscriptions;
    }

    /// <summary>
    /// Common end of the load failures: drops the claim, stops what is left of the load and shows
    /// the same dialog as a missing connection, whatever the message says. The message itself goes
    /// only to the log.
    /// </summary>
    private void OnLoadError(string message)
    {
        DebugZDL.LogErrorFormat(this, "Error Loading Model Bundle. {0}", message);
        IsImageTrackingActive = false;
        CancelDonwload();
        ShowNoNetworkConnection();
    }

    /// <summary>
    /// Ends the loading stage. Clearing the action makes Update switch from the progress display to
    /// pinch zoom. Without a claim nothing is touched, so a print given up earlier is not revived.
    /// </summary>
    [SceneCallable]
    public void EnableImageTracking()
    {
        if (!IsImageTrackingActive) return;
        DebugZDL.Log(this, "enable image tracking");
        _downloadAction = null;
        ShowDownloadUI(false);
    }

    /// <summary>
    /// Stops the load but leaves the claim and the plug as they are; callers clear those
    /// themselves. It can be called with no load running.
    /// </summary>
    [SceneCallable]
    public void CancelDonwload()
    {
        ShowDownloadUI(false);
        ShowUIFrameImageTarget(true);
        _downloadRequest?.Dispose();
        _downloadRequest = null;
        _downloadAction = null;
        AssetsService.Instance?.CleanPendingRequestsProgress();
    }

    // ----- the car on the image -----

    [SceneCallable]
    public void ShowContent()
    {
        HideModel();
        _modelPlug?.ParentSocketToPlug();
        SocketTransformApplyPose();
        var configuration = KalveroCodeLoadDerivative.Instance?.LoadedConfiguration;
        if (!string.IsNullOrEmpty(configuration?.color)) KalveroCodeLoadDerivative.Instance!.ApplyLastLoadedConfiguration();
        ShowUIFrameImageTarget(false);
        ShowModelHighlights();
    }

    [SceneCallable]
    public void HideModel()
    {
        if (SocketRegistry.FindSocket(_socketModelName) is not null) _modelPlug?.SendNotification("RayExitPlane");
        else DebugZDL.Log(this, "hide model, could not access model's socket!");
    }

    /// <summary>
    /// Without stable tracking the car is hidden instead, which covers content that becomes ready
    /// while the print is out of sight. With tracking, an event labelled with the set-up's TechPart
    /// replaces the general "Placed" notification if the car has one.
    /// </summary>
    [SceneCallable]
    public void ShowModelHighlights()
    {
        var socket = SocketRegistry.FindSocket(_socketModelName);
        if (socket is null) return;
        if (!_trackingStable)
        {
            DebugZDL.Log(this, "show model no tracking");
            _modelPlug?.SendNotification("RayExitPlane");
            return;
        }
        _modelPlug?.SendNotification("RayEnterPlane");
        var techPart = _imageTracking?.TechPart;
        var events = socket.GetComponentInChildren<LabeledEventInvokation>(includeInactive: true);
        var showTechPart = events is not null && events.Exists(techPart);
        if (showTechPart) events!.Invoke(techPart);
        else _modelPlug?.SendNotification("Placed");
        DebugZDL.Log(this, "show model tracking, show " + (showTechPart ? "tech part" : " placed"));
    }

    /// <summary>
    /// A missing set-up or a scale of 0 counts as 1, which also keeps the division below valid. A
    /// scale of 0.05 gives an inverse of 20 as both current value and upper bound, so the user can
    /// enlarge the car from there up to scale 1 but not shrink it below 0.05.
    /// </summary>
    [SceneCallable]
    public void SocketTransformApplyPose()
    {
        var setup = _imageTracking;
        var s = setup is null || setup.Scale == 0 ? 1f : setup.Scale;
        var socket = SocketRegistry.FindSocket(_socketModelName);
        if (socket is not null)
        {
            socket.Transform.LocalPosition = setup?.Position ?? Vector3.Zero;
            socket.Transform.LocalRotation = MathX.FromEuler(setup?.Rotation ?? Vector3.Zero);
            socket.Transform.LocalScale = new Vector3(s);
        }
        _scaleValue = _minScale = 1f / s;
    }

    [SceneCallable]
    public void SocketTransformReset() => SocketRegistry.FindSocket(_socketModelName)?.Transform.ResetLocalTransform(true);

    /// <summary>
    /// Returns the plug to its home and the socket to a neutral transform. The socket is released
    /// before the plug moves, and is reset through the registry, which does not depend on the plug.
    /// </summary>
    [SceneCallable]
    public void DisableImageTracking()
    {
        if (!IsImageTrackingActive) return;
        IsImageTrackingActive = false;
        ShowUIFrameImageTarget(true);
        _modelPlug?.SendNotification("RayEnterPlane");
        _modelPlug?.SendNotification("RayExitPlane");
        if (_modelPlug is not null)
        {
            _modelPlug.UnparentSocket();
            // Kept, back where the scene put it, so the road can start again; destroyed, it took the road with it.
            _modelPlug.Transform.SetParent(_modelPlugHome, false);
            _modelPlug.Transform.ResetLocalTransform(true);
            _progressBar?.SceneObject.SetActive(false);
        }
        SocketTransformReset();
    }

    [SceneCallable]
    public void ShowUIFrameImageTarget(bool show) => _uiPlug?.SendNotification(show ? "IRShowFrame" : "IRHideFrame");

    [SceneCallable]
    public void ShowDownloadUI(bool show)
    {
        if (_modelPlug is null) return;
        var events = _modelPlug.GetComponent<LabeledEventInvokation>();
        events?.Invoke(show ? "Show" : "Hide");
    }

    [SceneCallable]
    public void ShowNoNetworkConnection()
    {
        KalveroCodeHooks.Screens.ShowDialog("", _noInternetDialogBodyTerm, _noInternetDialogConfirmTerm, null);
        ShowUIFrameImageTarget(true);
    }

    /// <summary>
    /// Invokes a labelled event on the plug's own object and ignores labels it does not define, so
    /// a scene may leave out "TrackingFound" or "TrackingLost".
    /// </summary>
    [SceneCallable]
    public void SendModelPlugNotification(string label)
    {
        if (_modelPlug is null) return;
        var events = _modelPlug.GetComponent<LabeledEventInvokation>();
        if (events is not null && events.Exists(label)) events.Invoke(label);
    }

    // ----- every frame -----

    protected override void Update()
    {
        if (!IsImageTrackingActive)
        {
            _foundTimer -= Time.DeltaTime;
            return;
        }
        if (_downloadAction is not null) RefreshLoadingProgress();
        else UpdatePinchZoom();
    }

    public void RefreshLoadingProgress()
    {
        var assets = AssetsService.Instance;
        if (assets is null) return;
        // Holds the display back until the request is known to the asset service. A download waits
        // for its size; a cached car waits only while its name is unknown and the reported count
        // is above zero. Once passed, the check is not repeated for this load.
        if (_pendingInit)
        {
            if (_pendingModelNeedsDownload)
            {
                if (!assets.HasRequestSizeByName(_pendingProgressName, out _)) return;
            }
            else if (!assets.HasRequestProgressByName(_pendingProgressName, out var count) && count > 0)
            {
                return;
            }
            _pendingInit = false;
        }
        var p = assets.PendingRequestsProgressByName(_pendingProgressName);
        if (p > 0) _pendingHasPerformLoad = true;
        RefreshLoadingProgressUI(p);
    }

    public void RefreshLoadingProgressUI(float progress) =>
        RefreshLoadingProgressUI(progress, AssetsService.Instance?.PendingRequestsSize() ?? 0);

    /// <summary>
    /// Splits one translated text over two labels after its first percent sign. With "{0}% of {1}
    /// MB", progress 0.426 and size 12.3 the text is "42% of 13 MB", giving "42%" and " of 13 MB".
    /// Without a percent sign the whole text goes to the first label. A size of 0 shows the loading
    /// term in the second.
    /// </summary>
    public void RefreshLoadingProgressUI(float progress, float size)
    {
        // A finished request reports 0 again, so after progress such as 0.4 was seen, 0 is shown
        // as 100% instead of letting the bar fall back.
        if (_pendingHasPerformLoad && progress <= 0) progress = 1;
        var percent = (int)MathF.Floor(progress * 100);
        var megabytes = (int)MathF.Floor(size + 1);
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, _i18nLoadText, percent, megabytes);
        }
        catch (FormatException)
        {
            // A translation with other placeholders is shown as it is rather than failing every frame.
            text = _i18nLoadText;
        }
        string progressText, amountText;
        var mark = text.IndexOf('%');
        if (mark >= 0)
        {
            progressText = text[..(mark + 1)];
            amountText = text[(mark + 1)..];
        }
        else
        {
            progressText = text;
            amountText = "";
        }
        if (_loadingProgressText is not null) _loadingProgressText.Text = progressText;
        if (_loadingProgressImage is not null) _loadingProgressImage.FillAmount = progress;
        if (_loadingTotalAmountText is not null)
            _loadingTotalAmountText.Text = size > 0 ? amountText : I18nController.GetTranslation(_loadingTerm);
    }

    /// <summary>
    /// Wheel and pinch add up to one change of the inverse scale. Fingers moving from 300 to 400
    /// apart give (300 - 400) * 0.005 = -0.5, so 20 becomes 19.5 and the car grows from 0.05 to
    /// about 0.051.
    /// </summary>
    public void UpdatePinchZoom()
    {
        // Wheel up makes the car bigger, as zooming in does everywhere else.
        var delta = -Input.GetAxis("Mouse ScrollWheel") * 5f;
        var touches = Input.TouchCount;
        // A changed finger count starts a new gesture, so one rejected for starting on the UI
        // stays rejected until a finger is lifted or added.
        if (touches != _touchCount)
        {
            _touchCount = touches;
            _invalidate = false;
        }
        if (touches == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (b.Phase == TouchPhase.Began && EventSystemExt.IsPointerOverUIElement(b.Position)) _invalidate = true;
            var distance = Vector2.Distance(a.Position, b.Position);
            if (!_invalidate)
            {
                // In the frame a finger lands, _touchDistance still belongs to an earlier gesture,
                // and using it would make the car jump. That frame only records the new distance.
                if (a.Phase != TouchPhase.Began && b.Phase != TouchPhase.Began) delta += (_touchDistance - distance) * 0.005f;
            }
            _touchDistance = distance;
        }
        if (delta == 0) return;
        var socket = SocketRegistry.FindSocket(_socketModelName);
        if (socket is null) return;
        // The upper bound is raised to at least _maxScale because Math.Clamp throws when the
        // minimum exceeds the maximum, as a set-up scale of 2 with its inverse of 0.5 would cause.
        _scaleValue = Math.Clamp(_scaleValue + delta, _maxScale, MathF.Max(_maxScale, _minScale));
        socket.Transform.LocalScale = new Vector3(1f / _scaleValue);
    }
}
