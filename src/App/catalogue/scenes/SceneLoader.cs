using System.Collections;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>One additive load waiting for its turn to be activated.</summary>
public sealed class SceneAsyncLoad
{
    public SceneLoadOperation async = null!;
    public bool active;
}

/// <summary>
/// Loads scenes additively and activates them strictly in request order, loads scene bundles from a server through
/// the versioned download cache (publishing the stages in <see cref="DownloadRx"/>), and unloads scenes together
/// with the bundle they came from. Its routines run on its own object.
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>
    /// A load whose activation is withheld counts as ready for its turn from this progress on.
    /// </summary>
    private const float HeldProgress = 0.9f;

    [SerializeField] protected SceneEvent _onLoadEvent = new();
    /// <summary>
    /// Names the socket whose object carries the download indicator. Left empty, a server load
    /// waits without publishing progress on the way.
    /// </summary>
    [SerializeField] protected string _socketDownloadText = "";
    /// <summary>
    /// A record enters and leaves only through its own QueuedLoad routine, so the head is the
    /// oldest load not yet allowed to activate.
    /// </summary>
    private readonly Queue<SceneAsyncLoad> _sceneQueue = new();

    public SceneEvent OnLoadEvent => _onLoadEvent;

    /// <summary>Loads waiting for activation, oldest first.</summary>
    public int QueuedCount => _sceneQueue.Count;

    /// <summary>
    /// Records still queued here belong to loads whose activation has not been allowed yet.
    /// </summary>
    protected override void OnDisable() =>
        DebugZDL.Assert(this, _sceneQueue.Count == 0, "scene loader disable while queue still populated and not all scenes are loaded!");

    // ----- additive loads -----

    [SceneCallable]
    public void LoadSceneAdditive(int index) => LoadSceneAdditive(index, false);

    public virtual void LoadSceneAdditive(int index, bool active)
    {
        // The load begins in this call, before the routine takes it over. The build scene name
        // passed along serves the log only.
        StartRoutine(QueuedLoad(SceneManager.LoadSceneAsync(index, LoadSceneMode.Additive), active, index, BuildSceneName(index)));
        // The event marks the request, not the end of the load; the other load methods raise it in
        // the same sense.
        _onLoadEvent.Invoke();
    }

    [SceneCallable]
    public void LoadSceneAdditive(string name) => LoadSceneAdditive(name, false);

    public virtual void LoadSceneAdditive(string name, bool active)
    {
        StartRoutine(QueuedLoad(SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive), active, null, name));
        _onLoadEvent.Invoke();
    }

    private IEnumerator QueuedLoad(SceneLoadOperation operation, bool active, int? index, string name)
    {
        // Must come before the wait below: a load free to activate by itself could overtake an
        // older one.
        operation.AllowSceneActivation = false;
        // Records are compared by reference, so two requests for the same scene stay separate
        // entries.
        var record = new SceneAsyncLoad { async = operation, active = active };
        _sceneQueue.Enqueue(record);
        var what = index is { } i ? "load scene by index <color=white>" + i : "load scene by name <color=white>" + name;
        DebugZDL.Log(this, what + "</color>  " + name + "  queued #" + _sceneQueue.Count);
        while (true)
        {
            // A load that failed never gets its turn; it must not hold back the loads behind it.
            if (operation.IsDone && operation.Scene is null)
            {
                // A failed load may sit anywhere in the queue, not just at its head, so a plain
                // Dequeue could drop another load's record.
                RemoveFromQueue(record);
                yield break;
            }
            // Peek cannot meet an empty queue, because this record stays in it until the routine
            // ends. If A and then B are requested and B is ready first, B keeps looping until A
            // has been dequeued or removed as failed.
            if (operation.Progress >= HeldProgress && _sceneQueue.Peek() == record)
            {
                // The turn passes on as soon as activation is allowed, not when it has finished,
                // so the next ready load need not wait for this scene to complete.
                _sceneQueue.Dequeue();
                operation.AllowSceneActivation = true;
                // The scene can become the active one only once it is loaded, hence the callback;
                // a load that ends without a scene changes nothing.
                if (active) operation.Completed += done => { if (done.Scene is not null) SceneManager.SetActiveScene(done.Scene); };
                if (index is not null)
                    DebugZDL.Log(this, "activate scene by index <color=white>" + index + "</color>  " + name + "  as " + (active ? "active" : "standard") + "  queued #" + _sceneQueue.Count);
                yield break;
            }
            yield return null;
        }
    }

    private void RemoveFromQueue(SceneAsyncLoad record)
    {
        // Queue cannot remove from its middle, so it is rebuilt without the record. The others
        // keep their order, which decides the order of activation.
        var rest = _sceneQueue.Where(r => r != record).ToList();
        _sceneQueue.Clear();
        foreach (var r in rest) _sceneQueue.Enqueue(r);
    }

    protected static string BuildSceneName(int index)
    {
        var scenes = World.Current.Scenes.BuildScenes;
        // An index outside the build list gives an empty name instead of an exception: with three
        // build scenes, 2 gives the last name and 3 gives "".
        return index >= 0 && index < scenes.Count ? scenes[index] : "";
    }

    // ----- immediate loads -----

    [SceneCallable]
    public void LoadScene(int index)
    {
        // Goes through the scene name, unlike the additive load, which hands the index itself to
        // SceneManager.
        SceneManager.LoadScene(BuildSceneName(index), LoadSceneMode.Single);
        _onLoadEvent.Invoke();
    }

    [SceneCallable]
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name, LoadSceneMode.Single);
        _onLoadEvent.Invoke();
    }

    [SceneCallable]
    public void LoadSceneDelayed(int index) => StartRoutine(Delayed(index));

    private IEnumerator Delayed(int index)
    {
        // The wait lets the calling handler and the current frame finish before the Single load
        // replaces the open scenes.
        yield return new WaitFrames(2);
        LoadScene(index);
    }

    [SceneCallable]
    public virtual void SetSceneActive(int index)
    {
        DebugZDL.LogWarning(this, "use with care!");
        StartRoutine(SetSceneActiveRoutine(index));
    }

    /// <summary>
    /// The index is a position in the list of open scenes, not a build index, and must not be
    /// negative. Index 2 waits until at least three scenes are open, then until the third is
    /// loaded. Positions can shift when scenes are unloaded, so the scene is looked up only after
    /// the first wait.
    /// </summary>
    protected IEnumerator SetSceneActiveRoutine(int index)
    {
        while (SceneManager.SceneCount <= index) yield return null;
        var scene = SceneManager.GetSceneAt(index);
        while (!scene.IsLoaded) yield return null;
        SceneManager.SetActiveScene(scene);
    }

    // ----- root switching -----

    [SceneCallable]
    public void ActivateRootElement(string sceneName) => SetRootActive(sceneName, true);

    [SceneCallable]
    public void DeactivateRootElement(string sceneName) => SetRootActive(sceneName, false);

    private static void SetRootActive(string sceneName, bool active)
    {
        // An unknown scene name gives null, and a scene may have no roots; both leave everything
        // as it is. Only the first root object is switched.
        var roots = SceneManager.GetSceneByName(sceneName)?.GetRootObjects();
        if (roots is { Length: > 0 }) roots[0].SetActive(active);
    }

    // ----- unloading -----

    /// <summary>A negative index counts from the end; below -1000 the last (-1000 - index) scenes go, the last first.</summary>
    [SceneCallable]
    public void UnloadScene(int index)
    {
        if (index >= -1000)
        {
            // With five scenes open, -1 becomes 4, the last one. A result still out of range, such
            // as -7 becoming -2, is ignored by UnloadSceneAt.
            UnloadSceneAt(index < 0 ? index + SceneManager.SceneCount : index);
            return;
        }
        var count = SceneManager.SceneCount;
        // With five scenes open, -1002 gives a lower bound of 5 - 1002 + 1000 = 3, so scenes 4 and
        // 3 go. Counting down keeps the remaining positions valid while scenes disappear. Asking
        // for more scenes than are open runs i below zero, where UnloadSceneAt does nothing.
        for (var i = count - 1; i >= count + index + 1000; i--) UnloadSceneAt(i);
    }

    [SceneCallable]
    public void UnloadSceneAt(int index)
    {
        if (index < 0 || index >= SceneManager.SceneCount) return;
        var scene = SceneManager.GetSceneAt(index);
        // Comes before the unload because the bundle is found through the build index and path of
        // the scene.
        DeleteAssociatedAssetBundle(scene);
        SceneManager.UnloadSceneAsync(scene);
    }

    [SceneCallable]
    public void UnloadSceneByName(string name)
    {
        var scene = SceneManager.GetSceneByName(name);
        if (scene is null) return;
        DeleteAssociatedAssetBundle(scene);
        SceneManager.UnloadSceneAsync(scene);
    }

    /// <summary>For a scene not shipped with the app: unloads the bundle whose only scene it is, with its objects.</summary>
    public void DeleteAssociatedAssetBundle(Scene scene)
    {
        // A scene in the build list did not come from a bundle, so there is nothing to look for.
        if (scene.BuildIndex >= 0) return;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            // Bundles with several scenes are left loaded, since another of their scenes may still
            // be in use.
            var paths = bundle.GetAllScenePaths();
            // A scene loaded by name has that name as its path.
            if (paths.Length == 1 && (paths[0] == scene.Path || BundleManifest.SceneNameOf(paths[0]) == scene.Path)) bundle.Unload(true);
        }
    }

    public void Async_completed(SceneLoadOperation operation) => DebugZDL.Log(this, "scene loading finished");

    // ----- server loads -----

    [SceneCallable]
    public void LoadSceneAdditiveFromServer(string url) => LoadSceneAdditiveFromServer(url, false);

    /// <summary>
    /// Uses version 0, so a copy already cached for this address under version 0 is read instead of
    /// downloaded. Pass a different version to the longer overload to fetch a changed file.
    /// </summary>
    public void LoadSceneAdditiveFromServer(string url, bool active) => LoadSceneAdditiveFromServer(url, 0, 0, active);

    public void LoadSceneAdditiveFromServer(string url, int version, int sizeMiB, bool active) =>
        StartRoutine(LoadSceneFromServerCR(url, version, sizeMiB, active));

    /// <summary>The scene the latest successful server load brought in; set before its <c>Success</c> stage.</summary>
    public Scene? LastServerScene { get; private set; }

    public IEnumerator LoadSceneFromServerCR(string url, int version, int sizeMiB, bool active)
    {
        IDownloadIndicator? indicator = null;
        Socket? socket = null;
        while (!SceneBundleDownload.IsCacheReady) yield return null;
        var state = DownloadRx.Instance;
        if (state is null) yield break;

        state.stage.Value = DownloadRx.Stage.Start;
        state.sizeMiB.Value = sizeMiB;
        if (GetDownloadIndicatorFromSocket(ref indicator, ref socket))
        {
            indicator!.Show();
            yield return new WaitSeconds(0.1f);
        }

        using var download = SceneBundleDownload.Start(url, version);
        state.stage.Value = DownloadRx.Stage.Downloading;
        if (string.IsNullOrEmpty(_socketDownloadText))
        {
            yield return download;
        }
        else
        {
            while (!download.IsDone)
            {
                if (GetDownloadIndicatorFromSocket(ref indicator, ref socket))
                {
                    state.progress.Value = download.Progress;
                    indicator!.Show();
                }
                yield return null;
            }
        }

        if (download.Error is { } failure)
        {
            state.error.Value = failure;
            state.stage.Value = DownloadRx.Stage.Error;
            if (indicator is not null)
            {
                indicator.ShowError();
            }
            else
            {
                yield return new WaitFrames(2);
                if (GetDownloadIndicatorFromSocket(ref indicator, ref socket)) indicator!.ShowError();
            }
            yield break;
        }

        var bundle = download.GetAssetBundle(out var bundleError);
        if (bundle is null && download.CachedCopyRefused)
        {
            // The damaged copy is gone: this load fetches the bundle again.
            DebugZDL.LogWarning(this, "cached scene bundle refused, downloading it again: " + bundleError);
            StartRoutine(LoadSceneFromServerCR(url, version, sizeMiB, active));
            yield break;
        }
        var scenePaths = bundle?.GetAllScenePaths() ?? [];
        if (bundle is null || scenePaths.Length == 0)
        {
            DebugZDL.LogWarning(this, bundleError ?? "no scene in bundle " + url);
            // Only a bundle of that name in memory is "already loaded"; a damaged or refused bundle says why.
            state.error.Value = bundle is not null ? "scene missing in bundle"
                : bundleError?.Contains(AssetBundle.AlreadyLoadedReason, StringComparison.Ordinal) != false ? "model already loaded"
                : bundleError;
            state.progress.Value = 1;
            state.stage.Value = DownloadRx.Stage.Error;
            // The full bar alone would read as done: the indicator says why nothing came.
            indicator?.ShowError();
            // A bundle without scenes has nothing to unload it later.
            bundle?.Unload(true);
            yield break;
        }

        state.stage.Value = DownloadRx.Stage.DownloadFinished;
        yield return new WaitFrames(2);

        var sceneName = Path.GetFileNameWithoutExtension(scenePaths[0]);
        var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        _onLoadEvent.Invoke();
        while (!load.IsDone) yield return null;
        if (active && load.Scene is not null)
        {
            SceneManager.SetActiveScene(load.Scene);
            DebugZDL.Log(this, "<color=yellow>activate scene</color> <color=white>" + load.Scene.Name + "</color>\n");
        }

        if (load.Scene is null)
        {
            // A scene the bundle cannot build is a failure: reporting success left nothing on screen and the bundle
            // in memory, which refused every retry as already loaded.
            DebugZDL.LogWarning(this, "scene not built from bundle " + url + ": " + (load.Error ?? sceneName));
            state.error.Value = "scene could not be built";
            state.progress.Value = 1;
            state.stage.Value = DownloadRx.Stage.Error;
            indicator?.ShowError();
            bundle.Unload(true);
            yield break;
        }
        LastServerScene = load.Scene;
        state.progress.Value = 1;
        state.stage.Value = DownloadRx.Stage.Success;
        if (indicator is not null)
        {
            yield return null;
            indicator.Hide();
        }
    }

    /// <summary>Finds the indicator on the object of the socket named <c>_socketDownloadText</c>; both stay known once found.</summary>
    public bool GetDownloadIndicatorFromSocket(ref IDownloadIndicator? indicator, ref Socket? socket)
    {
        // The caller keeps both references between calls. Once the indicator is known nothing is
        // searched again, and a socket found without one has only its component lookup repeated.
        if (indicator is not null) return true;
        if (socket is null) socket = SocketRegistry.FindSocket(_socketDownloadText);
        if (socket is not null) indicator = socket.GetComponent<IDownloadIndicator>();
        return indicator is not null;
    }
}

/// <summary>A loader without a queue: each additive load is activated as soon as it has loaded.</summary>
public class SceneLoader_TrackerTest : SceneLoader
{
    public override void LoadSceneAdditive(int index, bool active)
    {
        // Activation is not withheld and no record is queued, so scenes may appear in any order
        // and QueuedCount stays untouched.
        var operation = SceneManager.LoadSceneAsync(index, LoadSceneMode.Additive);
        // The position is worked out on completion, not at the request, and means the last scene
        // in the list at that moment.
        if (active) operation.Completed += _ => StartRoutine(SetSceneActiveRoutine(SceneManager.SceneCount - 1));
        _onLoadEvent.Invoke();
    }

    public override void LoadSceneAdditive(string name, bool active)
    {
        var operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        if (active) operation.Completed += _ => StartRoutine(SetSceneActiveRoutine(SceneManager.SceneCount - 1));
        _onLoadEvent.Invoke();
    }

    /// <summary>
    /// Does the same as the base method without logging its warning.
    /// </summary>
    public override void SetSceneActive(int index) => StartRoutine(SetSceneActiveRoutine(index));
}
