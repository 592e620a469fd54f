using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

public partial class AssetsService
{
    /// <summary>Shown by views in place of sprites whose map was cleared; set in the scene.</summary>
    [SerializeField] private Sprite? _replacementSprite = null;

    private readonly Dictionary<string, Dictionary<string, Texture2D>> _texturesNamedMaps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Sprite>> _spritesNamedMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ISpriteTextureUsage>> _spriteUsageMap = new(StringComparer.Ordinal);

    public Sprite? GetReplacementSprite() => _replacementSprite;

    /// <summary>
    /// The image at <paramref name="url"/> as a texture held in the map <paramref name="mapName"/>, with a sprite over
    /// all of it; a URL the map already holds is answered from memory. Emits null when no source answered or the
    /// body is not an image.
    /// </summary>
    public Observable<Texture2D?> LoadTextureAsset(string mapName, string url, long version, bool forceUseCache)
    {
        var textures = TextureMap(mapName);
        if (textures.TryGetValue(url, out var known)) return Observable.Return<Texture2D?>(known);
        return LoadAssetRequest(url, version, forceUseCache, AssetKind.Image, AssetChecks.Image).Select(response =>
        {
            using (response)
            {
                if (response.IsEmpty)
                {
                    DebugZDL.LogError(this, "Asset Service request is empty!");
                    return null;
                }
                var texture = response.Bytes is { } bytes ? Texture2D.FromImageBytes(bytes, url) : null;
                if (texture is null)
                {
                    DebugZDL.LogError(this, "Asset Service trying to load a non supported asset!");
                    return null;
                }
                // The map may have been cleared meanwhile, or another request for the URL finished first.
                textures = TextureMap(mapName);
                if (textures.TryGetValue(url, out var stored))
                {
                    EngineObject.DestroyImmediate(texture);
                    return stored;
                }
                texture.WrapMode = TextureWrapMode.Clamp;
                // Downloaded pictures are only drawn: once uploaded they need no copy in memory.
                texture.MakeNoLongerReadable();
                textures[url] = texture;
                if (!_spritesNamedMap.TryGetValue(mapName, out var sprites)) _spritesNamedMap[mapName] = sprites = new(StringComparer.Ordinal);
                if (!sprites.ContainsKey(url)) sprites[url] = Sprite.Create(texture);
                return (Texture2D?)texture;
            }
        });
    }

    private Dictionary<string, Texture2D> TextureMap(string mapName)
    {
        if (!_texturesNamedMaps.TryGetValue(mapName, out var map)) _texturesNamedMaps[mapName] = map = new(StringComparer.Ordinal);
        return map;
    }

    /// <summary>
    /// Releases every texture and sprite of a map: registered views are told first, while the sprites still exist,
    /// then sprites and textures are destroyed at once. Views stay registered.
    /// </summary>
    public void ClearTextureMap(string mapName)
    {
        if (!_texturesNamedMaps.TryGetValue(mapName, out var textures))
        {
            DebugZDL.Log(this, "no tex map stored " + mapName);
            return;
        }
        DebugZDL.Log(this, "tex map cleared " + mapName);
        if (_spriteUsageMap.TryGetValue(mapName, out var views))
        {
            // A copy, so a view that unregisters while it is told does not disturb the others.
            foreach (var view in views.ToArray())
            {
                try
                {
                    view.OnSpriteTextureMapCleared();
                }
                catch (Exception e)
                {
                    DebugZDL.LogError(this, "sprite exception: " + e.Message);
                }
            }
        }
        _spritesNamedMap.TryGetValue(mapName, out var sprites);
        foreach (var (url, texture) in textures)
        {
            if (sprites is not null && sprites.Remove(url, out var sprite)) EngineObject.DestroyImmediate(sprite);
            EngineObject.DestroyImmediate(texture);
        }
        textures.Clear();
        GC.Collect();
    }

    public void RegisterSpriteTextureUsage(string mapName, ISpriteTextureUsage view)
    {
        if (!_spriteUsageMap.TryGetValue(mapName, out var views)) _spriteUsageMap[mapName] = views = new();
        views.Add(view);
        DebugZDL.Log(this, "register " + mapName + " sprite usage " + view.name);
    }

    public void UnregisterSpriteTextureUsage(string mapName, ISpriteTextureUsage view)
    {
        if (!_spriteUsageMap.TryGetValue(mapName, out var views))
        {
            DebugZDL.Log(this, "trying to unregister sprite tex usage without registering first!");
            return;
        }
        views.Remove(view);
        DebugZDL.Log(this, "unregister " + mapName + " sprite usage " + view.name);
    }

    /// <summary>
    /// An asset held in memory: a text, bytes or bundle by URL, or a sprite or texture of the map
    /// <paramref name="mapName"/>. None, with an error line, when it is not held.
    /// </summary>
    public T? GetAsset<T>(string name, string mapName = "") where T : class
    {
        object? found = null;
        var type = typeof(T);
        if (type == typeof(string)) found = _textMap.GetValueOrDefault(name);
        else if (type == typeof(byte[])) found = _binaryMap.GetValueOrDefault(name);
        else if (type == typeof(AssetBundle)) found = _bundlesMap.GetValueOrDefault(name);
        else if (type == typeof(Sprite)) found = _spritesNamedMap.GetValueOrDefault(mapName)?.GetValueOrDefault(name);
        else if (type == typeof(Texture2D) || type == typeof(Texture)) found = _texturesNamedMaps.GetValueOrDefault(mapName)?.GetValueOrDefault(name);
        else return null;
        if (found is T asset) return asset;
        DebugZDL.LogErrorFormat(this, "asset of type {0} with name {1} not found", type, name);
        return null;
    }
}
