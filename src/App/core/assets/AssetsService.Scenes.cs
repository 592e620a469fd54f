using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>
    /// Loads the scene a reference names: for an "assetbundle" URL the last segment of its path, as written, from
    /// the bundle loaded before by <see cref="LoadAssetBundle"/>; for any other URL the scene named by the whole
    /// text. Emits the load's progress and completes once the scene is in; ends with an error when the scene could
    /// not be loaded. With <paramref name="setActive"/> a bundle's scene becomes the active scene.
    /// </summary>
    public Observable<float> LoadScene(AssetModel asset, LoadSceneMode mode, bool setActive)
    {
        var url = asset.url ?? "";
        if (!IsAssetBundleUrl(url))
        {
            DebugZDL.LogWarning(this, "Scene asset is not using asset bundle protocol. It might not work if asset URL doesnt correcpond to a loadable scene");
            return StartSceneLoad(url, mode, false);
        }
        return LoadScene(SceneNameOf(url), mode, setActive);
    }

    /// <summary>Loads the named scene; see <see cref="LoadScene(AssetModel, LoadSceneMode, bool)"/>.</summary>
    public Observable<float> LoadScene(string sceneName, LoadSceneMode mode, bool setActive) => StartSceneLoad(sceneName, mode, setActive);

    /// <summary>
    /// Unloads the scene a reference names. For an "assetbundle" URL the bundle it came from is unloaded too, with
    /// every object loaded from it, before the stream completes; the bundle's name stays registered. A scene that
    /// is not loaded reports 1 at once.
    /// </summary>
    public Observable<float> UnloadScene(AssetModel asset)
    {
        var url = asset.url ?? "";
        var fromBundle = IsAssetBundleUrl(url);
        var scene = SceneManager.GetSceneByName(fromBundle ? SceneNameOf(url) : url);
        if (scene is null) return Observable.Return(1f);
        var operation = SceneManager.UnloadSceneAsync(scene);
        if (fromBundle)
        {
            // Released when the engine finishes, before any subscriber hears of it, so a following load of the
            // same car reads its bundle again instead of getting the one being released.
            operation.Completed += _ => ReleaseBundle(url);
        }
        return operation.ToObservable();
    }

    private Observable<float> StartSceneLoad(string sceneName, LoadSceneMode mode, bool setActive)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName, mode);
        if (setActive)
            operation.Completed += done =>
            {
                if (done.Scene is not null) SceneManager.SetActiveScene(done.Scene);
            };
        return Observable.Create<float>(observer => operation.ToObservable().Subscribe(
            observer.OnNext,
            end =>
            {
                if (end.IsFailure || operation.Scene is not null) observer.OnCompleted(end);
                else observer.OnCompleted(Result.Failure(new SceneLoadException(sceneName, operation.Error)));
            }));
    }

    private void ReleaseBundle(string assetBundleUrl)
    {
        var reference = GetAvailableBundle(assetBundleUrl);
        if (reference?.url is null) return;
        if (_bundlesMap.Remove(reference.url, out var bundle)) bundle.Unload(true);
        _binaryMap.Remove(reference.url);
        GC.Collect();
    }

    private static bool IsAssetBundleUrl(string url) => TryGetProtocol(url, out var type) && type == ProtocolType.AssetBundle;

    /// <summary>The last segment of the URL's path, escapes kept ("assetbundle://q47s20/Car%20Q47" gives "Car%20Q47").</summary>
    internal static string SceneNameOf(string assetBundleUrl)
    {
        var rest = assetBundleUrl.RemoveURLScheme();
        var end = rest.IndexOfAny(['?', '#']);
        if (end >= 0) rest = rest[..end];
        var slash = rest.IndexOf('/');
        var path = slash >= 0 ? rest[slash..] : "";
        return path[(path.LastIndexOf('/') + 1)..];
    }
}

/// <summary>The engine could not load a scene (it is not in the build and no loaded bundle holds it).</summary>
public sealed class SceneLoadException(string sceneName, string? reason)
    : Exception(reason ?? $"Scene '{sceneName}' could not be loaded.")
{
    public string SceneName { get; } = sceneName;
}
