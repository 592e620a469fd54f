using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// What the option lists, the tool menu and the preview need from the AR experience and the asset service. Each has
/// a working default; the parts that own the real thing replace it at start-up.
/// </summary>
public static class OptionsHooks
{
    private static readonly WorldLocal<ReactiveProperty<bool>> _isARNativeActive = new(static () => new ReactiveProperty<bool>(false));

    /// <summary>
    /// The AR state's plane-mode flag: false until the AR state's first frame. The AR state
    /// publishes into this one property, per world, so a new world starts outside plane mode.
    /// </summary>
    public static ReactiveProperty<bool> isARNativeActive => _isARNativeActive.Value;

    /// <summary>
    /// Whether the car under the model socket may be driven: true when it has no wheel rig, else the rig's
    /// driving set-up flag. The wheel rig replaces this.
    /// </summary>
    public static Func<Socket, bool> IsDrivingSetup { get; set; } = static socket =>
        socket.GetComponentInChildren<SetupWheelConfigurationWXM>(true) is not { } rig || rig.IsDrivingSetup;

    /// <summary>Requests an image into a named texture map and emits its sprite (or null) once the request ended.</summary>
    public static Func<string, AssetModel, Observable<Sprite?>> LoadSprite { get; set; } = DefaultLoadSprite;

    public static Observable<Sprite?> DefaultLoadSprite(string mapName, AssetModel asset)
    {
        var assets = AssetsService.Instance;
        if (assets is null || string.IsNullOrEmpty(asset.url)) return Observable.Return<Sprite?>(null);
        var url = asset.url!;
        return assets.LoadTextureAsset(mapName, url, asset.version, false)
            .Select(texture => texture is null ? null : assets.GetAsset<Sprite>(url, mapName))
            .Catch<Sprite?, Exception>(_ => Observable.Return<Sprite?>(null));
    }
}
