using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Newtonsoft.Json;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

/// <summary>
/// Loads the font set named in the app settings, makes the first font of the configured order the master font
/// with the others as its fallbacks, and gives every label below <see cref="Root"/> that master font, so that the
/// scripts of all listed languages can be shown.
/// </summary>
public sealed class FontAssetService : SingletonBehaviour<FontAssetService>
{
    [SerializeField] private SceneObject? _root;

    private IDisposable? _documentSubscription;
    private IDisposable? _bundleSubscription;

    /// <summary>Loads a font bundle (URL, version) through the asset service, without forcing the cache.</summary>
    public static Func<string, long, Observable<AssetBundle>> BundleLoader { get; set; } = LoadBundleThroughAssetService;

    /// <summary>The scene object below which every label receives the master font.</summary>
    public SceneObject? Root
    {
        get => _root;
        set => _root = value;
    }

    /// <summary>The master font of the last applied font set; none before.</summary>
    public FontAsset? MasterFont { get; private set; }

    protected override void Start() => _documentSubscription = SettingsService.Instance?.SettingsJsonResponse.Subscribe(SetupFonts);

    protected override void OnDestroy()
    {
        _documentSubscription?.Dispose();
        _bundleSubscription?.Dispose();
    }

    /// <summary>Reads the "fonts" of the app settings and loads that font set.</summary>
    public void SetupFonts(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        FontAssetModel? fonts;
        try
        {
            fonts = ReadFonts(text);
        }
        catch (JsonException exception)
        {
            DebugZDL.LogError(this, "font settings could not be read: " + exception.Message);
            return;
        }
        if (fonts == null)
        {
            DebugZDL.Log(this, "<color=red>no font assets defined.</color>");
            return;
        }
        DebugZDL.Log(this, "<color=red>load font assets.</color>");
        LoadAssetFromServer(fonts);
    }

    /// <summary>Loads the bundle of the font set and applies it when it arrives.</summary>
    public void LoadAssetFromServer(FontAssetModel fonts)
    {
        _bundleSubscription?.Dispose();
        var asset = fonts.FontAsset;
        if (asset == null || string.IsNullOrEmpty(asset.url))
        {
            DebugZDL.LogErrorFormat(this, "Error loading font asset bundle. {0}", "no font bundle address given");
            return;
        }
        _bundleSubscription = BundleLoader(asset.url, asset.version).Subscribe(
            bundle =>
            {
                var master = SetMasterFontAndOrder(fonts, ExtractFonts(bundle));
                if (master != null)
                {
                    ResetFont(master);
                }
            },
            result =>
            {
                if (result.IsFailure)
                {
                    DebugZDL.LogErrorFormat(this, "Error loading font asset bundle. {0}", result.Exception?.Message);
                }
            });
    }

    /// <summary>Every font of the bundle, keyed by the file-name part of its name.</summary>
    public Dictionary<string, FontAsset> ExtractFonts(AssetBundle bundle)
    {
        var fonts = new Dictionary<string, FontAsset>(StringComparer.Ordinal);
        if (bundle.GetAllAssetNames().Length == 0)
        {
            DebugZDL.Log(this, "no assets found in asset set.");
            return fonts;
        }
        foreach (var data in bundle.LoadAllAssets<FontData>())
        {
            var name = Path.GetFileNameWithoutExtension(data.Name);
            var font = FontAsset.FromBytes(data.Bytes, name);
            if (font == null)
            {
                continue;
            }
            fonts[name] = font;
            DebugZDL.Log(this, "added font asset set " + name + ".");
        }
        // A "<name>-Bold" file is the bold face of "<name>", so bold texts keep a real bold face after the switch.
        foreach (var (name, font) in fonts)
            if (fonts.TryGetValue(name + "-Bold", out var bold)) font.BoldFace = bold;
        return fonts;
    }

    /// <summary>
    /// The first font of the order that the map holds, with exactly the further fonts found as its fallbacks, in
    /// order; none when no font of the order is in the map.
    /// </summary>
    public FontAsset? SetMasterFontAndOrder(FontAssetModel fonts, IReadOnlyDictionary<string, FontAsset> map)
    {
        FontAsset? master = null;
        foreach (var name in fonts.FontOrder ?? [])
        {
            if (!map.TryGetValue(name ?? "", out var font))
            {
                DebugZDL.LogError(this, "font " + name + " not found!");
                continue;
            }
            if (master == null)
            {
                master = font;
                master.Fallbacks.Clear();
                DebugZDL.Log(this, "first font: " + name);
            }
            else
            {
                master.Fallbacks.Add(font);
                DebugZDL.Log(this, "fallback font:" + name);
            }
        }
        MasterFont = master ?? MasterFont;
        return master;
    }

    /// <summary>Gives every label below the root, inactive ones included, this font.</summary>
    public void ResetFont(FontAsset font)
    {
        var labels = IsAlive(_root) ? _root!.GetComponentsInChildren<Label>(includeInactive: true) : Array.Empty<Label>();
        DebugZDL.Log(this, "<color=white>updating #" + labels.Length + " text assets</color> to master font " + font.Name + ".");
        foreach (var label in labels)
        {
            SetTextMeshFont(label, font);
        }
    }

    public void SetTextMeshFont(Label label, FontAsset font) => label.Font = font;

    /// <summary>"fonts" of the "appsettings" object; none when either is absent.</summary>
    internal static FontAssetModel? ReadFonts(string text) =>
        JsonConvert.DeserializeObject<AppSettingsContainer>(text)?.AppSettings?.Fonts;

    private static Observable<AssetBundle> LoadBundleThroughAssetService(string url, long version)
    {
        var service = AssetsService.Instance ?? throw new InvalidOperationException("the asset service is not available");
        // The asset service has logged why a body is not a bundle; here it only ends the load.
        return Observable.Create<AssetBundle>(observer => service.LoadAssetBundle(url, version, false).Subscribe(bundle =>
        {
            if (bundle is null)
            {
                observer.OnCompleted(Result.Failure(new InvalidDataException("the font bundle " + url + " could not be opened")));
                return;
            }
            observer.OnNext(bundle);
        }, observer.OnCompleted));
    }
}
