using KalveroLens.Engine;
using Newtonsoft.Json;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Reads the "image_recogntion" section of every settings document, publishes its data sets and images, and
/// caches every data-set file (always, whatever the cache setting) before it reports the data sets ready.
/// </summary>
public class ImageRecognitionController : SingletonBehaviour<ImageRecognitionController>
{
    [SerializeField] private SceneEvent _onSetupCompleted = new();

    private IDisposable? _settingsSubscription;
    private IDisposable? _requests;

    /// <summary>Raised when every data-set file of a document was cached.</summary>
    public SceneEvent OnSetupCompleted => _onSetupCompleted;

    /// <summary>Whether the last document's data-set files have all been requested and not all cached, so nothing is coming.</summary>
    public bool SetupFailed { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyRequested || IsDestroyed) return;
        _settingsSubscription = SettingsService.Instance?.SettingsJsonResponse.Subscribe(Setup);
    }

    protected override void OnDestroy()
    {
        _settingsSubscription?.Dispose();
        _requests?.Dispose();
        base.OnDestroy();
    }

    public void Setup(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        ImageRecognitionModel? model;
        try
        {
            model = ParseSettings(text);
        }
        catch (JsonException e)
        {
            DebugZDL.LogError(this, "image recognition settings could not be read: " + e.Message);
            return;
        }
        var databases = (model?.TrackerDatabases ?? []).Where(d => d is not null).ToList();
        ImageRecognitionState.trackerDatabases.Value = databases;
        ImageRecognitionState.kalveroImageTargets.Value = (model?.KalveroImageTargets ?? []).Where(i => i is not null).ToList();

        var assets = AssetsService.Instance;
        var requests = new List<Observable<bool>>();
        foreach (var database in databases)
        {
            requests.Add(assets is null ? Observable.Return(false) : Request(() => assets.RequestTextAsset(database.Xml?.url ?? "", database.Xml?.version ?? 0, true)));
            requests.Add(assets is null ? Observable.Return(false) : Request(() => assets.RequestBinaryAsset(database.Data?.url ?? "", database.Data?.version ?? 0, true)));
        }

        // A newer document's join replaces the older one, so a late result of the old document cannot set the flag.
        SetupFailed = false;
        _requests?.Dispose();
        _requests = WhenAllSucceeded(requests, OnRequestsEnded);
    }

    public ImageRecognitionModel? ParseSettings(string text) =>
        JsonConvert.DeserializeObject<ImageRecognitionSetupModel>(text)?.Model;

    private void OnRequestsEnded(bool allLoaded)
    {
        if (allLoaded)
        {
            DebugZDL.Log(this, "All Image Recognition datasets loaded");
            _onSetupCompleted.Invoke();
        }
        else
        {
            DebugZDL.LogError(this, "NOT All Image Recognition datasets loaded correctly");
        }
        SetupFailed = !allLoaded;
        ImageRecognitionState.databasesReadyStatus.Value = allLoaded;
    }

    // A request that throws while starting counts as a failed one.
    private static Observable<bool> Request(Func<Observable<bool>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            DebugZDL.LogException(typeof(ImageRecognitionController), e);
            return Observable.Return(false);
        }
    }

    /// <summary>Calls <paramref name="ended"/> once every stream has ended: true only when each ended with true as its last value.</summary>
    internal static IDisposable WhenAllSucceeded(IReadOnlyList<Observable<bool>> streams, Action<bool> ended)
    {
        var subscriptions = new CompositeDisposable();
        if (streams.Count == 0)
        {
            ended(true);
            return subscriptions;
        }
        var results = new bool?[streams.Count];
        var pending = streams.Count;
        for (var i = 0; i < streams.Count; i++)
        {
            var index = i;
            subscriptions.Add(streams[i].Subscribe(
                value => results[index] = value,
                _ =>
                {
                    if (--pending > 0) return;
                    ended(results.All(r => r == true));
                }));
        }
        return subscriptions;
    }
}
