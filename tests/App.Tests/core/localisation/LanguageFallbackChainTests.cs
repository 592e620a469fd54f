using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class LanguageFallbackChainTests
{
    private static Dictionary<string, string> Pairs(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => p[1]);

    private static string[] Codes(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries);

    // store: codes the store knows (imported); listed: the document's locales; published: listed
    // languages the store knows, in list order. Market null: no language is requested at all.
    [Theory]
    [InlineData("de-AT", "de,en", "de,en", "", "", false, "de", "de-AT", false)]
    [InlineData("en-US", "en-US,en", "en-US,en", "", "", false, "en-US", "en-US", false)]
    [InlineData("zh-CN-#Hans", "zh-CN,en", "zh-CN,en", "", "", false, "zh-CN", "zh-CN-#Hans", false)]
    [InlineData("zh-TW-#Hant", "zh-HK,en", "zh-HK,en", "zh-Hant=zh-HK", "", false, "zh-HK", "zh-TW-#Hant", false)]
    // The region code is known to the store but not listed: the chain goes on to the script step.
    [InlineData("zh-TW-#Hant", "zh-TW,zh-HK,en", "zh-HK,en", "zh-Hant=zh-HK", "", false, "zh-HK", "zh-TW-#Hant", false)]
    // Script before region, without the "#" mark.
    [InlineData("zh-Hant-TW", "zh-TW,en", "zh-TW,en", "", "", false, "zh-TW", "zh-Hant-TW", false)]
    // A device without a region reports an empty second part; the script step still applies.
    [InlineData("zh--#Hans", "zh-CN,en", "zh-CN,en", "zh-Hans=zh-CN", "", false, "zh-CN", "zh--#Hans", false)]
    // Two-part codes skip the region and script steps even when a script entry would match.
    [InlineData("sr-Latn", "sr-SP,sr,en", "sr-SP,sr,en", "sr-Latn=sr-SP", "", false, "sr", "sr-Latn", false)]
    [InlineData("lb-LU", "de,en", "de,en", "", "lb=de", false, "de", "lb-LU", false)]
    [InlineData("fr-FR", "fr-FR,de,en", "de,en", "", "", false, "en", "fr-FR", true)]
    [InlineData("ja-JP", "de,en", "de,en", "", "", false, "en", "ja-JP", true)]
    // A listed language whose file did not import is not in the store and cannot be chosen.
    [InlineData("fr-FR", "en", "fr,en", "", "", false, "en", "fr-FR", true)]
    // Neither a match nor "en" in the store: no language.
    [InlineData("ja", "de", "de", "", "", false, "", "ja", false)]
    [InlineData("", "de,en", "de,en", "", "", false, "", "", false)]
    [InlineData("fr-FR", "fr,de,en", "de,en,fr", "", "", true, "de", "de", false)]
    [InlineData("fr-FR", "", "de,en", "", "", true, "", null, false)]
    public void ChainPicksLanguageAndMarket(
        string device, string store, string listed, string scripts, string fallbacks, bool locked,
        string expectedLanguage, string? expectedMarket, bool expectedForced)
    {
        var storeCodes = Codes(store).ToHashSet();
        var tables = new LanguageTables(Codes(listed), Pairs(scripts), Pairs(fallbacks));
        var published = Codes(listed).Where(storeCodes.Contains).Select(c => new LanguageDisplayName(c, c)).ToList();

        var requested = LanguageFallbackChain.StartLocale(locked, published, device, new LocalisationLog());
        Assert.Equal(expectedMarket, requested);
        if (requested == null)
        {
            return;
        }
        var choice = LanguageFallbackChain.Choose(requested, "", storeCodes, tables);

        Assert.Equal(expectedLanguage, choice.LanguageCode);
        Assert.Equal(expectedMarket, choice.RequestedLocale);
        Assert.Equal(expectedForced, choice.ForcedDefault);
    }

    [Fact]
    public void ChainWithNoMatchKeepsAListedCurrentLanguage()
    {
        var tables = new LanguageTables(["de", "en"]);

        var choice = LanguageFallbackChain.Choose("ja-JP", "de", new HashSet<string> { "de", "en" }, tables);

        Assert.Equal("de", choice.LanguageCode);
        Assert.False(choice.ForcedDefault);
        Assert.Equal("<color=red>no fallback possible!</color> current language: de", choice.Lines[^1].Message);
    }

    [Fact]
    public void AcceptedUnlistedExactCodeLogsTheForcedDefault()
    {
        var tables = new LanguageTables(["de", "en"]);

        var choice = LanguageFallbackChain.Choose("fr-FR", "", new HashSet<string> { "fr-FR", "de", "en" }, tables);

        Assert.Equal(
            ["refresh language:   to: fr-FR", "set language <color=red>not available</color>!", "set language: forced default en"],
            choice.Lines.Select(l => l.Message));
    }

    [Fact]
    public void ApplySetsTheStoresCurrentLanguage()
    {
        var store = new LocalisationStore();
        store.FirstSource.AddLanguage("German", "de");
        store.FirstSource.AddLanguage("English", "en");

        var choice = LanguageFallbackChain.Apply(store, "de-AT", new LanguageTables(["de", "en"]));

        Assert.Equal("de", choice.LanguageCode);
        Assert.Equal("German", store.CurrentLanguage);
        Assert.Equal("de", store.CurrentLanguageCode);
    }
}
