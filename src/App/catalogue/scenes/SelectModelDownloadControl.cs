using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Follows the server download's stages: clears the previous scene before the new one loads, then switches screens.
/// Asking for the scene shown takes it away.
/// </summary>
public class SelectModelDownloadControl : Behaviour
{
    [SerializeField] private UIScreenController? _screenController;
    [SerializeField] private SceneLoader? _sceneLoader;
    [SerializeField] private SceneLoaderJson? _sceneLoaderJson;
    [SerializeField] private string _onSuccessDestroySocket = "";
    [SerializeField] private string _onSuccessSetScreen = "";
    [SerializeField] private string _onSuccessErrorHideOverlay = "";
    [SerializeField] private string _onErrorSetScreen = "";
    private bool _consume = true;
    private IDisposable? _subscription;
    // Only a scene this road brought in is cleaned up: the most recent scene may be the AR scene or a car.
    private Scene? _loaded;
    private int _loadedIndex = -1;
    private int _requestedIndex = -1;

    private UIScreenController? Controller => IsAlive(_screenController) ? _screenController : UIScreenController.Instance;

    protected override void OnEnable() => _consume = true;

    protected override void Start() => _subscription = DownloadRx.Instance?.stage.Subscribe(DownloadStageChanged);

    protected override void OnDestroy() => _subscription?.Dispose();

    private void DownloadStageChanged(DownloadRx.Stage stage)
    {
        if (_consume)
        {
            _consume = false;
            return;
        }
        switch (stage)
        {
            case DownloadRx.Stage.DownloadFinished:
                SocketRegistry.DestroySocketSceneObject(_onSuccessDestroySocket);
                UnloadPrevious();
                GC.Collect();
                break;
            case DownloadRx.Stage.Success:
                _loaded = _sceneLoader?.LastServerScene;
                _loadedIndex = _requestedIndex;
                Controller?.SetScreenWithName(_onSuccessSetScreen);
                Controller?.HideOverlayScreen(_onSuccessErrorHideOverlay);
                break;
            case DownloadRx.Stage.Error:
                Controller?.SetScreenWithName(_onErrorSetScreen);
                Controller?.HideOverlayScreen(_onSuccessErrorHideOverlay);
                break;
        }
    }

    private void UnloadPrevious()
    {
        var previous = _loaded;
        _loaded = null;
        _loadedIndex = -1;
        if (previous is null || _sceneLoader is null) return;
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            if (SceneManager.GetSceneAt(i) != previous) continue;
            _sceneLoader.UnloadSceneAt(i);
            return;
        }
    }

    /// <summary>
    /// Loads the collection's scene at <paramref name="index"/>; asked again while that scene is shown, takes it away.
    /// A second load of the same bundle was refused by the engine and ended in a dialog reading "model already
    /// loaded", so the button toggles instead. Taps while a scene loads are ignored for the same reason.
    /// </summary>
    // Only server loads publish stages; a shipped scene loads without them.
    private static bool IsServerLoadRunning =>
        DownloadRx.Instance?.stage.CurrentValue is DownloadRx.Stage.Start or DownloadRx.Stage.Downloading or DownloadRx.Stage.DownloadFinished;

    [SceneCallable]
    public void StartDownload(int index)
    {
        if (index == _loadedIndex && _loaded is { IsLoaded: true })
        {
            UnloadPrevious();
            return;
        }
        if (IsServerLoadRunning) return;
        _requestedIndex = index;
        _sceneLoaderJson?.LoadSceneFromSceneCollection(index);
    }
}
