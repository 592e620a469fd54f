/*
 * Keeps a world's loaded scenes and turns scene names into built scenes. A load looks up a builder
 * in the sources, then runs it in Activate, either at once through Load or later through an
 * operation that LoadAsync queues and StepOperations advances, one step per call. While a builder
 * runs, SceneForNewObjects names the scene being filled instead of the active one. Unloads
 * requested from outside are queued in the same list. SceneManager forwards static calls to the
 * registry of the current world.
 */
namespace KalveroLens.Engine;

/// <summary>The loaded scenes of a world, the active one, the persistent one, and the sources new scenes come from.</summary>
public sealed class SceneRegistry
{
    private const int DefaultFramesToLoad = 2;

    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<SceneLoadOperation> _operations = new();
    private readonly List<string> _buildScenes = new();
    /// <summary>
    /// Keyed by the exact string passed to LoadAsync, so a name and a path for the same scene count
    /// as different entries.
    /// </summary>
    private readonly Dictionary<string, int> _framesToLoad = new(StringComparer.Ordinal);
    private readonly SceneBuilderSource _buildSource = new();
    /// <summary>
    /// The scene whose builder is running, null between loads.
    /// </summary>
    private Scene? _populating;

    internal SceneRegistry(World world)
    {
        _world = world;
        // Kept out of _loaded, so Count, GetByName, SetActive and a single load's unloading all
        // pass it by.
        Persistent = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        // An empty starting scene gives Active a value before anything is loaded.
        var first = new Scene("Untitled", "Untitled") { IsLoaded = true };
        _loaded.Add(first);
        Active = first;
        _sources.Add(_buildSource);
    }

    /// <summary>The scenes shipped with the app, by build index.</summary>
    public IReadOnlyList<string> BuildScenes => _buildScenes;

    /// <summary>Adds a shipped scene at the next build index (or replaces the builder of a known name) and returns its index.</summary>
    public int AddBuildScene(string name, Action<Scene> builder)
    {
        _buildSource.Add(name, builder);
        // A known name keeps its index, so indices already handed out stay valid.
        var index = _buildScenes.IndexOf(name);
        if (index >= 0) return index;
        _buildScenes.Add(name);
        return _buildScenes.Count - 1;
    }

    /// <summary>The build index of a shipped scene; -1 for any other scene (a bundle's, or one built in code).</summary>
    public int BuildIndexOf(string nameOrPath) => _buildScenes.IndexOf(nameOrPath);

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public int Count => _loaded.Count;
    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal Scene SceneForNewObjects => _populating ?? Active;

    /// <summary>
    /// Reads _loaded lazily: loading or unloading a scene during the enumeration makes it throw.
    /// </summary>
    internal IEnumerable<Scene> AllScenesIncludingPersistent() => _loaded.Append(Persistent);

    public void AddSource(ISceneSource source)
    {
        // Later sources go in front and win over earlier ones for the same name; the build source
        // stays last. Adding a source again doesn't move it.
        if (!_sources.Contains(source)) _sources.Insert(0, source);
    }

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>
    /// With duplicates, the scene loaded first is returned.
    /// </summary>
    public Scene? GetByName(string name) => _loaded.FirstOrDefault(s => s.Name == name || s.Path == name);

