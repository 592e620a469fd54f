/*
 * Feeds the settings document into the shared hotspot state. Awake subscribes to the settings
 * text; each text that arrives is parsed, its hotspots are published, and only then does loading
 * of the page images start. OnDestroy ends the settings subscription and the image loads still
 * held.
 */
using KalveroLens.Engine;
using Newtonsoft.Json;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Publishes the document's hotspots and preloads every page image into the texture map "generic".</summary>
public class HotspotsController : SingletonBehaviour<HotspotsController>
{
    private IDisposable? _documentSubscription;
    private readonly CompositeDisposable _assetsSubscriptions = new();

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        _documentSubscription = SettingsService.Instance?.SettingsJsonResponse.Subscribe(SetupHotspots);
    }

    protected override void OnDestroy()
    {
        _documentSubscription?.Dispose();
        _assetsSubscriptions.Dispose();
    }

    public void SetupHotspots(string? settingsJsonResponse)
    {
        if (string.IsNullOrEmpty(settingsJsonResponse)) return;
        List<HotspotModel>? hotspots;
        AssetModel[] assets;
        try
        {
            // Both parses finish before anything is published, so a JsonException from either one
            // leaves the earlier list in place.
            hotspots = HotspotUtils.ParseHotspots(settingsJsonResponse);
            assets = HotspotUtils.ParseAssets(settingsJsonResponse).ToArray();
        }
        catch (JsonException exception)
        {
            DebugZDL.LogError(this, "hotspots could not be read: " + exception.Message);
            return;
        }
        // A document without hotspots publishes an empty list, which keeps null for the time
        // before the first document.
        HotspotsState.availableHotspots.Value = new List<HotspotModel>(hotspots ?? []);

        var service = AssetsService.Instance;
        if (service is null) return;
        // Nothing waits for the images: a popup shown earlier simply has none yet.
        _assetsSubscriptions.Add(service.LoadAssets<Texture2D>(assets)
            .Subscribe(_ => DebugZDL.Log(this, "Hotspots assets downloaded!")));
    }
}
