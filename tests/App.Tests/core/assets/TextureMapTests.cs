/*
 * Checks how the asset service loads images into named texture maps, returns sprites for them and
 * clears a map again. The content server is shared through the class fixture, while xUnit builds a
 * new instance, and with it a new AssetWorld and log list, for each test. The constructor puts the
 * bodies on the server and starts collecting log text; the tests load through Load and look
 * results up by URL and map name. Dispose then undoes the settings that outlive the instance.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class TextureMapTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly ContentServerFixture _content;
    private readonly AssetWorld _app = new(useCache: false);
    private readonly List<string> _lines = new();

    public TextureMapTests(ContentServerFixture content)
    {
        _content = content;
        content.Serve("img/thumb.png", Png);
        content.Serve("img/other.png", Png);
        content.Serve("img/not-an-image.png", "<html>");
        // These settings are static, so start from the defaults whatever ran before, then set the
        // level.
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this, later log lines would still reach this finished
        // instance and keep it alive.
        Log.MessageReceived -= OnLog;
        DebugZDL.ResetToDefaults();
        // The server outlives the test, so switched options would carry over into the next one.
        _content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    /// <summary>
    /// Stores the text alone. The tests compare line endings, so a prefix in front of the message
    /// does not matter.
    /// </summary>
    private void OnLog(string text, string stack, LogType type) => _lines.Add(text);

    /// <summary>
    /// Runs the load to its end in the test world and returns its one result, or null when no
    /// texture came out.
    /// </summary>
    private Texture2D? Load(string map, string path) =>
        _app.Run(_app.Service.LoadTextureAsset(map, _content.Url(path), 1, false)).Single;

    [Fact]
    public void TextureIsKeptPerMapWithASpriteOverAllOfIt()
    {
        var url = _content.Url("img/thumb.png");
        var texture = Load("derivative", "img/thumb.png")!;
        var sprite = _app.Service.GetAsset<Sprite>(url, "derivative")!;

        // A lookup needs both the URL and the map name, and returns the stored instance rather
        // than a copy.
        Assert.Same(texture, _app.Service.GetAsset<Texture2D>(url, "derivative"));
        Assert.Same(texture, sprite.Texture);
        // The image is 2×2, so a sprite covering it is 2 by 2, and its pivot of 0.5, 0.5 is the
        // middle.
        Assert.Equal((2f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);

        // Forget the first download, so the zero below speaks for the repeated load and the later
        // count of one for the "rims" load alone.
        _content.Server.Requests.Clear();
        Assert.Same(texture, Load("derivative", "img/thumb.png"));
        Assert.Equal(0, _content.Server.Requests.CountOf("GET", "/img/thumb.png"));

        // Another map gets its own copy, read again.
        var rims = Load("rims", "img/thumb.png")!;
        Assert.NotSame(texture, rims);
        Assert.Equal(1, _content.Server.Requests.CountOf("GET", "/img/thumb.png"));
    }

    [Theory]
    [InlineData("img/not-an-image.png", "Asset Service trying to load a non supported asset!")]
    [InlineData("img/missing.png", "Asset Service request is empty!")]
    public void NoTextureWhenTheBodyIsNoImageOrNoSourceAnswers(string path, string line)
    {
        // The first path answers with "<html>" as its body; the second was never put on the
        // server.
        Assert.Null(Load("generic", path));
        Assert.Contains(_lines, l => l.EndsWith(line, StringComparison.Ordinal));
        // A failed load must not leave a sprite behind under that URL either.
        Assert.Null(_app.Service.GetAsset<Sprite>(_content.Url(path), "generic"));
    }

    [Fact]
    public void ClearingTellsEveryViewWhileSpritesExistThenDestroysThem()
    {
        var url = _content.Url("img/thumb.png");
        var texture = Load("funfact", "img/thumb.png")!;
        var sprite = _app.Service.GetAsset<Sprite>(url, "funfact")!;
        var image = new SceneObject("Thumb").AddComponent<Image>();
        image.Sprite = sprite;
        var failing = new View("first", () => throw new InvalidOperationException("view broke"));
        var second = new View("second", () => Assert.False(sprite.IsDestroyed, "the sprite was destroyed before the view was told"));
        // The throwing view is registered first, so the second view's call shows that one failure
        // does not end the round.
        _app.Service.RegisterSpriteTextureUsage("funfact", failing);
        _app.Service.RegisterSpriteTextureUsage("funfact", second);

        _app.Service.ClearTextureMap("funfact");

        Assert.Equal((1, 1), (failing.Calls, second.Calls));
        Assert.Contains(_lines, l => l.EndsWith("sprite exception: view broke", StringComparison.Ordinal));
        // Both go: the sprite and the texture under it are destroyed, not merely dropped from the
        // map.
        Assert.True(sprite.IsDestroyed && texture.IsDestroyed);
        Assert.Null(_app.Service.GetAsset<Sprite>(url, "funfact"));
        Assert.Contains(_lines, l => l.EndsWith($"asset of type {typeof(Sprite)} with name {url} not found", StringComparison.Ordinal));

        // A view that kept the destroyed sprite still draws without failing.
        var mesh = new UiMesh();
        // Nothing is asserted here: the test passes this point if neither building the mesh nor
        // stepping a frame throws.
        image.PopulateMesh(mesh);
        _app.World.Step(1f / 60);

        // Views stay registered, and the emptied map loads afresh.
        var again = Load("funfact", "img/thumb.png")!;
        Assert.NotSame(texture, again);
        _app.Service.ClearTextureMap("funfact");
        // One call from each clearing, although the view was registered once.
        Assert.Equal(2, second.Calls);
    }

    [Fact]
    public void ClearingOrUnregisteringAnUnknownMapOnlyLogs()
    {
        // Never registered, so its call count must stay at zero.
        var view = new View("tile", () => { });
        _app.Service.ClearTextureMap("stencil");
        _app.Service.UnregisterSpriteTextureUsage("stencil", view);

        Assert.Contains(_lines, l => l.EndsWith("no tex map stored stencil", StringComparison.Ordinal));
        Assert.Contains(_lines, l => l.EndsWith("trying to unregister sprite tex usage without registering first!", StringComparison.Ordinal));
        Assert.Equal(0, view.Calls);
    }

    [Fact]
    public void LoadAssetsKeepsTheOrderAndGivesNullWhereNothingCanBeLoaded()
    {
        var assets = new[]
        {
            new AssetModel { url = _content.Url("img/other.png") },
            new AssetModel { url = "persistent://img/thumb.png" },
            new AssetModel { url = _content.Url("img/thumb.png") },
        };

        // No map name is passed; the lookups below find the textures under "generic".
        var result = _app.Run(_app.Service.LoadAssets<Texture2D>(assets)).Single;

        Assert.Equal(3, result.Length);
        Assert.Same(_app.Service.GetAsset<Texture2D>(assets[0].url!, "generic"), result[0]);
        // The failed entry keeps its place as null, so index 2 still belongs to the third asset.
        Assert.Null(result[1]);
        Assert.Same(_app.Service.GetAsset<Texture2D>(assets[2].url!, "generic"), result[2]);
        // Same would also accept two nulls, so this makes sure that loading went on after the
        // failed entry.
        Assert.NotNull(result[2]);
    }

    /// <summary>
    /// A registered user of a map that counts its notifications and then runs the test's own
    /// callback.
    /// </summary>
    private sealed class View(string viewName, Action onCleared) : ISpriteTextureUsage
    {
        public int Calls { get; private set; }
        public string name => viewName;

        public void OnSpriteTextureMapCleared()
        {
            // Counted before the callback, so a view that throws still shows as called.
            Calls++;
            onCleared();
        }
    }

    // 2×2 RGBA PNG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4QZYAwAR8oH+WdZbrcAAAAASUVORK5CYII=");
}
