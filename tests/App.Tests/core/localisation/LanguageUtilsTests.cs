/*
 * Checks the language name table, the import of language texts into a LocalisationStore, and the
 * parsing of the languages document. The table tests read the built-in data on LanguageUtils, or
 * give BuildLanguageDictionary a small text of their own. The import tests create a fresh store
 * and a LocalisationLog, call LanguageUtils, and then check its result, the store and the log
 * together, because a bad input is reported through the log. The last tests parse a whole document
 * and carry the resulting model on into LanguageTables.
 */
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class LanguageUtilsTests
{
    /// <summary>
    /// The display name repeats the locale, so the names these tests expect cannot have come from
    /// the model: de-XX must end up as German (de-XX).
    /// </summary>
    private static LanguageModel Language(string locale) => new() { Locale = locale, DisplayName = locale };

    /// <summary>
    /// Names come from the table's own rows and not from culture data: ps-AR stands for Afghanistan
    /// here, and az names its script without a region. es-ES is the telling row for repeats, since
    /// the name listed first is the one kept.
    /// </summary>
    [Theory]
    [InlineData("af", "Afrikaans")]
    [InlineData("en", "English")]
    [InlineData("az", "Azeri (Latin)")]
    [InlineData("az-Latn-AZ", "Azeri (Latin) (Azerbaijan)")]
    [InlineData("de", "German")]
    [InlineData("de-AT", "German (Austria)")]
    [InlineData("en-CB", "English (Caribbean)")]
    [InlineData("es-ES", "Spanish (Castilian)")]
    [InlineData("ps-AR", "Pashto (Afghanistan)")]
    [InlineData("se-NO", "Sami (Northern) (Norway)")]
    [InlineData("sr-SP", "Serbian (Latin) (Serbia and Montenegro)")]
    [InlineData("uz-UZ", "Uzbek (Latin) (Uzbekistan)")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh-CN", "Chinese (S)")]
    [InlineData("zh-TW", "Chinese (T)")]
    public void TableNamesTheTellingRows(string code, string name) =>
        Assert.Equal(name, LanguageUtils.LanguageCodeToName[code]);

    [Fact]
    public void TableHoldsEveryCodeOnceWithDistinctNamesAndWarnsForEachRepeat()
    {
        Assert.Equal(231, LanguageUtils.LanguageCodeToName.Count);
        // The store finds a language's texts by name, so two codes must never share one.
        Assert.Equal(231, LanguageUtils.LanguageCodeToName.Values.Distinct().Count());
        // The counts belong together: 241 filled lines are 231 kept codes plus 10 repeats, and
        // each repeat gives one warning below. Adding a row means raising 241 and either 231 or
        // 10.
        Assert.Equal(241, LanguageUtils.LangNameCode.Split('\n').Count(l => l.Trim().Length > 0));
        Assert.StartsWith("\n", LanguageUtils.LangNameCode);
        Assert.EndsWith("\n", LanguageUtils.LangNameCode);

        var warnings = LanguageUtils.TableLog.Where(l => l.Level == LocalisationLogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(10, warnings.Count);
        // The match stops before the line number and resumes after it, so rows can move without
        // breaking the test. It still pins which name was kept and which was dropped.
        Assert.Single(warnings, w => w.StartsWith("language already in db es-ES : Spanish (Castilian)  new one at line ") && w.EndsWith(" : Spanish (Spain)"));
    }

    [Fact]
    public void TableBuilderNumbersNonBlankLinesAndReportsBadOnes()
    {
        var log = new LocalisationLog();

        var map = LanguageUtils.BuildLanguageDictionary("\n  xx, One\n   \n  yy\n  xx, Two\n", log);

        Assert.Equal(new Dictionary<string, string> { ["xx"] = "One" }, map);
        Assert.Equal(["unrecognized format in line 2 :   yy", "language already in db xx : One  new one at line 3 : Two"], log.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// A code without a row borrows the name of its base language and adds itself in brackets.
    /// German becomes German (de-XX), but Azeri (Latin) already ends in brackets, so the code goes
    /// inside them: Azeri (Latin az-XX). Only such generated names warn; de-AT has its own row.
    /// </summary>
    [Theory]
    [InlineData("de-XX", "German (de-XX)", true)]
    [InlineData("az-XX", "Azeri (Latin az-XX)", true)]
    [InlineData("de-AT", "German (Austria)", false)]
    public void IncludingAnUnknownCodeNamesIt(string code, string name, bool generated)
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();

        Assert.True(LanguageUtils.IncludeLanguageIfNoExists(Language(code), store, log));

        Assert.Equal(name, store.GetLanguageNameForCode(code));
        Assert.Equal(generated, log.MessagesAt(LocalisationLogLevel.Warning).Any(m => m.StartsWith("generated language name")));
    }

    [Fact]
    public void CodeOutsideTheTableIsRefused()
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();

        // The refusal must leave nothing behind: the text itself is valid, yet the store ends
        // without any language code and the error names the code.
        Assert.False(LanguageUtils.ImportLanguage(Language("qq-XX"), """{"A":"a"}""", false, store, log));

        Assert.Empty(store.GetAllLanguageCodes());
        Assert.Contains("language qq-XX unknown and not supported.", log.MessagesAt(LocalisationLogLevel.Error));
    }

    [Fact]
    public void SecondImportReplacesItsTermsAndKeepsTheOthers()
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();
        LanguageUtils.ImportLanguage(Language("de"), """{"A":"alt","B":"bleibt"}""", false, store, log);

        // The second import merges into the first: A is overwritten, B is absent from the new text
        // and survives, and C is added with an empty text.
        Assert.True(LanguageUtils.ImportLanguage(Language("de"), """{"A":"neu","C":""}""", false, store, log));

        store.SetCurrentLanguageCode("de");
        // A lookup that fails would show as null here, so the last value proves that the empty
        // text of C counts as a translation.
        Assert.Equal(["neu", "bleibt", ""], new[] { "A", "B", "C" }.Select(k => store.TryGetTranslation(k, out var t) ? t : null));
    }

    /// <summary>
    /// The cases are an empty text, cut-off JSON, an array in place of an object, a nested value
    /// and a number. In the nested case a valid A comes before the bad B, so one bad value must
    /// keep the whole language out, including its good terms.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"A\":")]
    [InlineData("[\"A\"]")]
    [InlineData("{\"A\":\"a\",\"B\":{\"nested\":\"b\"}}")]
    [InlineData("{\"A\":3}")]
    public void BrokenFileIsNeitherPublishedNorAddedToTheStoreAndTheOthersImport(string brokenText)
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();
        // The broken language stands between two good ones, so the test also shows that the import
        // goes on after a failure.
        var languages = new[] { Language("de"), Language("fr"), Language("en") };

        var published = LanguageUtils.ImportLanguages(languages, ["""{"A":"de"}""", brokenText, """{"A":"en"}"""], store, log);

        Assert.Equal(["de", "en"], published.Select(l => l.locale));
        Assert.Equal(["de", "en"], store.GetAllLanguageCodes());
        Assert.NotEmpty(log.MessagesAt(LocalisationLogLevel.Error));
    }

    [Fact]
    public void MissingFileTextsCountAsEmptyAndTheMismatchIsAsserted()
    {
        var store = new LocalisationStore();
        var log = new LocalisationLog();

        // Texts are paired with languages by position. Only one text is given for two languages,
        // so de takes it and en is handled as having none, which costs en its publication but not
        // de.
        var published = LanguageUtils.ImportLanguages([Language("de"), Language("en")], ["""{"A":"de"}"""], store, log);

        Assert.Equal(["de"], published.Select(l => l.locale));
        Assert.Equal(["i18n: list length mismatch!"], log.MessagesAt(LocalisationLogLevel.Assertion));
        Assert.Contains("json content is missing for the language", log.MessagesAt(LocalisationLogLevel.Error));
    }

    [Fact]
    public void SpecialTermsImportOnlyTheNamedTerms()
    {
        var store = new LocalisationStore();

        // The set acts as a filter on the file: A has a valid text but is not named, so it must
        // not reach the store.
        LanguageUtils.ImportLanguageSaveSpecialTermsOnly(Language("en"), """{"A":"a","B":"b"}""", new HashSet<string> { "B" }, store, new LocalisationLog());

        store.SetCurrentLanguageCode("en");
        Assert.False(store.TryGetTranslation("A", out _));
        Assert.True(store.TryGetTranslation("B", out _));
    }

    [Fact]
    public void ParseLanguagesMapsExactKeysAndSkipsMalformedEntries()
    {
        var log = new LocalisationLog();
        // The entry with the capitalised Locale key loses its locale but is kept, and its version
        // is read from the text "4". The bare "en" is dropped because it is no object, and
        // fallbacks is dropped because it is no list; two warnings are expected in all.
        const string document = """
            {
              "appsettings": {},
              "languages": [
                {"locale": "de", "displayName": "Deutsch", "url": "%server/de.json", "version": 3},
                {"Locale": "fr", "displayName": "2024-01-01", "version": "4"},
                "en"
              ],
              "scripts": [{"language": "zh", "script": "Hant", "registered": "zh-HK"}],
              "fallbacks": {"base": "lb"}
            }
            """;

        var model = LanguageUtils.ParseLanguages(document, log);

        Assert.Equal(2, model.Languages.Count);
        var german = model.Languages[0];
        Assert.Equal(("de", "Deutsch", "%server/de.json", 3), (german.Locale, german.DisplayName, german.Url, german.Version));
        // Keys match case-sensitively, and date-like texts stay as written.
        Assert.Equal(("", "2024-01-01", 4), (model.Languages[1].Locale, model.Languages[1].DisplayName, model.Languages[1].Version));
        Assert.Equal("zh-HK", Assert.Single(model.Scripts).Registered);
        Assert.Empty(model.Fallbacks);
        Assert.Equal(2, log.MessagesAt(LocalisationLogLevel.Warning).Count());

        // The tables are stricter than the model: the entry with an empty locale is no longer
        // available. A script row is keyed by language and script joined with a hyphen, so zh and
        // Hant lead to zh-HK.
        var tables = LanguageTables.FromModel(model);
        Assert.Equal(["de"], tables.Available);
        Assert.Equal("zh-HK", tables.Scripts["zh-Hant"]);
    }

    [Fact]
    public void ParseLanguagesOfAnUnreadableDocumentIsEmpty()
    {
        var log = new LocalisationLog();

        // Unreadable text must not throw; the caller gets an empty model and a single error in the
        // log.
        var model = LanguageUtils.ParseLanguages("not json", log);

        Assert.Empty(model.Languages);
        Assert.Single(log.MessagesAt(LocalisationLogLevel.Error));
    }
}
