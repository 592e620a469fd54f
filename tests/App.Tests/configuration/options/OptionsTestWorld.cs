/*
 * Test support for the option screens: a disposable world that fills the static car tables and
 * swaps global hooks, and a rig that builds a carousel by hand. OptionsTestWorld wraps a
 * ConfigTestWorld and forwards stepping and log counting to it, while its hooks write into lists
 * that a test reads. Since CarConfigRx, OptionsHooks and AnalyticsManager hold static state, the
 * world has to exist before code that relies on them runs, and be disposed when the test ends.
 * CarouselRig needs no world to build; it only creates and links scene objects.
 */
using KalveroLens.App.Tests.Configuration.State;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Newtonsoft.Json;
using R3;
using Wexmoor.Kalvero.Configuration;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.Options;

/// <summary>
/// The configuration test world with the sample colour and rim tables, analytics recorded, and sprites served from
/// memory by URL; the option hooks are put back afterwards.
/// </summary>
internal sealed class OptionsTestWorld : IDisposable
{
    private readonly ConfigTestWorld _inner;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the hooks as they were
    /// before the replacement.
    /// </summary>
    private readonly Func<string, AssetModel, Observable<Sprite?>> _previousLoadSprite = OptionsHooks.LoadSprite;
    private readonly Func<Zandrel.UtilityKit.Socket, bool> _previousDriving = OptionsHooks.IsDrivingSetup;

    public OptionsTestWorld()
    {
        _inner = new ConfigTestWorld();
        CarConfigRx.SetupColorDictionary(ConfigTestWorld.Table("colors.json"));
        CarConfigRx.SetupRimDictionaries(JsonConvert.DeserializeObject<KalveroRimSetup>(ConfigTestWorld.Table("rims.json")));
        AnalyticsManager.plugin = Analytics;
        // Looks in Sprites at the moment of the request, so a test may register a sprite after
        // building the world. A null url becomes the empty key, and a url with no entry emits one
        // null sprite instead of an error.
        OptionsHooks.LoadSprite = (map, asset) =>
        {
            Requested.Add(map + " " + asset.url);
            return Observable.Return(Sprites.GetValueOrDefault(asset.url ?? ""));
        };
    }

    public World World => _inner.World;
    public List<string> Lines => _inner.Lines;
    public RecordingAnalytics Analytics { get; } = new();
    public Dictionary<string, Sprite?> Sprites { get; } = new();
    public List<string> Requested { get; } = new();
    public CarConfigRx Config => CarConfigRx.Instance!;

    public int Count(string fragment) => _inner.Count(fragment);

    public void Step(int frames = 1) => _inner.Step(frames);

    /// <summary>
    /// Counts 60 frames to the second, rounds up and adds one, so a timed effect has passed its
    /// end: 0.5 seconds gives 30 + 1 = 31 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60) + 1);

    /// <summary>A loaded car: the model socket with a variant switcher over one switchable part.</summary>
    public global::VariantSwitcher AddCar()
    {
        var socket = new SceneObject(CarConfigRx.ModelSocketName);
        socket.AddComponent<Zandrel.UtilityKit.Socket>();
        // The name matches the key "part" in the PART mesh list handed to Initialize below.
        var part = new SceneObject("part");
        part.Transform.SetParent(socket.Transform, false);
        var switcher = socket.AddComponent<global::VariantSwitcher>();
        switcher.Initialize(socket, [new Material { Name = "M" }], """{"PART":{"MeshList":{"part":true}}}""", "", """{"Rim":""}""", """{}""");
        return switcher;
    }

    /// <summary>
    /// Puts the static hooks back; without this the next test would inherit a sprite loader that
    /// writes into this world's lists. The wrapped world goes last.
    /// </summary>
    public void Dispose()
    {
        OptionsHooks.LoadSprite = _previousLoadSprite;
        OptionsHooks.IsDrivingSetup = _previousDriving;
        AnalyticsManager.plugin = null!;
        _inner.Dispose();
    }

    internal sealed class RecordingAnalytics : IAnalyticsPlugin
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// Flattens an event into one line in parameter order, for example "press_nav |
        /// name=radial-screenshot | label=kalvero lens/ar-mode", so tests can compare whole events
        /// as text.
        /// </summary>
        public void LogEvent(string name, AnalyticsParameter[] parameters) =>
            Events.Add(string.Join(" | ", new[] { name }.Concat(parameters.Select(p => p.name + "=" + p.value))));

        public void SetCurrentScreen(string name, string value) { }
        public void SetUserId(string id) { }
        public void SetUserProperty(string name, string value) { }
        public void SetAnalyticsCollection(bool enable) { }
    }
}

/// <summary>A carousel with its builder and a cell template, as a scene would set it up.</summary>
internal sealed class CarouselRig
{
    public CarouselRig(int toolSprites = 3, string name = "list")
    {
        Root = new SceneObject(name);
        Scroller = Root.AddComponent<CarouselScroller>();
        var template = new SceneObject("cell");
        template.Transform.SetParent(Root.Transform, false);
        Template = template.AddComponent<KalveroIconScrollViewCell>();
        var icon = new SceneObject("icon");
        icon.Transform.SetParent(template.Transform, false);
        Template.icon = icon.AddComponent<Image>();
        var border = new SceneObject("border");
        border.Transform.SetParent(template.Transform, false);
        Template.selectionBorder = border.AddComponent<Image>();
        Template.button = template.AddComponent<Button>();
        var message = new SceneObject("message");
        message.Transform.SetParent(template.Transform, false);
        Template.message = message.AddComponent<Label>();
        message.SetActive(false);
        View = Root.AddComponent<KalveroIconScrollView>();
        View.scrollPositionController = Scroller;
        View.CellTemplate = Template;
        Setup = Root.AddComponent<KalveroToolScrollSetup>();
        Setup.scrollView = View;
        for (var i = 0; i < toolSprites; i++) Setup.ToolSprites.Add(NewSprite("tool" + i));
    }

    public SceneObject Root { get; }
    public CarouselScroller Scroller { get; }
    public KalveroIconScrollViewCell Template { get; }
    public KalveroIconScrollView View { get; }
    public KalveroToolScrollSetup Setup { get; }

    public static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(1, 1));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Single throws when no cell or more than one carries the index, so a lookup also proves that
    /// the index is unique among the view's cells.
    /// </summary>
    public KalveroIconScrollViewCell Cell(int index) => View.Cells.Single(c => c.Index == index);
}
