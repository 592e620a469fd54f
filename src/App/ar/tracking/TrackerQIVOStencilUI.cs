/*
 * Follows the current derivative from Awake to OnDestroy, looks up its model-target record and
 * loads the record's stencil texture into a texture map of its own, from which the image gets its
 * sprite. One mask request is held at a time, and a derivative with a record replaces the previous
 * one.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR.Tracking;

/// <summary>Shows the stencil mask of the current car's model target on the scan screen.</summary>
public class TrackerQIVOStencilUI : Behaviour
{
    public const string StencilMapName = "stencil";

    [SerializeField] private Image? _stencilMask;

    private IDisposable? _derivativeSubscription;
    private IDisposable? _maskRequest;

    public Image? StencilMask
    {
        get => _stencilMask;
        set => _stencilMask = value;
    }

    /// <summary>
    /// Subscribing also delivers the present value, so a car chosen earlier gets its mask at once.
    /// </summary>
    protected override void Awake() => _derivativeSubscription = VehicleState.currentDerivative.Subscribe(OnDerivativeSelected);

    protected override void OnDestroy()
    {
        _derivativeSubscription?.Dispose();
        _maskRequest?.Dispose();
    }

    public void OnDerivativeSelected(KalveroDerivativeModel? derivative)
    {
        var record = derivative is null ? null : AppState.GetTrackerMTDataset(derivative);
        if (record is null)
        {
            if (derivative is not null) DebugZDL.LogError(this, "no model-target data available for derivative " + derivative.KalveroId);
            // Without a record the earlier mask and its request are left as they are.
            return;
        }
        var assets = AssetsService.Instance;
        if (assets is null) return;
        // Disposed before the map is cleared, so a late result for the previous car cannot set its
        // sprite.
        _maskRequest?.Dispose();
        assets.ClearTextureMap(StencilMapName);
        var mask = record.StencilMask;
        if (_stencilMask is null || string.IsNullOrEmpty(mask?.url)) return;
        var url = mask.url;
        _maskRequest = assets.LoadTextureAsset(StencilMapName, url, mask.version, false).Subscribe(texture =>
        {
            // The image may have been destroyed during the load; a null texture leaves the old
            // sprite in place.
            if (texture is null || !IsAlive(_stencilMask)) return;
            _stencilMask.Sprite = assets.GetAsset<Sprite>(url, StencilMapName);
        });
    }
}
