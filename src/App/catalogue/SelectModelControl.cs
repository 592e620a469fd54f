/*
 * Drives the panel for the derivative chosen in AppState and moves cars in and out of the running
 * world. A new choice reaches DerivativeSelectionChanged, which asks AssetsService whether the
 * bundle must be downloaded and shows one of two panels. Download and show clicks both go through
 * ShowWaitingScreenThenLoad, which raises the waiting overlay, unloads the current car and then
 * loads the new bundle and its scene. VehicleState.currentDerivative holds the loaded car: it is
 * set when the scene load succeeds and cleared when an unload ends. After a deletion the selection
 * is set to null and back, which makes the panel evaluate itself again.
 */
using System.Globalization;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The panel under the derivative list: offers the download of the selected car (with its size) or, once it is
/// cached, its show and delete. Owns the loaded car: at most one car scene is loaded at a time.
/// </summary>
public class SelectModelControl : Behaviour
{
    private const float PanelTweenTime = 0.2f;
    private static readonly Vector3 HiddenPanelOffset = new(0, -200, 0);

    [SerializeField] private BaseUIScreen? _downloadScreen;
    [SerializeField] private BaseUIScreen? _sideMenuScreen;
    [SerializeField] private string _targetScreenNameWhenLoaded = "";
    /// <summary>
    /// Used when a car is unloaded: UnloadCurrentModel destroys the object in this socket before it
    /// unloads the scene.
    /// </summary>
    [SerializeField] private string _onLoadDestroySocket = "Socket[model]";
    [SerializeField] private SceneEvent _onModelSceneLoad = new();
    [SerializeField] private RectTransform? _scrollContentArea;
    [SerializeField] private CanvasGroup? _downloadModelPanel;
    [SerializeField] private Button? _downloadModelButton;
    [SerializeField] private string _downloadValueFormatTerm = "";
    [SerializeField] private Label? _downloadSizeLabel;
    /// <summary>
    /// Last positive size seen for each bundle URL, in MiB. It bridges the time until a size
    /// request answers and covers requests that give no size.
    /// </summary>
    private readonly Dictionary<string, float> _knownSizes = new(StringComparer.Ordinal);
    [SerializeField] private CanvasGroup? _setModelPanel;
    [SerializeField] private Button? _showModelButton;
    [SerializeField] private Label[] _selectionLabel = [];
    [SerializeField] private Button? _deleteModelButton;
    [SerializeField] private string _deleteDialogTitleTerm = "";
    [SerializeField] private string _deleteDialogBodyTerm = "";
    [SerializeField] private string _deleteDialogConfirmTerm = "";
    [SerializeField] private string _deleteDialogCancelTerm = "";
    [SerializeField] private string _clearDialogTitleTerm = "";
    [SerializeField] private string _clearDialogBodyTerm = "";
    [SerializeField] private SceneEvent _onDownloadedCarsCleared = new();
    [SerializeField] private SceneEvent _onModelSceneDeleted = new();
    [SerializeField] private string _noInternetDialogBodyTerm = "";
    [SerializeField] private string _noInternetDialogConfirmTerm = "";

    /// <summary>
    /// Shared by both selection handlers: while it is true, the next notification of either one
    /// clears it and is otherwise ignored, apart from the model check in ModelSelectionChanged.
    /// </summary>
    private bool _consume = true;
    /// <summary>
    /// Resting place of both panels, read from the set-model panel alone; hidden positions are
    /// computed from it.
    /// </summary>
    private Vector3 _defaultPanelPosition;
    /// <summary>
    /// The scroll area's offset as laid out in the scene, which is the collapsed state that leaves
    /// room for the panel; the expanded state is zero.
    /// </summary>
    private Vector2 _defaultCompactAreaMinOffset;
    private IDisposable? _modelSubscription;
    private IDisposable? _derivativeSubscription;
    private IDisposable? _sizeRequest;

    public SceneEvent OnModelSceneLoad => _onModelSceneLoad;
    public SceneEvent OnModelSceneDeleted => _onModelSceneDeleted;

