using System.Collections;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace KalveroLens.Engine;

/// <summary>A bundle was refused or one of its entries could not be read; the message is the whole explanation.</summary>
public sealed class AssetBundleException(string message) : Exception(message);

/// <summary>
/// A loaded asset bundle: a signature, then a zip archive with "manifest.json", scene documents, models, textures,
/// texts and fonts. Entries are read from memory by name on demand, never extracted to disk. While the bundle is
/// loaded its scenes can be loaded through <see cref="SceneManager.LoadSceneAsync"/> by path or by scene name.
/// Only one bundle of a name can be loaded at a time.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private const long MaxManifestBytes = 4L * 1024 * 1024;
    private static readonly ConditionalWeakTable<World, List<AssetBundle>> LoadedByWorld = new();

    private readonly World _world;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly BundleManifest _manifest;
    private readonly BundleLimits _limits;
    private readonly Dictionary<BundleAssetEntry, EngineObject> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BundleAssetEntry, GltfModel> _models = new(ReferenceEqualityComparer.Instance);
    private readonly SceneSource _sceneSource;
    private readonly SceneTypeRegistry _sceneTypes;

    private AssetBundle(World world, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleManifest manifest, BundleLimits limits, SceneTypeRegistry sceneTypes)
    {
        _sceneTypes = sceneTypes;
        _world = world;
        _zip = zip;
        _entries = entries;
        _manifest = manifest;
        _limits = limits;
        Name = manifest.Name;
        _sceneSource = new SceneSource(this);
    }

    /// <summary>True after <see cref="Unload"/>; nothing more can be loaded from it.</summary>
    public bool IsUnloaded { get; private set; }

    internal BundleLimits Limits => _limits;

    /// <summary>The part of a refusal's reason that says a bundle of the same name is loaded already.</summary>
    public const string AlreadyLoadedReason = "another asset bundle with the same name is already loaded";

    /// <summary>Loads a bundle from its bytes; null with one error line when it is refused.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data) => LoadFromMemory(data, BundleLimits.Default);

    public static AssetBundle? LoadFromMemory(byte[] data, BundleLimits limits, SceneTypeRegistry? sceneTypes = null)
    {
        if (TryLoadFromMemory(data, limits, out var bundle, out var error, sceneTypes)) return bundle;
        Log.Error(error);
        return null;
    }

    /// <summary>
    /// As <see cref="LoadFromMemory(byte[], BundleLimits, SceneTypeRegistry)"/>, handing the reason back instead of
    /// logging it. The bundle's scenes may use only the types and operations of <paramref name="sceneTypes"/> (the
    /// app's own registry when none is given; downloaded bundles pass the content registry).
    /// </summary>
    public static bool TryLoadFromMemory(byte[] data, BundleLimits limits, out AssetBundle? bundle, out string error, SceneTypeRegistry? sceneTypes = null)
    {
        bundle = null;
        error = "";
        ZipArchive? zip = null;
        try
        {
            bundle = Open(data, limits, sceneTypes ?? ComponentRegistry.App, out zip);
            return true;
        }
        catch (AssetBundleException ex)
        {
            zip?.Dispose();
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Whether a refusal only says a bundle of that name is loaded already (the bytes themselves may be fine).</summary>
    public static bool IsNameInUse(string error) => error.Contains(AlreadyLoadedReason, StringComparison.Ordinal);

    /// <summary>Loads across frames: the bundle is read on the frame after the call.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, BundleLimits? limits = null)
    {
        var request = new AssetBundleCreateRequest();
        Routines.Start(LoadLater(request, data, limits ?? BundleLimits.Default));
        return request;
    }

    private static IEnumerator LoadLater(AssetBundleCreateRequest request, byte[] data, BundleLimits limits)
    {
        yield return null;
        request.Progress = 0.5f;
        request.Complete(LoadFromMemory(data, limits));
    }

    /// <summary>Every bundle loaded in the current world, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() =>
        World.HasCurrent && LoadedByWorld.TryGetValue(World.Current, out var list) ? list.ToArray() : Array.Empty<AssetBundle>();

    public string[] GetAllScenePaths() => _manifest.Scenes.ToArray();

    public string[] GetAllAssetNames() => _manifest.Assets.Where(a => a.Type != BundleAssetType.Scene).Select(a => a.Name).ToArray();

    public bool Contains(string name) => Candidates(name).Any();

    /// <summary>
    /// The asset of that name (manifest name, entry path or file name) as T, or null. Texts and textures are loaded
    /// once and shared; a model is instantiated as a new root object of the current scene on every call.
    /// Materials and meshes of the bundle's models are found by their own names.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded()) return null;
        foreach (var asset in Candidates(name))
        {
            if (!Fits(asset.Type, type)) continue;
            return asset.Type == BundleAssetType.Model ? InstantiateModel(asset, null) : LoadCached(asset);
        }
        if (type == typeof(Material) || type == typeof(Mesh))
            return ModelParts(type).FirstOrDefault(o => o.Name == name);
        return null;
    }

    /// <summary>Every asset that can be loaded as T (models are instantiated, one root each).</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        if (!CheckLoaded()) return Array.Empty<T>();
        var result = new List<T>();
        foreach (var asset in _manifest.Assets)
        {
            if (!Fits(asset.Type, typeof(T))) continue;
            var obj = asset.Type == BundleAssetType.Model ? InstantiateModel(asset, null) : LoadCached(asset);
            if (obj is T t) result.Add(t);
        }
        if (typeof(T) == typeof(Material) || typeof(T) == typeof(Mesh)) result.AddRange(ModelParts(typeof(T)).OfType<T>());
        return result.ToArray();
    }

    /// <summary>Builds the model's node hierarchy under <paramref name="parent"/> (a new root when null); null when the model is unknown or broken.</summary>
    public SceneObject? InstantiateModel(string name, Transform? parent)
    {
        if (!CheckLoaded()) return null;
        var asset = Candidates(name).FirstOrDefault(a => a.Type == BundleAssetType.Model);
        return asset is null ? null : InstantiateModel(asset, parent);
    }

    /// <summary>
    /// Releases the bundle: its scenes can no longer be loaded and its name is free again. With
    /// <paramref name="unloadAllLoadedObjects"/> the textures, texts, fonts, materials and meshes loaded from it are
    /// destroyed too; scene objects stay with their scenes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (LoadedByWorld.TryGetValue(_world, out var list)) list.Remove(this);
        _world.Scenes.RemoveSource(_sceneSource);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values) _world.DestroyNow(obj);
            foreach (var model in _models.Values) model.DestroyAssets(_world);
        }
        _loaded.Clear();
        _models.Clear();
        _zip.Dispose();
        if (!IsDestroyed) _world.DestroyNow(this);
    }

    internal override void OnDestroyedByWorld()
    {
        if (!IsUnloaded) Unload(false);
    }

    // ----- opening and checking -----

    private static AssetBundle Open(byte[] data, BundleLimits limits, SceneTypeRegistry sceneTypes, out ZipArchive? zip)
    {
        zip = null;
        if (data is null || data.Length < BundleFormat.SignatureLength) throw Refused("the data is too short to be an asset bundle");
        if (!BundleFormat.HasSignature(data)) throw Refused("the data does not start with the asset bundle signature");
        try
        {
            zip = new ZipArchive(new MemoryStream(data, BundleFormat.SignatureLength, data.Length - BundleFormat.SignatureLength, false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw Refused("the data after the signature is not a valid archive");
        }

        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            if (entries.Count >= limits.MaxEntries) throw Refused($"it has more than {limits.MaxEntries} entries");
            if (!BundleFormat.IsSafeEntryName(entry.FullName, out var why)) throw Refused($"entry '{Printable(entry.FullName)}' {why}");
            if (!entries.TryAdd(entry.FullName, entry)) throw Refused($"entry '{entry.FullName}' appears twice");
            if (entry.Length < 0 || entry.Length > limits.MaxEntryBytes)
                throw Refused($"entry '{entry.FullName}' unpacks to {entry.Length} bytes, more than the limit of {limits.MaxEntryBytes}");
            total += entry.Length;
            if (total > limits.MaxTotalBytes) throw Refused($"its entries unpack to more than the limit of {limits.MaxTotalBytes} bytes");
        }

        if (!entries.TryGetValue(BundleManifest.EntryName, out var manifestEntry)) throw Refused($"it has no '{BundleManifest.EntryName}'");
        var manifest = ReadManifest(ReadEntry(manifestEntry, Math.Min(MaxManifestBytes, limits.MaxEntryBytes)));
        CheckManifest(manifest, entries);
        // Every entry unpacks once, so a damaged bundle (a changed byte, an enciphered one deciphered wrongly) is
        // refused here rather than half-way through its scene.
        foreach (var entry in entries.Values)
        {
            try
            {
                ReadEntry(entry, limits.MaxEntryBytes);
            }
            catch (AssetBundleException ex)
            {
                throw Refused(ex.Message);
            }
        }

        var world = World.Current;
        if (LoadedByWorld.TryGetValue(world, out var loaded) && loaded.Any(b => b.Name == manifest.Name))
            throw new AssetBundleException($"The asset bundle '{manifest.Name}' can't be loaded because {AlreadyLoadedReason}.");

        var bundle = new AssetBundle(world, zip, entries, manifest, limits, sceneTypes);
        foreach (var asset in manifest.Assets)
        {
            if (asset.Type == BundleAssetType.Scene) bundle.CheckSceneDocument(asset);
            else if (asset.Type == BundleAssetType.Model) bundle.CheckModelUris(asset);
        }
        LoadedByWorld.GetOrCreateValue(world).Add(bundle);
        world.Scenes.AddSource(bundle._sceneSource);
        return bundle;
    }

    private static BundleManifest ReadManifest(byte[] bytes)
    {
        try
        {
            return JsonConvert.DeserializeObject<BundleManifest>(Encoding.UTF8.GetString(bytes)) ?? throw Refused("its manifest is empty");
        }
        catch (JsonException ex)
        {
            throw Refused($"its manifest is not valid: {ex.Message}");
        }
    }

    private static void CheckManifest(BundleManifest manifest, Dictionary<string, ZipArchiveEntry> entries)
    {
        if (manifest.Format != BundleManifest.CurrentFormat) throw Refused($"its format {manifest.Format} is not supported (expected {BundleManifest.CurrentFormat})");
        if (!BundleFormat.IsValidBundleName(manifest.Name)) throw Refused($"its name '{Printable(manifest.Name)}' is not a valid bundle name");
        var seen = new HashSet<(string, BundleAssetType)>();
        foreach (var asset in manifest.Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Name)) throw Refused("its manifest lists an asset without a name");
            if (!Enum.IsDefined(asset.Type)) throw Refused($"asset '{asset.Name}' has an unknown type");
            if (!entries.ContainsKey(asset.Entry ?? "")) throw Refused($"asset '{asset.Name}' names entry '{Printable(asset.Entry ?? "")}', which is not in the bundle");
            if (!seen.Add((asset.Name, asset.Type))) throw Refused($"asset '{asset.Name}' ({asset.Type}) is listed twice");
        }
        foreach (var path in manifest.Scenes)
            if (!manifest.Assets.Any(a => a.Type == BundleAssetType.Scene && BundleManifest.ScenePathOf(a.Entry) == path))
                throw Refused($"scene '{Printable(path ?? "")}' has no scene document in the bundle");
    }

    private void CheckSceneDocument(BundleAssetEntry asset)
    {
        JObject document;
        try
        {
            document = SceneDocument.Parse(ReadText(asset));
        }
        catch (SceneDocumentException ex)
        {
            throw Refused($"scene '{asset.Name}': {ex.Message}");
        }
        var format = document.Value<int?>("format") ?? SceneDocument.FormatVersion;
        if (format != SceneDocument.FormatVersion) throw Refused($"scene '{asset.Name}' has document format {format} (expected {SceneDocument.FormatVersion})");
        foreach (var token in document["objects"] as JArray ?? new JArray()) CheckSceneObject(asset, token);
    }

    private void CheckSceneObject(BundleAssetEntry scene, JToken token)
    {
        if (token is not JObject obj) throw Refused($"scene '{scene.Name}' has an object that is not a JSON object");
        var name = obj.Value<string>("name") ?? "SceneObject";
        var model = obj["model"]?.Type == JTokenType.String ? obj.Value<string>("model") : null;
        if (!string.IsNullOrEmpty(model) && !Candidates(model).Any(a => a.Type == BundleAssetType.Model))
            throw Refused($"scene '{scene.Name}': object '{name}' names model '{model}', which is not in the bundle");
        foreach (var component in obj["components"] as JArray ?? new JArray())
        {
            var type = (component as JObject)?["type"]?.Type == JTokenType.String ? component.Value<string>("type") : null;
            if (type is null) throw Refused($"scene '{scene.Name}': a component of '{name}' has no type");
            if (!_sceneTypes.TryGet(type, out _)) throw Refused($"scene '{scene.Name}': component type '{type}' on '{name}' is not registered");
        }
        foreach (var child in obj["children"] as JArray ?? new JArray()) CheckSceneObject(scene, child);
    }

    private void CheckModelUris(BundleAssetEntry asset)
    {
        try
        {
            var bytes = ReadEntry(asset);
            GltfModel.CheckNodeTree(bytes, _limits);
            foreach (var uri in GltfModel.ExternalUris(bytes))
                ResolveModelFile(asset, uri);
        }
        catch (AssetBundleException ex)
        {
            throw Refused($"model '{asset.Name}': {ex.Message}");
        }
    }

    // ----- reading entries -----

    internal byte[] ReadEntry(BundleAssetEntry asset) => ReadEntry(_entries[asset.Entry], _limits.MaxEntryBytes);

    private string ReadText(BundleAssetEntry asset) => new TextAsset(asset.Name, ReadEntry(asset)).Text;

    /// <summary>Reads at most what the entry declares, and refuses an entry whose data runs past that (a lying size).</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap || entry.Length > Array.MaxLength) throw new AssetBundleException($"entry '{entry.FullName}' is larger than {cap} bytes");
        try
        {
            using var stream = entry.Open();
            var buffer = new byte[entry.Length];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new AssetBundleException($"entry '{entry.FullName}' is shorter than it declares");
                read += n;
            }
            if (stream.ReadByte() != -1) throw new AssetBundleException($"entry '{entry.FullName}' holds more data than it declares");
            // The reader stops at the declared size; data cut there, or changed, shows only in the checksum.
            if (Crc32.Of(buffer) != entry.Crc32) throw new AssetBundleException($"entry '{entry.FullName}' is damaged: its data does not match its checksum");
            return buffer;
        }
        catch (InvalidDataException ex)
        {
            throw new AssetBundleException($"entry '{entry.FullName}' is damaged: {ex.Message}");
        }
    }

    /// <summary>A file a model names (buffer or image), taken relative to the model's folder and only from inside this bundle.</summary>
    internal byte[] ResolveModelFile(BundleAssetEntry model, string uri)
    {
        var decoded = Uri.UnescapeDataString(uri);
        if (decoded.Contains("://") || decoded.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleException($"it points outside the bundle ('{Printable(uri)}')");
        var folder = model.Entry.Contains('/') ? model.Entry[..(model.Entry.LastIndexOf('/') + 1)] : "";
        var path = folder + decoded;
        if (!BundleFormat.IsSafeEntryName(decoded, out _) || !BundleFormat.IsSafeEntryName(path, out _))
            throw new AssetBundleException($"it points outside the bundle ('{Printable(uri)}')");
        if (!_entries.TryGetValue(path, out var entry)) throw new AssetBundleException($"it names '{Printable(uri)}', which is not in the bundle");
        return ReadEntry(entry, _limits.MaxEntryBytes);
    }

    // ----- assets -----

    private IEnumerable<BundleAssetEntry> Candidates(string name)
    {
        if (string.IsNullOrEmpty(name)) yield break;
        foreach (var a in _manifest.Assets)
            if (a.Name == name || a.Entry == name || a.Entry.EndsWith("/" + name, StringComparison.Ordinal))
                yield return a;
    }

    private static bool Fits(BundleAssetType kind, Type wanted) => kind switch
    {
        BundleAssetType.Model => wanted.IsAssignableFrom(typeof(SceneObject)),
        BundleAssetType.Texture => wanted.IsAssignableFrom(typeof(Texture2D)),
        BundleAssetType.Text or BundleAssetType.Data => wanted.IsAssignableFrom(typeof(TextAsset)),
        BundleAssetType.Font => wanted.IsAssignableFrom(typeof(FontData)),
        _ => false
    };

    private EngineObject? LoadCached(BundleAssetEntry asset)
    {
        if (_loaded.TryGetValue(asset, out var cached) && IsAlive(cached)) return cached;
        try
        {
            var bytes = ReadEntry(asset);
            EngineObject obj = asset.Type switch
            {
                BundleAssetType.Texture => DecodeImage(bytes, asset.Name, _limits),
                BundleAssetType.Font => new FontData(asset.Name, bytes),
                _ => new TextAsset(asset.Name, bytes)
            };
            _loaded[asset] = obj;
            return obj;
        }
        catch (AssetBundleException ex)
        {
            Log.Error($"Asset bundle '{Name}': asset '{asset.Name}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    /// <summary>PNG or JPEG into a texture, refusing images whose pixel count would exceed the limit before decoding them.</summary>
    internal static Texture2D DecodeImage(byte[] bytes, string name, BundleLimits limits)
    {
        StbImageSharp.ImageInfo? info;
        try
        {
            info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            info = null;
        }
        if (info is null) throw new AssetBundleException("it is not a PNG or JPEG image");
        if ((long)info.Value.Width * info.Value.Height > limits.MaxImagePixels)
            throw new AssetBundleException($"the image is {info.Value.Width} × {info.Value.Height} pixels, more than the limit of {limits.MaxImagePixels}");
        return Texture2D.FromImageBytes(bytes, name) ?? throw new AssetBundleException("the image could not be decoded");
    }

    private GltfModel? Model(BundleAssetEntry asset)
    {
        if (_models.TryGetValue(asset, out var model)) return model;
        try
        {
            model = GltfModel.Load(this, asset);
        }
        catch (AssetBundleException ex)
        {
            Log.Error($"Asset bundle '{Name}': model '{asset.Name}' could not be loaded: {ex.Message}");
            return null;
        }
        _models[asset] = model;
        return model;
    }

    private SceneObject? InstantiateModel(BundleAssetEntry asset, Transform? parent)
    {
        var model = Model(asset);
        if (model is null) return null;
        if (parent is not null) return model.Instantiate(parent);
        var root = new SceneObject(asset.Name);
        model.Instantiate(root.Transform);
        return root;
    }

    private IEnumerable<EngineObject> ModelParts(Type type)
    {
        foreach (var asset in _manifest.Assets.Where(a => a.Type == BundleAssetType.Model).ToArray())
        {
            var model = Model(asset);
            if (model is null) continue;
            if (type == typeof(Material)) foreach (var m in model.Materials) yield return m;
            else foreach (var m in model.Meshes) yield return m;
        }
    }

    private bool CheckLoaded()
    {
        if (!IsUnloaded) return true;
        Log.Error($"Asset bundle '{Name}' has been unloaded; nothing can be loaded from it.");
        return false;
    }

    private static AssetBundleException Refused(string reason) => new($"Asset bundle refused: {reason}.");

    private static string Printable(string text) => new(text.Select(ch => char.IsControl(ch) ? '?' : ch).Take(200).ToArray());

    /// <summary>The bundle's scenes, by path or scene name; scene documents resolve assets only inside this bundle.</summary>
    private sealed class SceneSource(AssetBundle bundle) : ISceneSource, IAssetResolver
    {
        public Action<Scene>? Find(string nameOrPath)
        {
            if (bundle.IsUnloaded) return null;
            foreach (var asset in bundle._manifest.Assets)
            {
                if (asset.Type != BundleAssetType.Scene) continue;
                var path = BundleManifest.ScenePathOf(asset.Entry);
                if (path != nameOrPath && BundleManifest.SceneNameOf(path) != nameOrPath) continue;
                return scene =>
                {
                    scene.TypeRegistry = bundle._sceneTypes;
                    SceneDocument.Populate(scene, SceneDocument.Parse(bundle.ReadText(asset)), this, bundle._sceneTypes);
                };
            }
            return null;
        }

        public EngineObject? Resolve(string name, Type type)
        {
            if (type.IsAssignableFrom(typeof(SceneObject))) return null;
            // A sprite named by a scene is the whole of an image of the bundle, pivot in its centre.
            if (type == typeof(UI.Sprite))
                return bundle.LoadAsset(name, typeof(Texture2D)) is Texture2D texture ? UI.Sprite.Create(texture) : null;
            return bundle.LoadAsset(name, type);
        }

        public SceneObject? InstantiateModel(string name, Transform parent) => bundle.InstantiateModel(name, parent);
    }
}

/// <summary>A bundle load that completes on a later frame; wait on it in a routine.</summary>
public sealed class AssetBundleCreateRequest : IYieldInstruction
{
    internal AssetBundleCreateRequest()
    {
    }

    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    /// <summary>The bundle once done; null when it was refused (the reason is in the log).</summary>
    public AssetBundle? AssetBundle { get; private set; }
    public bool KeepWaiting => !IsDone;

    public event Action<AssetBundleCreateRequest>? Completed;

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
