/*
 * Runs Setup for the settings text the settings service publishes. Setup parses it, passes tables
 * and service settings on, publishes the vehicles and gathers one Observable<bool> per image or
 * data-set file into a shared list. WhenAll joins that list and OnPreCacheEnded turns the results
 * into AppState.mtDatabasesReadyStatus. The colour and rim tables load beside the join and do not
 * affect that flag. Universal links take a separate path from DeepLinkReceiver to
 * universalLinkActivation.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using R3;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Catalogue;

/// <summary>
/// Turns the settings document's "kalvero" section into working state: hands the tables and service settings to
/// their owners, publishes the catalogue, pre-caches its images and model-target data sets and, once every
/// pre-cache request has ended, publishes whether the data sets are ready. Also republishes universal links.
/// </summary>
public class KalveroQIVOController : SingletonBehaviour<KalveroQIVOController>
{
    public const string AllLoadedMessage = "All Model target datasets loaded";
    public const string NotAllLoadedMessage = "NOT All Model target datasets loaded correctly";

    /// <summary>The last universal-link activation; none until the first.</summary>
    public readonly ReactiveProperty<DeepLinkActivation?> universalLinkActivation = new(null);

    /// <summary>
    /// True from Start to OnDestroy, so an instance destroyed before its Start has no handler to
    /// remove.
    /// </summary>
    private bool _listening;

    protected override void Awake()
    {
        base.Awake();
        // A condemned duplicate must not run the fan-out a second time.
        if (SceneObject.IsDestroyRequested) return;
        SettingsService.Instance?.SettingsJsonResponse.Subscribe(Setup);
    }

    protected override void Start()
    {
        DeepLinkReceiver.Activated += UniversalLinkActivated;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) DeepLinkReceiver.Activated -= UniversalLinkActivated;
        _listening = false;
        base.OnDestroy();
    }

    /// <summary>
    /// Empty text, unreadable JSON and a missing section all return before any state is changed, so
    /// the values of an earlier document stay in force.
    /// </summary>
    public void Setup(string? jsonSource)
    {
        if (string.IsNullOrEmpty(jsonSource)) return;
        KalveroSetup? setup;
        try
        {
            setup = ParseSettings(jsonSource);
        }
        catch (JsonException e)
        {
            DebugZDL.LogError(this, "kalvero settings could not be read: " + e.Message);
            return;
        }
        if (setup is null)
        {
            DebugZDL.LogError(this, "settings document has no kalvero section");
            return;
        }

        var requests = new List<Observable<bool>>();
        var assets = AssetsService.Instance;
        // Without an asset service the run ends here: patterns, catalogue and ready flag keep
        // their present values.
        if (assets is null) return;

        if (HasUrl(setup.GlobalColorData))
            assets.LoadTextAsset(setup.GlobalColorData!.url!, setup.GlobalColorData.version, false)
                .Subscribe(CarConfigRx.SetupColorDictionary, IgnoreEnd);
        else DebugZDL.LogWarning(this, "no colour table in the kalvero settings");

        if (HasUrl(setup.GlobalRimData))
            assets.LoadTextAsset(setup.GlobalRimData!.url!, setup.GlobalRimData.version, false)
                .Subscribe(RimTableLoaded, IgnoreEnd);
        else DebugZDL.LogWarning(this, "no rim table in the kalvero settings");

        CarConfigRx.SetupVLORegionConversion(setup.VLORegionConversion);
        KalveroCodeAuthority.Instance?.SetupPatterns(setup.KalveroCodePattern);
        KalveroCodeGetXMLSoap.Instance?.SetupService(setup.KalveroCodeService);
        CarConfigRx.SetupDefaultWLOUrl(setup.KalveroWLOSettings);

        // A missing model list becomes an empty one. Null entries are kept in the published list,
        // so its readers have to expect them; the loop below skips them.
        var models = new List<KalveroModel>(setup.Models ?? []);
        // Published before the images are requested, so listeners can see the catalogue while its
        // pictures are still loading.
        AppState.availableVehicles.Value = models;

        // Collects the requests without waiting for them. A model whose tracker has a mask adds 3
        // + 2, a sub-model without a tracker adds 0, and its one derivative with neither
        // silhouette nor tracker adds 2, so the join waits for 7.
        foreach (var model in models)
        {
            if (model is null) continue;
            LoadTrackerModelTargetAssets(model.TrackerMT, requests);
            requests.Add(RequestTexture(model.Thumbnail, "thumbnail of " + model.Name));
            requests.Add(RequestTexture(model.Silhouette, "silhouette of " + model.Name));
            foreach (var subModel in model.SubModels ?? [])
            {
                if (subModel is null) continue;
                LoadTrackerModelTargetAssets(subModel.TrackerMT, requests);
                foreach (var derivative in subModel.Derivatives ?? [])
                {
                    if (derivative is null) continue;
                    requests.Add(RequestTexture(derivative.Thumbnail, "thumbnail of " + derivative.KalveroId));
                    requests.Add(RequestTexture(derivative.ThumbnailFunfact, "fun-fact image of " + derivative.KalveroId));
                    // A derivative's silhouette is optional. Without this check RequestTexture
                    // would log an error and add a false result, which would turn the ready flag
                    // false.
                    if (HasUrl(derivative.Silhouette)) requests.Add(RequestTexture(derivative.Silhouette, "silhouette of " + derivative.KalveroId));
                    LoadTrackerModelTargetAssets(derivative.TrackerMT, requests);
                }
            }
        }

        WhenAll(requests, OnPreCacheEnded);
    }

    /// <summary>
    /// Gives null for a JSON null or an absent section and throws JsonException for malformed text;
    /// Setup handles the two cases separately.
    /// </summary>
    public static KalveroSetup? ParseSettings(string jsonSource) =>
        JsonConvert.DeserializeObject<KalveroSetupRoot>(jsonSource)?.KalveroSetup;

    public static KalveroRimSetup? ParseGlobalRimSetup(string jsonSource) =>
        JsonConvert.DeserializeObject<KalveroRimSetup>(jsonSource);

    /// <summary>Adds the stencil mask (when there is one) and the data-set pair of one model-target record.</summary>
    public void LoadTrackerModelTargetAssets(KalveroTrackerMT? tracker, List<Observable<bool>> requests)
    {
        // Having no tracker record is allowed and adds nothing, whereas a record lacking its
        // description or data file adds a false result for each one missing.
        if (tracker is null) return;
        var assets = AssetsService.Instance;
        if (assets is null) return;
        if (HasUrl(tracker.StencilMask)) requests.Add(assets.RequestTextureAsset("", tracker.StencilMask!.url!, tracker.StencilMask.version, false));
        var database = tracker.TrackerDatabase;
        requests.Add(HasUrl(database?.Xml)
            ? assets.RequestTextAsset(database!.Xml!.url!, database.Xml.version, true)
            : Missing("model-target data-set description"));
        requests.Add(HasUrl(database?.Data)
            ? assets.RequestBinaryAsset(database!.Data!.url!, database.Data.version, true)
            : Missing("model-target data-set file"));
    }

    public void UniversalLinkActivated(DeepLinkActivation activation)
    {
        // Link text comes from outside the app, so it is escaped before it enters the log.
        DebugZDL.Log(this, "ulink: " + LogText.Escape(activation.RawQuery));
        foreach (var (key, value) in activation.Query) DebugZDL.Log(this, "   [" + LogText.Escape(key) + "] : " + LogText.Escape(value));
        // Forced: an identical link opened again must reach its handlers again.
        universalLinkActivation.OnNext(activation);
    }

    /// <summary>
    /// Parses fully before publishing, so a broken or empty table leaves the current rims and rim
    /// dictionaries alone.
    /// </summary>
    private void RimTableLoaded(string? text)
    {
        KalveroRimSetup? rimSetup;
        try
        {
            // Empty text takes the same path as a JSON null and is reported below as an empty
            // table.
            rimSetup = string.IsNullOrEmpty(text) ? null : ParseGlobalRimSetup(text);
        }
        catch (JsonException e)
        {
            DebugZDL.LogError(this, "rim table could not be read: " + e.Message);
            return;
        }
        if (rimSetup is null)
        {
            DebugZDL.LogError(this, "rim table is empty");
            return;
        }
        AppState.availableRims.Value = new List<KalveroRimModel>(rimSetup.Rims ?? []);
        CarConfigRx.SetupRimDictionaries(rimSetup);
        var assets = AssetsService.Instance;
        if (assets is null) return;
        foreach (var rim in rimSetup.Rims ?? [])
        {
            // Outside the join: a missing rim image must not hold back the data sets' ready flag.
            if (HasUrl(rim?.Thumbnail)) assets.RequestTextureAsset("", rim!.Thumbnail!.url!, rim.Thumbnail.version, false).Subscribe(static _ => { }, IgnoreEnd);
        }
    }

    /// <summary>
    /// Keeps the result list complete: a missing address, or no asset service, yields a stream that
    /// gives false instead of no stream at all.
    /// </summary>
    private Observable<bool> RequestTexture(AssetModel? asset, string what) =>
        HasUrl(asset) && AssetsService.Instance is { } assets
            ? assets.RequestTextureAsset("", asset!.url!, asset.version, false)
            : Missing(what);

    // An entry the catalogue should carry but lacks counts as a failed request, so the flag never claims success.
    private Observable<bool> Missing(string what)
    {
        DebugZDL.LogError(this, "catalogue entry without asset: " + what);
        // Emits false and completes during Subscribe, so WhenAll has to cope with streams that end
        // while it is still subscribing.
        return Observable.Return(false);
    }

    private void OnPreCacheEnded(bool[] results)
    {
        // Starts true, so an empty result list, as from a catalogue without models, counts as
        // loaded.
        var allLoaded = true;
        foreach (var loaded in results)
        {
            if (loaded) continue;
            allLoaded = false;
            break;
        }
        if (allLoaded) DebugZDL.Log(this, AllLoadedMessage);
        else DebugZDL.LogError(this, NotAllLoadedMessage);

        var assets = AssetsService.Instance;
        // The maps are cleared after success and failure alike, and before the flag is set, so
        // listeners to the flag run with them already emptied.
        assets?.ClearTextureMap("silhouette");
        assets?.ClearTextureMap("funfact");
        assets?.ClearTextureMap("rims");
        AppState.mtDatabasesReadyStatus.Value = allLoaded;
    }

    /// <summary>
    /// Calls <paramref name="done"/> once every stream has ended, with each stream's last value (false for one that
    /// ended without a value or with an error); at once for no streams.
    /// </summary>
    internal static void WhenAll(IReadOnlyList<Observable<bool>> requests, Action<bool[]> done)
    {
        var results = new bool[requests.Count];
        // Holds the full count before the first Subscribe. With three requests of which the first
        // ends at once, it drops to 2 and done still waits. The decrement is a plain one, so the
        // streams are expected to end on one thread.
        var remaining = requests.Count;
        if (remaining == 0)
        {
            done(results);
            return;
        }
        for (var i = 0; i < requests.Count; i++)
        {
            // A for loop shares i between its lambdas; without this copy, a stream ending after
            // the loop would write to results[Count], past the end of the array.
            var index = i;
            requests[i].Subscribe(
                value => results[index] = value,
                result =>
                {
                    // Overrides a true that the stream may have emitted before it failed.
                    if (result.IsFailure) results[index] = false;
                    if (--remaining == 0) done(results);
                });
        }
    }

    /// <summary>
    /// Covers a null asset as well as a null or empty address; the null-forgiving accesses after it
    /// rely on that.
    /// </summary>
    private static bool HasUrl(AssetModel? asset) => !string.IsNullOrEmpty(asset?.url);

    // The asset service has already logged why a load failed.
    private static void IgnoreEnd(Result result)
    {
    }
}