    protected override void Awake()
    {
        // The layout values are read before the subscriptions below, because an R3 property
        // delivers its current value on subscribing and the handlers already move panels with
        // these values.
        if (IsAlive(_setModelPanel)) _defaultPanelPosition = _setModelPanel!.Transform.LocalPosition;
        if (IsAlive(_scrollContentArea)) _defaultCompactAreaMinOffset = _scrollContentArea!.OffsetMin;
        _downloadModelButton?.OnClick.AddListener(OnDownloadModelClick);
        _showModelButton?.OnClick.AddListener(OnShowModelClick);
        _deleteModelButton?.OnClick.AddListener(OnDeleteModelClick);
        _modelSubscription = AppState.selectedUIModel.Subscribe(ModelSelectionChanged);
        // Must follow the model subscription: that one's first notification uses up _consume, so
        // the current derivative delivered here is evaluated and not swallowed.
        _derivativeSubscription = AppState.selectedUIDerivative.Subscribe(DerivativeSelectionChanged);
        _language = new LanguageFollower(ShowSelectionName);
    }

    private LanguageFollower? _language;

    /// <summary>
    /// Writes the translated name into the labels that are alive. Without a selection it returns
    /// early, so the labels keep their last text while the panel slides away.
    /// </summary>
    private void ShowSelectionName()
    {
        if (AppState.selectedUIDerivative.CurrentValue is not { } derivative) return;
        var name = I18nController.GetTranslation(derivative.Name);
        foreach (var label in _selectionLabel)
            if (IsAlive(label)) label.Text = name;
    }

    /// <summary>
    /// Resets the panel to hidden without animation. The closing call only uses up the flag set
    /// just before it, so both panels stay hidden until the next change of derivative.
    /// </summary>
    protected override void OnEnable()
    {
        HidePanel(_downloadModelPanel, true);
        HidePanel(_setModelPanel, true);
        ExpandContentArea(true);
        _consume = true;
        DerivativeSelectionChanged(AppState.selectedUIDerivative.CurrentValue);
    }

