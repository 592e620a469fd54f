/*
 * Reads a JSON list of scenes and turns each entry into a call on a SceneLoader. On start,
 * DownloadJsonCR fills _json from the text asset or the address, and then LoadAllScenes runs if
 * configured. LoadScene picks the loader method by entry type. Index and name entries join the
 * loader's queue and activate in listed order, while Http entries run as separate routines outside
 * it. Until a collection has been read, the methods that load from it request nothing.
 */
using System.Collections;
using System.Globalization;
using KalveroLens.Engine;
using Newtonsoft.Json;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>The scene collection: scenes to load, in order.</summary>
[Serializable]
public class SceneCollectionJson
{
    public List<SceneJson> scenes = new();
}

[Serializable]
public class SceneJson
{
    /// <summary>
    /// BuildTestJson writes these as numbers, so renumbering them changes the meaning of
    /// collections already written.
    /// </summary>
    public enum Type
    {
        Value = 0,
        Name = 1,
        Http = 2,
    }

    public Type type;
    public bool active;
    /// <summary>
    /// Its meaning follows the type: a build index as text such as "2", a scene name, or an address
    /// with placeholders.
    /// </summary>
    public string value = "";
    /// <summary>
    /// Used for Http entries only, as is sizeMiB. A new number makes the download cache fetch the
    /// file again.
    /// </summary>
    public int version;
    public int sizeMiB;
}

/// <summary>Reads a scene collection (shipped text or URL) and hands each entry to the scene loader.</summary>
public class SceneLoaderJson : Behaviour
{
    /// <summary>
    /// Without a loader, entries are skipped without a message.
    /// </summary>
    [SerializeField] private SceneLoader? _sceneLoader;
    [SerializeField] private string _url = "";
    [SerializeField] private bool _loadAllSceneOnStart = true;
    /// <summary>
    /// When set, it takes precedence over any address.
    /// </summary>
    [SerializeField] private TextAsset? _textAsset;
    private SceneCollectionJson? _json;
    private int _lastLoadedIndex;

    /// <summary>The collection read; none until it was read, or when it could not be.</summary>
    public SceneCollectionJson? Collection => _json;

    protected override void Start() => StartRoutine(StartRoutineCR());

    private IEnumerator StartRoutineCR()
    {
        // Waits for the nested routine, so _json has its final value before the scenes are
        // requested. After a failed read it is null and LoadAllScenes returns at once.
        yield return StartRoutine(DownloadJsonCR(_url));
        if (_loadAllSceneOnStart) LoadAllScenes();
    }

    public IEnumerator DownloadJsonCR(string url)
    {
        if (_textAsset is not null)
        {
            DebugZDL.Log(this, "Load in app scene config from text asset\n");
            _json = Read(_textAsset.Text);
            yield break;
        }
        var request = FetchText(url);
        yield return request;
        // A failed task does not throw here, so its outcome is checked. A failed fetch leaves an
        // earlier collection in place, whereas text that is not valid JSON replaces it with null.
        if (request.IsCompletedSuccessfully) _json = Read(request.Result);
        else DebugZDL.LogError(this, request.Exception?.GetBaseException().Message ?? "the scene collection could not be fetched: " + url);
    }

    private static async Task<string> FetchText(string url)
    {
        // Inside an async method this exception ends up in the returned task, where DownloadJsonCR
        // logs it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new AssetHttpException("not an http or https address: " + url);
        // The rest may run off the main thread, so only decoding happens here and parsing is left
        // to the routine. No token is passed: the fetch runs on even if the routine stops.
        var bytes = await AssetsHttp.GetBytesAsync(uri, HttpTimeouts.Default, DownloadLimits.Default.Document, null, CancellationToken.None).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private SceneCollectionJson? Read(string text)
    {
        try
        {
            return ExactJson.Deserialize<SceneCollectionJson>(text);
        }
        catch (JsonException e)
        {
            DebugZDL.LogError(this, "scene collection is not valid: " + e.Message);
            return null;
        }
    }

    [SceneCallable]
    public void LoadAllScenes()
    {
        // The list itself can also be null, when the document says so.
        if (_json?.scenes is null) return;
        // Requests all entries without waiting for one to finish.
        foreach (var entry in _json.scenes) LoadScene(entry);
    }

    [SceneCallable]
    public void LoadSceneFromSceneCollection(int index)
    {
        _lastLoadedIndex = index;
        if (_json?.scenes is not { } scenes || index < 0 || index >= scenes.Count)
        {
            DebugZDL.LogWarning(this, "no scene collection entry " + index);
            return;
        }
        LoadScene(scenes[index]);
    }

    /// <summary>
    /// Before any indexed load the index is 0, so the first entry is loaded. LoadAllScenes does not
    /// change it.
    /// </summary>
    [SceneCallable]
    public void ReloadLastScene() => LoadSceneFromSceneCollection(_lastLoadedIndex);

    [SceneCallable]
    public void SetSceneActive(int index)
    {
        // The index is a position among the open scenes, not in the collection. Negative values
        // stop here because the loader's routine does not check for them.
        if (index >= 0) _sceneLoader?.SetSceneActive(index);
    }

    public void LoadScene(SceneJson entry)
    {
        // A type that matches no case is skipped.
        switch (entry.type)
        {
            case SceneJson.Type.Value:
                LoadSceneByIndex(entry);
                break;
            case SceneJson.Type.Name:
                LoadSceneByName(entry);
                break;
            case SceneJson.Type.Http:
                LoadSceneFromServer(entry);
                break;
        }
    }

    public void LoadSceneFromServer(SceneJson entry)
    {
        if (_sceneLoader is null) return;
        // Expansion must come first: the download accepts only absolute http or https addresses,
        // and the expanded text also identifies the cached copy.
        var url = SettingsService.ExpandString(entry.value);
        DebugZDL.Log(this, "<color=yellow>full address:</color> " + url);
        // Runs on the loader, so the download is tied to that object instead of this one.
        _sceneLoader.StartRoutine(_sceneLoader.LoadSceneFromServerCR(url, entry.version, entry.sizeMiB, entry.active));
    }

    public void LoadSceneByName(SceneJson entry) => _sceneLoader?.LoadSceneAdditive(entry.value, entry.active);

    public void LoadSceneByIndex(SceneJson entry)
    {
        // Parsing does not depend on the device language. "2" gives 2, while "hall" fails the
        // assertion and loads nothing.
        var parsed = int.TryParse(entry.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index);
        DebugZDL.Assert(this, parsed, "given value at scene <color=white>" + entry.value + "</color> is not an integer\n");
        if (parsed) _sceneLoader?.LoadSceneAdditive(index, entry.active);
    }

    [SceneCallable]
    public void BuildTestJson()
    {
        // Only logs a sample to copy from; the collection in use stays as it is.
        var sample = new SceneCollectionJson
        {
            scenes =
            [
                new SceneJson { type = SceneJson.Type.Value, value = "1" },
                new SceneJson { type = SceneJson.Type.Value, value = "2" },
                new SceneJson { type = SceneJson.Type.Value, value = "3" },
                new SceneJson { type = SceneJson.Type.Http, active = true, value = "%server/%version/%platform/scenes/showroom-environment.bundle", version = 1, sizeMiB = 10 },
            ],
        };
        DebugZDL.Log(this, JsonConvert.SerializeObject(sample) + "\n\n\n");
    }
}
