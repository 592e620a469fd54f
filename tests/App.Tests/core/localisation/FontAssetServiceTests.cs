using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Newtonsoft.Json;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class FontAssetServiceTests
{
    /// <summary>
    /// This is U+4E2D, inside the 0x4E00 to 0x9FFF range given to the CJK test font and outside the
    /// 0x20 to 0x7E range of the Base font.
    /// </summary>
    private const string Cjk = "中";

    /// <summary>
    /// Passes each call on to an approximate measurer, so layout gets usable numbers, and notes
    /// which font was asked for the advance of which code point. Line height and ascent are not
    /// recorded.
    /// </summary>
    private sealed class RecordingMeasurer : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer _inner = new();
        public List<(string? Font, int Codepoint)> Advances { get; } = new();

        public float Advance(FontAsset? font, int codepoint, float size, bool bold)
        {
            Advances.Add((font?.Name, codepoint));
            return _inner.Advance(font, codepoint, size, bold);
        }

        public float LineHeight(FontAsset? font, float size) => _inner.LineHeight(font, size);
        public float Ascent(FontAsset? font, float size) => _inner.Ascent(font, size);
    }

    private static FontAssetModel Order(params string[] names) => new() { FontOrder = names.ToList() };

    /// <summary>
    /// Climbs from the test's output folder to its parents and returns the first match, so the
    /// nearest one wins. Past the drive root it throws, naming the relative path.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// The anonymous member names become the JSON keys, so they must stay appsettings, fonts,
    /// fontorder and fontasset for the service to find its values.
    /// </summary>
    private static string FontDocument(string url, params string[] order) => JsonConvert.SerializeObject(new
    {
        appsettings = new { fonts = new { fontorder = order, fontasset = url } },
    });

    [Fact]
    public void MasterFontTakesMissingGlyphsFromItsFallbacks()
    {
        using var world = new I18nTestWorld();
        var service = new SceneObject("Fonts").AddComponent<FontAssetService>();
        var root = new SceneObject("Root");
        service.Root = root;
        var label = I18nTestWorld.AddLabel("Mixed", root, "A" + Cjk);
        var latin = FontAsset.CreateVirtual("Base", (0x20, 0x7E));
        var cjk = FontAsset.CreateVirtual("CJK", (0x4E00, 0x9FFF));
        var arabic = FontAsset.CreateVirtual("Arabic", (0x0600, 0x06FF));
        // Arabic is neither in the order nor in the map, so it can only remain in the fallbacks if
        // the service fails to clear them.
        latin.Fallbacks.Add(arabic);
        var map = new Dictionary<string, FontAsset> { ["Base"] = latin, ["CJK"] = cjk };

        var master = service.SetMasterFontAndOrder(Order("Base", "CJK"), map);
        service.ResetFont(master!);

        Assert.Same(latin, label.Font);
        // The bundle's own fallbacks are dropped: exactly the further fonts of the order remain.
        Assert.Equal([cjk], latin.Fallbacks);
        var measurer = new RecordingMeasurer();
        var previous = TextMeasurer.Current;
        // The measurer is static and shared, so it is replaced just for this layout and restored
        // in the finally block; otherwise later layouts would go on using the recorder.
        TextMeasurer.Current = measurer;
        try
        {
            var glyphs = label.GetLayout().Glyphs;
            Assert.Equal(["Base", "CJK"], glyphs.Select(g => g.Font?.Name));
            Assert.Contains(("CJK", Cjk[0]), measurer.Advances);
            // The missing glyph must not be measured with the first font either, since its width
            // would then not match the font that draws it.
            Assert.DoesNotContain(("Base", Cjk[0]), measurer.Advances);
        }
        finally
        {
            TextMeasurer.Current = previous;
        }
    }

    [Fact]
    public void MissingOrderNamesAreLoggedAndSkipped()
    {
        using var world = new I18nTestWorld();
        var service = new SceneObject("Fonts").AddComponent<FontAssetService>();
        var cjk = FontAsset.CreateVirtual("CJK");
        var arabic = FontAsset.CreateVirtual("Arabic");
        var map = new Dictionary<string, FontAsset> { ["CJK"] = cjk, ["Arabic"] = arabic };

        // "Base" has no entry in the map, so the first name that is found, "CJK", becomes the
        // master and "Arabic" its fallback. The log count is read before the last call, which asks
        // for "Base" a second time.
        Assert.Same(cjk, service.SetMasterFontAndOrder(Order("Base", "CJK", "Arabic"), map));
        Assert.Equal([arabic], cjk.Fallbacks);
        Assert.Equal(1, world.Count("font Base not found!"));
        // With no name of the order found there is no master, and the result is null rather than
        // an exception.
        Assert.Null(service.SetMasterFontAndOrder(Order("Base"), map));
    }

    [Fact]
    public void FontBundleFromTheSettingsGivesEveryLabelBelowTheRootTheMasterFont()
    {
        using var world = new I18nTestWorld();
        var regular = File.ReadAllBytes(RepoFile("assets/fonts/DejaVuSans.ttf"));
        var bold = File.ReadAllBytes(RepoFile("assets/fonts/DejaVuSans-Bold.ttf"));
        // Both entries hold DejaVu bytes under other file names. The names asserted below match
        // the entry's file name without folder and extension, so the order in the document has to
        // use those.
        var bundle = BundlePacker.Pack([("fonts/KalveroSans SDF.ttf", regular), ("fonts/NotoSans SDF.ttf", bold)], "kalvero-fonts").Bytes;
        Directory.CreateDirectory(Path.Combine(world.ShippedDir, "fonts"));
        File.WriteAllBytes(Path.Combine(world.ShippedDir, "fonts", "kalvero-fonts.bundle"), bundle);
        var root = new SceneObject("Root");
        var shown = I18nTestWorld.AddLabel("Shown", root);
        // "Hidden" sits two levels below the root and is switched off on the next line, so it gets
        // the font only if the search covers nested and inactive objects. "Outside" has no parent
        // and must keep its null font.
        var hidden = I18nTestWorld.AddLabel("Hidden", I18nTestWorld.AddLabel("Panel", root).SceneObject);
        hidden.SceneObject.SetActive(false);
        var outside = I18nTestWorld.AddLabel("Outside");
        var service = new SceneObject("Fonts").AddComponent<FontAssetService>();
        service.Root = root;
        world.World.Step(1f / 60);

        I18nTestWorld.PublishDocument(FontDocument("bundled://fonts/kalvero-fonts.bundle", "KalveroSans SDF", "Missing", "NotoSans SDF"));
        Assert.True(world.Until(() => service.MasterFont != null), "the font bundle was never applied");

        var master = service.MasterFont!;
        Assert.Equal("KalveroSans SDF", master.Name);
        Assert.Equal(["NotoSans SDF"], master.Fallbacks.Select(f => f.Name));
        Assert.Same(master, shown.Font);
        Assert.Same(master, hidden.Font);
        Assert.Null(outside.Font);
        // The three are "Shown", "Panel" and "Hidden"; "Panel" counts because it was also made as
        // a label.
        Assert.Equal(1, world.Count("updating #3 text assets to master font KalveroSans SDF."));
        Assert.Equal(1, world.Count("font Missing not found!"));
        // Labels made later keep the font they were made with.
        Assert.Null(I18nTestWorld.AddLabel("Later", root).Font);
    }

    [Fact]
    public void TheSampleFontSetIsPackedOnceFromTheShippedFontsAndDrawsIconsThroughItsFallback()
    {
        using var world = new I18nTestWorld();
        var content = Directory.CreateTempSubdirectory("kl-fonts-").FullName;
        try
        {
            var fonts = Path.GetDirectoryName(RepoFile("assets/fonts/DejaVuSans.ttf"))!;
            Assert.Equal(2, SampleCarBundles.BuildFonts(fonts, content).Count);
            // The second run finds the output of the first in the same folder and returns an empty
            // list, so it packs nothing again.
            Assert.Empty(SampleCarBundles.BuildFonts(fonts, content));
            Directory.CreateDirectory(Path.Combine(world.ShippedDir, "fonts"));
            File.Copy(Path.Combine(content, "v1.0.0/android/high/fonts/kalvero-fonts.bundle"), Path.Combine(world.ShippedDir, "fonts", "kalvero-fonts.bundle"));
            // The order comes from the repository's own settings file. A name in it that the
            // packed bundle lacks would be logged, and the zero count of "not found!" below would
            // fail.
            var order = FontAssetService.ReadFonts(File.ReadAllText(RepoFile("content/v1.0.0/android/settings.json")))!.FontOrder!;
            var service = new SceneObject("Fonts").AddComponent<FontAssetService>();
            service.Root = new SceneObject("Root");
            world.World.Step(1f / 60);

            I18nTestWorld.PublishDocument(FontDocument("bundled://fonts/kalvero-fonts.bundle", order.ToArray()!));
            Assert.True(world.Until(() => service.MasterFont != null), "the font bundle was never applied");

            var master = service.MasterFont!;
            Assert.Equal("DejaVuSans-Bold", master.BoldFace?.Name);
            Assert.Equal(0, world.Count("not found!"));
            var icons = Icons.Read(Path.Combine(fonts, Icons.CodepointsFileName));
            // Fails early when the code point file was read only in small part, before single
            // icons are looked up by name.
            Assert.True(icons.Count > 1000);
            // Each icon's code point is resolved through the master font and has to end at the
            // font named "lucide".
            foreach (var name in new[] { "menu", "chevron-left", "trash-2", "globe", "bug", "scan-qr-code" })
                Assert.Equal("lucide", master.ResolveFor(icons[name]).Name);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"appsettings\":{}}", "no font assets defined.")]
    [InlineData("{\"kalvero\":{}}", "no font assets defined.")]
    [InlineData("{\"appsettings\":{\"fonts\":{\"fontorder\":[\"A\"],\"fontasset\":\"bundled://fonts/none.bundle\"}}}", "Error loading font asset bundle.")]
    [InlineData("{\"appsettings\":{\"fonts\":{\"fontorder\":7}}}", "Error loading font asset bundle. no font bundle address given")]
    [InlineData("{\"appsettings\":", "font settings could not be read")]
    public void WithoutAUsableFontSetTheLabelsKeepTheirFonts(string document, string logged)
    {
        using var world = new I18nTestWorld();
        var root = new SceneObject("Root");
        var label = I18nTestWorld.AddLabel("Shown", root);
        var service = new SceneObject("Fonts").AddComponent<FontAssetService>();
        service.Root = root;
        world.World.Step(1f / 60);

        I18nTestWorld.PublishDocument(document);

        // The label and the master font are null from the start, so the null checks below mean
        // something only after the service has handled the document. The log line marks that
        // moment. A font order of 7 instead of a list still gets as far as the missing address,
        // while JSON that is cut off has its own message.
        Assert.True(world.Until(() => world.Count(logged) > 0), "expected the line: " + logged);
        Assert.Null(label.Font);
        Assert.Null(service.MasterFont);
    }
}