    /// <summary>
    /// The AppState properties outlive this control, so its subscriptions must end here, or later
    /// selections would still call into a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        _downloadModelButton?.OnClick.RemoveListener(OnDownloadModelClick);
        _showModelButton?.OnClick.RemoveListener(OnShowModelClick);
        _deleteModelButton?.OnClick.RemoveListener(OnDeleteModelClick);
        _modelSubscription?.Dispose();
        _derivativeSubscription?.Dispose();
        _language?.Dispose();
        _sizeRequest?.Dispose();
    }

    // ----- selection -----

    private void ModelSelectionChanged(KalveroModel? model)
    {
        if (_consume)
        {
            // Cleared before the reset below, since setting the derivative to null runs
            // DerivativeSelectionChanged at once and a flag still set would swallow it.
            _consume = false;
            // The swallowed notification may still be a new model, chosen while the panel was hidden: a choice
            // from another model must not stay on the panel.
            if (!IsOfAnotherModel(AppState.selectedUIDerivative.CurrentValue, model)) return;
        }
        // Choosing a model drops the derivative; the resulting notification hides both panels and
        // expands the list. If it was null already, the property does not notify.
        AppState.selectedUIDerivative.Value = null;
    }

    /// <summary>
    /// Compares by reference, so an equal derivative from another catalogue instance counts as
    /// foreign. If either argument is null the answer is false; a model without submodels owns
    /// nothing, so the answer is true.
    /// </summary>
    private static bool IsOfAnotherModel(KalveroDerivativeModel? derivative, KalveroModel? model) =>
        derivative is not null && model is not null
        && !(model.SubModels ?? []).Any(s => s?.Derivatives?.Any(d => ReferenceEquals(d, derivative)) == true);

    /// <summary>
    /// Null hides both panels and gives the list its full height. A derivative shows exactly one
    /// panel, download or show, and collapses the list to make room for it.
    /// </summary>
    private void DerivativeSelectionChanged(KalveroDerivativeModel? derivative)
    {
        if (_consume)
        {
            _consume = false;
            return;
        }
        // A size still on its way belongs to the previous choice.
        _sizeRequest?.Dispose();
        _sizeRequest = null;
        if (derivative is null)
        {
            HidePanel(_downloadModelPanel, false);
            HidePanel(_setModelPanel, false);
            ExpandContentArea(false);
            return;
        }
        ShowSelectionName();

        var assets = AssetsService.Instance;
        var bundle = derivative.Bundle ?? new AssetModel();
        // Without an assets service the car is offered as a download, but no size is requested.
        if (assets is null || assets.IsDownloadRequired(bundle))
        {
            var url = bundle.url ?? "";
            // Zero stands for "not known yet": the label shows the remembered size or goes blank,
            // so the previous car's size does not linger while the request runs.
            ShowDownloadSize(url, 0);
            _sizeRequest = assets?.RequestAssetSize(bundle).Subscribe(size => ShowDownloadSize(url, size));
            HidePanel(_setModelPanel, false);
            ShowPanel(_downloadModelPanel, false);
        }
        else
        {
            ShowPanel(_setModelPanel, false);
            HidePanel(_downloadModelPanel, false);
        }
        CollapsedContentArea(false);
    }

    // A size request that fails or gets no length (0) is not the car's size: the panel keeps the size the server told
    // for that bundle before, or shows none, never "0.0 MB".
    private void ShowDownloadSize(string url, float sizeMiB)
    {
        if (!IsAlive(_downloadSizeLabel)) return;
        // TryGetValue writes into the parameter itself: with 42.5 remembered for the URL, a call
        // with 0 leaves sizeMiB at 42.5 and that is what gets formatted. With nothing remembered
        // the label is emptied.
        if (sizeMiB > 0) _knownSizes[url] = sizeMiB;
        else if (!_knownSizes.TryGetValue(url, out sizeMiB))
        {
            _downloadSizeLabel!.Text = "";
            return;
        }
        var format = I18nController.GetTranslation(_downloadValueFormatTerm);
        _downloadSizeLabel!.Text = string.Format(CultureInfo.CurrentCulture, format, sizeMiB);
    }

    // ----- clicks -----

    [SceneCallable]
    public void OnDownloadModelClick()
    {
        var derivative = AppState.selectedUIDerivative.CurrentValue;
        if (derivative is null) return;
        // Checked before the overlay is raised, so an offline click leaves the current car loaded
        // and only opens the dialog.
        if (!AssetsService.IsInternetReachable)
        {
            ShowNoInternetDialog();
            return;
        }
        ShowWaitingScreenThenLoad(derivative, handToWaitingScreen: true);
    }

    [SceneCallable]
    public void OnShowModelClick()
    {
        var derivative = AppState.selectedUIDerivative.CurrentValue;
        if (derivative is null) return;
        if (ReferenceEquals(VehicleState.currentDerivative.CurrentValue, derivative))
        {
            // The car is already loaded, so nothing is fetched. OnNext notifies subscribers even
            // though the value is the same, whereas assigning Value would be skipped as unchanged.
            VehicleState.currentDerivative.OnNext(derivative);
            UIScreenController.Instance?.HideOverlayScreen(_sideMenuScreen);
            _onModelSceneLoad.Invoke();
            UIScreenController.Instance?.SetScreenWithName(_targetScreenNameWhenLoaded);
            return;
        }
        // A show's load is not handed to the waiting screen: its cancel does not stop it.
        ShowWaitingScreenThenLoad(derivative, handToWaitingScreen: false);
    }

    [SceneCallable]
    public void OnDeleteModelClick()
    {
        var derivative = AppState.selectedUIDerivative.CurrentValue;
        if (derivative is null) return;
        // The derivative is captured before the dialog opens, so the confirmed deletion concerns
        // the car that was selected at the click, even if the selection changes meanwhile.
        UIScreenController.Instance?.ShowDialog(_deleteDialogTitleTerm, _deleteDialogBodyTerm, _deleteDialogConfirmTerm, _deleteDialogCancelTerm, () =>
        {
            if (derivative.Bundle?.url is { } url) AssetsService.Instance?.DeleteCachedAsset(url);
            if (ReferenceEquals(VehicleState.currentDerivative.CurrentValue, derivative)) UnloadCurrentModel(true, null);
            // Evaluated again, the panel now offers the download with its size.
            AppState.selectedUIDerivative.Value = null;
            // Goes through null first because assigning an equal value would notify nobody and the
            // show panel would stay up for a deleted bundle.
            AppState.selectedUIDerivative.Value = derivative;
        });
    }

    /// <summary>
    /// Clearing every downloaded car (the side menu's action): asks first with its own dialog, then deletes each
    /// catalogue car's cached bundle, unloads the car on show and leaves the catalogue offering the downloads.
    /// </summary>
    [SceneCallable]
    public void OnClearDownloadedCarsClick() =>
        UIScreenController.Instance?.ShowDialog(_clearDialogTitleTerm, _clearDialogBodyTerm, _deleteDialogConfirmTerm, _deleteDialogCancelTerm, ClearDownloadedCars);

    /// <summary>
    /// Deletes without asking; the dialog is in OnClearDownloadedCarsClick. Null entries at any
    /// level of the catalogue and derivatives without a bundle URL are skipped.
    /// </summary>
    public void ClearDownloadedCars()
    {
        var assets = AssetsService.Instance;
        foreach (var model in AppState.availableVehicles.CurrentValue ?? [])
            foreach (var subModel in model?.SubModels ?? [])
                foreach (var derivative in subModel?.Derivatives ?? [])
                    if (derivative?.Bundle?.url is { } url) assets?.DeleteCachedAsset(url);
        if (VehicleState.currentDerivative.CurrentValue is not null) UnloadCurrentModel(true, null);
        // Evaluated again, the panel offers the download with its size.
        var selected = AppState.selectedUIDerivative.Value;
        // With no selection both assignments leave null in place and nothing is notified. The
        // event below does not wait for the unload, which may end later.
        AppState.selectedUIDerivative.Value = null;
        AppState.selectedUIDerivative.Value = selected;
        _onDownloadedCarsCleared.Invoke();
    }

    /// <summary>Unloads the loaded car without announcing it.</summary>
    [SceneCallable]
    public void ExplicitUnloadCurrentModel()
    {
        // Only _onModelSceneDeleted is withheld; currentDerivative still becomes null, so its
        // subscribers do hear of the unload.
        if (VehicleState.currentDerivative.CurrentValue is not null) UnloadCurrentModel(false, null);
    }

    [SceneCallable]
    public void DeleteCarMenuTextures()
    {
        var assets = AssetsService.Instance;
        if (assets is null) return;
        assets.ClearTextureMap("funfact");
        assets.ClearTextureMap("derivative");
        assets.ClearTextureMap("silhouette");
    }

    /// <summary>
    /// Load runs only once the overlay is shown and any current car is gone. With
    /// handToWaitingScreen the load's handle goes to the waiting screen, which can then cancel it;
    /// otherwise the load runs on regardless.
    /// </summary>
    private void ShowWaitingScreenThenLoad(KalveroDerivativeModel derivative, bool handToWaitingScreen)
    {
        var waiting = IsAlive(_downloadScreen) ? _downloadScreen!.GetComponent<PendingAssetsLoadingUIScreen>() : null;
        if (waiting is not null) waiting.TargetScreenName = _targetScreenNameWhenLoaded;

        void Load()
        {
            var handle = StartModelLoadingProcess(derivative, waiting);
            if (handToWaitingScreen) waiting?.setDownloadRequest(handle);
        }

        void OnShown()
        {
            // Removes itself first, so a later showing of the same overlay does not start this
            // load again.
            _downloadScreen?.OnShow.RemoveListener(OnShown);
            // Load is passed on as the continuation of the unload, which keeps two car scenes from
            // being loaded together.
            if (VehicleState.currentDerivative.CurrentValue is null) Load();
            else UnloadCurrentModel(true, Load);
        }

        var controller = UIScreenController.Instance;
        if (!IsAlive(_downloadScreen) || controller is null)
        {
            // Without a waiting overlay there is nothing to wait for.
            if (VehicleState.currentDerivative.CurrentValue is null) Load();
            else UnloadCurrentModel(true, Load);
            return;
        }
        if (_downloadScreen!.SceneObject.ActiveSelf && waiting is not null && waiting.IsTransitionPending)
        {
            // Still up from the last load, waiting for its switch: this load takes the overlay over.
            waiting.OnCancel();
            // The overlay is already up, so its shown step and OnShown are called by hand, after
            // the pending switch has been cancelled.
            waiting.OnUIScreenShown();
            OnShown();
            return;
        }
        // Registered before the overlay is shown, so the event is caught even if it is raised
        // during the call below.
        _downloadScreen.OnShow.AddListener(OnShown);
        controller.ShowOverlayScreen(_downloadScreen);
    }

    // ----- loading and unloading -----

    private void UnloadCurrentModel(bool announce, Action? then)
    {
        // Read first, because Unloaded clears the property and the scene name is needed for the
        // unload.
        var loaded = VehicleState.currentDerivative.CurrentValue;
        SocketRegistry.DestroySocketSceneObject(_onLoadDestroySocket);
        var assets = AssetsService.Instance;
        // With no scene or no service there is nothing to wait for, yet the closing steps must
        // still run, or the next load in "then" would never start.
        if (loaded?.Scene is null || assets is null)
        {
            Unloaded();
            return;
        }
        IDisposable? unload = null;
        var done = false;
        // Acts on completion and ignores its result, so a failed unload also clears the current
        // car and continues.
        unload = assets.UnloadScene(loaded.Scene).Subscribe(_ => { }, _ =>
        {
            done = true;
            unload?.Dispose();
            Unloaded();
        });
        // If the unload completed during Subscribe, "unload" was still null inside the callback
        // and its Dispose did nothing; the subscription is disposed here instead.
        if (done) unload.Dispose();

        void Unloaded()
        {
            GC.Collect();
            // Cleared before the event and the continuation, so both find no current car.
            VehicleState.currentDerivative.Value = null;
            if (announce) _onModelSceneDeleted.Invoke();
            then?.Invoke();
        }
    }

    /// <summary>Loads the car's bundle, then its scene; the handle ends the bundle load.</summary>
    public IDisposable StartModelLoadingProcess(KalveroDerivativeModel currentModel, PendingAssetsLoadingUIScreen? downloadUI)
    {
        var assets = AssetsService.Instance;
        var bundle = currentModel.Bundle;
        if (assets is null || bundle?.url is null || currentModel.Scene is null)
        {
            LoadFailed(downloadUI, "the car has no bundle or scene");
            // An empty handle lets callers store or dispose the result without a null check.
            return Disposable.Empty;
        }
        return assets.LoadAssetBundle(bundle.url, bundle.version, false).Subscribe(
            loaded =>
            {
                // The service has logged why the body is not a bundle; without one there is no scene to load.
                if (loaded is null)
                {
                    LoadFailed(downloadUI, "not an asset bundle: " + bundle.url);
                    return;
                }
                assets.ClearTextureMap("rims");
                // This inner subscription is not part of the returned handle: once the bundle has
                // arrived, disposing the handle no longer stops the scene load. Success is judged
                // at completion, not by the emitted values.
                assets.LoadScene(currentModel.Scene, LoadSceneMode.Additive, true).Subscribe(_ => { }, end =>
                {
                    if (end.IsFailure)
                    {
                        // The bundle holds no such scene: release it, so the next try reads it again.
                        loaded.Unload(true);
                        LoadFailed(downloadUI, end.Exception?.Message ?? "scene missing in bundle");
                        return;
                    }
                    // Set before the screens change and the load event fires, so listeners can
                    // already read the new car.
                    VehicleState.currentDerivative.OnNext(currentModel);
                    HideDownloadScreenWhenSwitched(downloadUI);
                    UIScreenController.Instance?.HideOverlayScreen(_sideMenuScreen);
                    DeleteCarMenuTextures();
                    _onModelSceneLoad.Invoke();
                });
            },
            end =>
            {
                // Success needs nothing here, since the value callback above has already carried
                // on with the scene.
                if (end.IsFailure) LoadFailed(downloadUI, end.Exception?.Message ?? "");
            });
    }

    // The AR view starts at once while the waiting screen still waits before its switch: hidden now, the waiting
    // overlay would uncover the catalogue over the AR view for that time, so it stays until the switch.
    private void HideDownloadScreenWhenSwitched(PendingAssetsLoadingUIScreen? downloadUI)
    {
        if (!IsAlive(downloadUI) || !downloadUI!.IsTransitionPending)
        {
            UIScreenController.Instance?.HideOverlayScreen(_downloadScreen);
            return;
        }
        void Hide()
        {
            // Unsubscribes itself, so a later switch of the same waiting screen does not hide an
            // overlay raised for another load.
            downloadUI.Switched -= Hide;
            UIScreenController.Instance?.HideOverlayScreen(_downloadScreen);
        }
        downloadUI.Switched += Hide;
    }

    /// <summary>
    /// Every load failure ends here and shows the same no-internet dialog, whatever the cause; only
    /// the log carries the actual reason.
    /// </summary>
    private void LoadFailed(PendingAssetsLoadingUIScreen? downloadUI, string message)
    {
        DebugZDL.LogErrorFormat(this, "Error Loading Model Bundle. {0}", message);
        downloadUI?.CancelDownload();
        UIScreenController.Instance?.HideOverlayScreen(_downloadScreen);
        ShowNoInternetDialog();
    }

    private void ShowNoInternetDialog() =>
        UIScreenController.Instance?.ShowDialog(NoInternetTitleTerm, _noInternetDialogBodyTerm, _noInternetDialogConfirmTerm, null);

    public const string NoInternetTitleTerm = "Download/Error/Title";

    // ----- panels -----

    public void HidePanel(CanvasGroup? panel, bool instant)
    {
        if (!IsAlive(panel)) return;
        // Computed from the resting place, not the current one, so repeated hides do not drift:
        // with a resting y of 50 the hidden y is always -150.
        var position = _defaultPanelPosition + HiddenPanelOffset;
        // The fade runs on the panel and the move on its transform, so both are stopped; a show
        // still running would otherwise pull against this hide.
        Tweens.Kill(panel!);
        Tweens.Kill(panel!.Transform);
        if (instant)
        {
            panel.Alpha = 0;
            panel.Transform.LocalPosition = position;
            return;
        }
        Tweens.Alpha(panel, 0, PanelTweenTime);
        Tweens.LocalMove(panel.Transform, position, PanelTweenTime);
    }

    public void ShowPanel(CanvasGroup? panel, bool instant)
    {
        if (!IsAlive(panel)) return;
        Tweens.Kill(panel!);
        Tweens.Kill(panel!.Transform);
        if (instant)
        {
            panel.Alpha = 1;
            panel.Transform.LocalPosition = _defaultPanelPosition;
            return;
        }
        Tweens.Alpha(panel, 1, PanelTweenTime);
        Tweens.LocalMove(panel.Transform, _defaultPanelPosition, PanelTweenTime);
    }

    public void ExpandContentArea(bool instant) => MoveContentArea(Vector2.Zero, instant);

    public void CollapsedContentArea(bool instant) => MoveContentArea(_defaultCompactAreaMinOffset, instant);

    private void MoveContentArea(Vector2 to, bool instant)
    {
        if (!IsAlive(_scrollContentArea)) return;
        var area = _scrollContentArea!;
        Tweens.Kill(area);
        if (instant)
        {
            area.OffsetMin = to;
            return;
        }
        // The start is captured once, so each step blends between fixed ends: from (0, 0) to (0,
        // 160), t = 0.25 gives (0, 40). Reading the live offset in the lambda would compound the
        // steps.
        var from = area.OffsetMin;
        Tweens.Value(0, 1, PanelTweenTime, t => area.OffsetMin = Vector2.Lerp(from, to, t), area);
    }
}
