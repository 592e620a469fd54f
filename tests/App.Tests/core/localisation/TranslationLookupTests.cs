/*
 * Covers the lookup rules on top of the store: which text a key gives, when an error is returned,
 * and how a translation text is read as a list of property switches.
 */
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class TranslationLookupTests
{
    /// <summary>
    /// German is current and lacks Menu/Blank and ##Shown, which only English has. The cases below
    /// rely on that gap.
    /// </summary>
    private static LocalisationStore StoreWithTerms()
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();
        LanguageUtils.ImportLanguage(new LanguageModel { Locale = "en" }, """{"Menu/Okay":"OK","Menu/Blank":"","##Shown":"translated"}""", false, store, log);
        LanguageUtils.ImportLanguage(new LanguageModel { Locale = "de" }, """{"Menu/Okay":"Gut"}""", false, store, log);
        store.SetCurrentLanguageCode("de");
        return store;
    }

    /// <summary>
    /// The store is asked first, so ##Shown gives its translated text in English; only a key the
    /// store lacks falls back to the literal rule, as ##Hello does. An empty key gives an empty
    /// text without an error, while an unknown plain key gives one.
    /// </summary>
    [Theory]
    [InlineData("Menu/Okay", null, "Gut", false)]
    [InlineData("Menu/Okay", "English", "OK", false)]
    [InlineData("Menu/Blank", "English", "", false)]
    [InlineData("##Hello", null, "Hello", false)]
    [InlineData("##Shown", "English", "translated", false)]
    [InlineData("Menu/X", null, "", true)]
    [InlineData("", null, "", false)]
    // The current language has no text for the term; it does not borrow another language's.
    [InlineData("Menu/Blank", null, "", true)]
    public void GetTranslationFollowsTheStoreThenTheLiteralKeyRule(string key, string? overrideLanguage, string expected, bool logsError)
    {
        var text = TranslationLookup.GetTranslation(StoreWithTerms(), key, overrideLanguage, out var error);

        Assert.Equal(expected, text);
        Assert.Equal(logsError ? "<color=red>translation term not found! </color>" + key : null, error);
    }

    [Fact]
    public void HasTranslationCountsAnEmptyText()
    {
        var store = StoreWithTerms();
        store.SetCurrentLanguageCode("en");

        Assert.True(TranslationLookup.HasTranslation(store, "Menu/Blank", out var blank));
        Assert.Equal("", blank);
        Assert.False(TranslationLookup.HasTranslation(store, "Menu/X", out var missing));
        Assert.Equal("", missing);
        // The literal rule is not applied here: ##Hello has no entry in the store, so the result
        // is null and not Hello.
        Assert.Null(TranslationLookup.GetTranslationNoCheck(store, "##Hello"));
    }

    /// <summary>
    /// Names are trimmed and put in lower case, so " Drive , QUIZ" gives drive and quiz. A text
    /// made only of hyphens lists nothing, just like an empty or null one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("-", "")]
    [InlineData("---", "")]
    [InlineData(" Drive , QUIZ", "drive,quiz")]
    public void LanguageDisablesTheListedPropertySwitches(string? translation, string expected) =>
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), LanguagePropertySwitches.Parse(translation));
}