    public Scene GetAt(int index) => _loaded[index];

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !_loaded.Contains(scene)) return false;
        if (scene == Active) return true;
        var previous = Active;
        // Set before the event, so handlers that read Active see the new scene. Choosing the scene
        // that is already active returns true without an event.
        Active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    private Action<Scene>? FindBuilder(string nameOrPath)
    {
        foreach (var source in _sources)
        {
            var builder = source.Find(nameOrPath);
            if (builder is not null) return builder;
        }
        return null;
    }

    public bool CanLoad(string nameOrPath) => FindBuilder(nameOrPath) is not null;

    /// <summary>
    /// How many frames loading a scene takes before it can be activated (2 unless set here), so that a large scene
    /// asked for first can be ready after a small one asked for later.
    /// </summary>
    public void SetFramesToLoad(string nameOrPath, int frames) => _framesToLoad[nameOrPath] = Math.Max(1, frames);

    /// <summary>Starts loading; an unknown scene fails on the next frame with an error line and a done operation without a scene.</summary>
    public SceneLoadOperation LoadAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        // The builder is fixed at the time of the request: adding or removing a source afterwards
        // doesn't change a queued operation.
        var builder = FindBuilder(nameOrPath);
        var op = new SceneLoadOperation(nameOrPath, mode, builder, null)
        {
            FramesToLoad = _framesToLoad.GetValueOrDefault(nameOrPath, DefaultFramesToLoad)
        };
        if (builder is null) op.Error = $"Scene '{nameOrPath}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.";
        _operations.Add(op);
        return op;
    }

    /// <summary>Loads and activates at once.</summary>
    public Scene? Load(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = FindBuilder(nameOrPath);
        if (builder is null)
        {
            // Returns before Activate, so an unknown name in Single mode leaves the loaded scenes
            // alone.
            Log.Error($"Scene '{nameOrPath}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }
        return Activate(nameOrPath, mode, builder, out _);
    }

    /// <summary>Starts loading the shipped scene at <paramref name="buildIndex"/>; an unknown index fails like an unknown name.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Additive) =>
        buildIndex >= 0 && buildIndex < _buildScenes.Count ? LoadAsync(_buildScenes[buildIndex], mode) : LoadAsync($"#{buildIndex}", mode);

    /// <summary>
    /// The scene stays loaded until the next StepOperations.
    /// </summary>
    public SceneLoadOperation UnloadAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name, LoadSceneMode.Additive, null, scene);
        _operations.Add(op);
        return op;
    }

    internal void StepOperations()
    {
        // Works on a copy, since the loop removes entries and builders or handlers may queue more;
        // those start with the next step.
        foreach (var op in _operations.ToArray())
        {
            if (op.UnloadTarget is not null)
            {
                // Does nothing if the scene is already gone, yet the operation still completes.
                Unload(op.UnloadTarget);
                _operations.Remove(op);
                op.Complete();
                continue;
            }
            if (op.Builder is null)
            {
                Log.Error(op.Error!);
                _operations.Remove(op);
                op.Complete();
                continue;
            }
            op.FramesWaited++;
            var loaded = op.FramesWaited >= op.FramesToLoad;
            // With 2 frames, progress is 0.45 after the first step and 0.9 after the second. It
            // then holds at 0.9 until AllowSceneActivation is true.
            op.Progress = loaded ? 0.9f : 0.9f * op.FramesWaited / op.FramesToLoad;
            if (!loaded || !op.AllowSceneActivation) continue;
            // Removed before activation, so a SceneLoaded handler that throws can't make the next
            // step build the scene again.
            _operations.Remove(op);
            op.Scene = Activate(op.Name, op.Mode, op.Builder, out var error);
            op.Error = error;
            op.Complete();
        }
    }

    /// <summary>Builds the scene; a builder that throws leaves no scene behind and hands its reason back.</summary>
    private Scene? Activate(string nameOrPath, LoadSceneMode mode, Action<Scene> builder, out string? error)
    {
        error = null;
        // Each Unload may pass Active to a remaining scene and raise events. After the last one
        // Active still refers to an unloaded scene, until SetActive below replaces it.
        if (mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray())
                Unload(old);

        // "Levels/Cave.unity" gives the name "Cave", while the build index is looked up with the
        // full string.
        var name = System.IO.Path.GetFileNameWithoutExtension(nameOrPath);
        var scene = new Scene(name, nameOrPath) { BuildIndex = BuildIndexOf(nameOrPath) };
        // Listed before the builder runs, so the builder can find it by name; IsLoaded is only set
        // in the finally block.
        _loaded.Add(scene);
        // Saved and restored so that a builder that loads another scene gets its own scene back as
        // the target for new objects.
        var previousPopulating = _populating;
        _populating = scene;
        // Held until the finally block, so components wake only after the builder has ended and
        // the active scene is settled.
        _world.BeginSuspendActivation();
        var built = false;
        try
        {
            builder(scene);
            built = true;
        }
        catch (Exception ex)
        {
            error = $"Scene '{nameOrPath}' could not be loaded: {ex.Message}";
            Log.Error(error);
        }
        finally
        {
            _populating = previousPopulating;
            scene.IsLoaded = true;
            // Destroys what a failed builder left while activation is still suspended.
            if (!built) foreach (var root in scene.GetRootObjects()) _world.DestroyNow(root);
            // A single load has already unloaded the others; its emptied scene stays so the world keeps an active one.
            if (!built && mode == LoadSceneMode.Additive && _loaded.Contains(Active))
            {
                // A failed additive load withdraws the scene without SceneUnloaded, as SceneLoaded
                // was never raised for it.
                _loaded.Remove(scene);
                scene.IsLoaded = false;
            }
            else if (mode == LoadSceneMode.Single || !_loaded.Contains(Active)) SetActive(scene);
            _world.EndSuspendActivation();
        }
        // Null also covers a failed single load, whose emptied scene remains active.
        if (!built) return null;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        foreach (var root in scene.GetRootObjects()) _world.DestroyNow(root);
        // Removed before a successor is chosen, so _loaded[0] can't be the scene being unloaded.
        // ActiveSceneChanged therefore comes before SceneUnloaded.
        _loaded.Remove(scene);
        scene.IsLoaded = false;
        if (Active == scene && _loaded.Count > 0) SetActive(_loaded[0]);
        SceneUnloaded?.Invoke(scene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        // Must run while root.Scene still refers to the old scene; the loop below overwrites it
        // for the whole hierarchy.
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        foreach (var o in root.SelfAndDescendants()) o.Scene = Persistent;
    }

    /// <summary>
    /// Changes only the Scene of each object. Unlike MoveToPersistent it leaves the root lists
    /// alone, so a caller moving a root has to update them.
    /// </summary>
    internal void MoveHierarchyToScene(SceneObject obj, Scene scene)
    {
        foreach (var o in obj.SelfAndDescendants()) o.Scene = scene;
    }
}

/// <summary>The current world's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so an event handler must be removed while the world it was added
    /// under is current.
    /// </summary>
    private static SceneRegistry Registry => World.Current.Scenes;
    public static int SceneCount => Registry.Count;
    public static Scene GetActiveScene() => Registry.Active;
    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);
    public static Scene? GetSceneByName(string name) => Registry.GetByName(name);
    public static Scene GetSceneAt(int index) => Registry.GetAt(index);
    /// <summary>
    /// Defaults to Single, whereas the registry's own LoadAsync defaults to Additive.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadAsync(nameOrPath, mode);
    public static Scene? LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(nameOrPath, mode);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadAsync(buildIndex, mode);
    public static SceneLoadOperation UnloadSceneAsync(Scene scene) => Registry.UnloadAsync(scene);
    public static int SceneCountInBuildSettings => Registry.BuildScenes.Count;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }
}
