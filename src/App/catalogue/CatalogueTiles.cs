using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Catalogue;

/// <summary>What the catalogue's tiles and lists share: image loading from named maps and last-row filling.</summary>
public static class CatalogueTiles
{
    public const string ModelMap = "model";
    public const string DerivativeMap = "derivative";
    public const string FunfactMap = "funfact";

    /// <summary>Each image starts its own request; the sprite comes from the map once the texture is in it.</summary>
    public static void LoadThumbnails(Image?[]? images, AssetModel? thumbnail, string mapName, Component owner, ref DisposableBag subscriptions)
    {
        if (images is null || string.IsNullOrEmpty(thumbnail?.url) || AssetsService.Instance is not { } assets) return;
        var url = thumbnail.url!;
        foreach (var image in images)
        {
            if (!EngineObject.IsAlive(image)) continue;
            var target = image!;
            assets.LoadTextureAsset(mapName, url, thumbnail.version, false).Subscribe(texture =>
            {
                if (texture is null || !EngineObject.IsAlive(target) || owner.IsDestroyed) return;
                target.Sprite = AssetsService.Instance?.GetAsset<Sprite>(url, mapName);
            }, static _ => { }).AddTo(ref subscriptions);
        }
    }

    /// <summary>
    /// Adds invisible spacers under <paramref name="parent"/> so that the last row of <paramref name="tileCount"/>
    /// tiles is full; the columns come from the list's width and the tile template's preferred width.
    /// </summary>
    public static int FillLastRow(Behaviour list, Transform parent, int tileCount, SceneObject? tileTemplate)
    {
        var listWidth = list.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        var tileWidth = tileTemplate?.GetComponent<LayoutElement>()?.PreferredWidth ?? 0f;
        // A template without a width, or a list narrower than one tile, gives no columns and so no spacers.
        var columns = tileWidth > 0 && float.IsFinite(listWidth) ? (int)MathF.Floor(listWidth / tileWidth) : 0;
        var spacers = columns > 0 ? (columns - tileCount % columns) % columns : 0;
        for (var k = spacers; k >= 1; k--)
        {
            var spacer = new SceneObject("-" + k);
            spacer.AddComponent<RectTransform>();
            spacer.AddComponent<LayoutElement>().PreferredWidth = tileWidth;
            spacer.Transform.SetParent(parent, false);
        }
        DebugZDL.Log(list, "all rows filled on " + list.SceneObject.Name + ": " + spacers + " " + listWidth);
        return spacers;
    }
}
