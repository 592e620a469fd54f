/*
 * Checks how I18nController turns a settings document and a device locale into a current language,
 * a published language list and a locale for the market hook. A test ships language files into an
 * I18nTestWorld, publishes a document, and waits until the controller reports its languages as
 * initialized. Results are then read from the localisation store, from the static AppState and
 * from the log. Files must be shipped before the document is published, because publishing starts
 * the import. Later tests cover switches disabled by a translation, refresh on regained focus and
 * lookup of missing terms.
 */
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class I18nControllerTests
{
    /// <summary>
    /// An empty string gives an empty array, so "" in a data row means none. Entries are not
    /// trimmed.
    /// </summary>
    private static string[] Codes(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// "zh-Hant=zh-HK" becomes key zh-Hant with value zh-HK. An entry without "=" or a repeated key
    /// throws.
    /// </summary>
    private static Dictionary<string, string> Pairs(string text) =>
        Codes(text).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    // listed: the document's languages, each with a good file. known: codes the store knows before the document
    // arrives (not listed). Market: the locale handed to the market hook; null when no language is requested.
    [Theory]
    [InlineData("de-AT", "de,en", "", "", "", false, "de", "de-AT")]
    [InlineData("de_DE", "en,de", "", "", "", false, "de", "de-DE")]
    [InlineData("zh-CN-#Hans", "zh-CN,en", "", "", "", false, "zh-CN", "zh-CN-#Hans")]
    [InlineData("zh-TW-#Hant", "zh-HK,en", "", "zh-Hant=zh-HK", "", false, "zh-HK", "zh-TW-#Hant")]
    [InlineData("lb-LU", "de,en", "", "", "lb=de", false, "de", "lb-LU")]
    [InlineData("fr-FR", "de,en", "fr-FR", "", "", false, "en", "fr-FR")]
    [InlineData("ja-JP", "de,en", "", "", "", false, "en", "ja-JP")]
    // Locked: the device locale is ignored, the first published language is chosen.
    [InlineData("fr-FR", "de,en,fr", "", "", "", true, "de", "de")]
    public void StartChoosesLanguageAndTellsTheMarket(
        string device, string listed, string known, string scripts, string fallbacks, bool locked,
        string expectedLanguage, string? expectedMarket)
    {
        using var world = new I18nTestWorld(device);
        foreach (var code in Codes(listed)) world.ShipLanguage(code);
        // Known to the store but absent from the document; the fr-FR row shows that such a
        // language is not chosen, and en is used.
        foreach (var code in Codes(known)) world.Store.FirstSource.AddLanguage("Known " + code, code);

        var controller = world.Start(I18nTestWorld.Document(Codes(listed), locked, Pairs(scripts), Pairs(fallbacks)));

        Assert.Equal(expectedLanguage, world.Store.CurrentLanguageCode);
        // The market gets the device locale with "_" turned into "-", even if another language was
        // chosen: ja-JP shows en but passes on ja-JP. Only the locked row passes the chosen
        // language's code.
        Assert.Equal(expectedMarket is null ? [] : [expectedMarket], world.MarketLocales);
        Assert.Equal(locked, controller.LockLanguage);
        Assert.Equal(Codes(listed), AppState.availableLanguages.Value!.Select(l => l.locale));
        // The shipped text names its own language, so this proves that the chosen language's file
        // was imported, not just its code selected.
        Assert.Equal("hello " + expectedLanguage, I18nController.GetTranslation("Menu/Hello"));
    }

    [Fact]
    public void ForcedDefaultIsLogged()
    {
        using var world = new I18nTestWorld("fr-FR");
        world.ShipLanguage("en");
        // The store has the device language but the document does not list it, which leads to the
        // forced default and its two log lines.
        world.Store.FirstSource.AddLanguage("French (France)", "fr-FR");

        world.Start(I18nTestWorld.Document(["en"]));

        Assert.Equal(1, world.Count("set language: forced default en"));
        Assert.Equal(1, world.Count("set language not available!"));
    }

    [Fact]
    public void BrokenOrMissingFilesAreNotPublishedWhileTheOthersAre()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        // Cut off after the key, so the file exists but does not parse.
        world.Ship("de", "{ \"Menu/Hello\": ");
        world.ShipLanguage("it");
        // "fr" has no file at all.

        world.Start(I18nTestWorld.Document(["en", "de", "fr", "it"]));

        Assert.Equal(["en", "it"], AppState.availableLanguages.Value!.Select(l => l.locale));
        // Names must stay paired with their codes: dropping the two languages in the middle may
        // not shift "name it" to another entry.
        Assert.Equal(["name en", "name it"], AppState.availableLanguages.Value!.Select(l => l.displayName));
        Assert.False(world.Store.HasLanguageCode("de"));
        Assert.False(world.Store.HasLanguageCode("fr"));
        // "de" is listed but did not import, so the chain cannot stop there.
        Assert.Equal("en", world.Store.CurrentLanguageCode);
        Assert.Equal(1, world.Count("json content is missing for the language"));
        Assert.Equal(0, world.Count("list length mismatch"));
    }

    [Fact]
    public void LockedWithoutAnyImportedLanguageSelectsNothing()
    {
        using var world = new I18nTestWorld("de-DE");

        var controller = world.Start(I18nTestWorld.Document(["de"], lockLanguages: true));

        // Empty but not null: the document was processed and no language survived, since no file
        // was shipped for "de".
        Assert.Empty(AppState.availableLanguages.Value!);
        Assert.Equal("", world.Store.CurrentLanguageCode);
        Assert.Empty(world.MarketLocales);
        // Set even without a usable language, so whoever waits for this flag is not left waiting.
        Assert.True(controller.LanguagesInitialized);

        // While locked, a refresh only logs; it neither selects a language nor calls the market
        // hook.
        controller.RefreshLanguage();
        Assert.Equal(1, world.Count("language locked, auto refresh disabled!"));
        Assert.Empty(world.MarketLocales);
    }

    [Fact]
    public void EmptyDocumentTextIsIgnoredAndMissingAppSettingsMeansUnlocked()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        // Start is not used here, because it waits for the languages and an empty document never
        // sets them up.
        var controller = world.AddController();

        I18nTestWorld.PublishDocument("");
        world.World.StepFrames(3);
        // Still null rather than an empty list: the empty text was not handled as a document at
        // all.
        Assert.Null(AppState.availableLanguages.Value);

        // Without a lock argument the helper leaves out the "appsettings" section altogether.
        I18nTestWorld.PublishDocument(I18nTestWorld.Document(["en", "de"]));
        Assert.True(world.Until(() => controller.LanguagesInitialized));
        Assert.False(controller.LockLanguage);
        Assert.Equal("de", world.Store.CurrentLanguageCode);
    }

    /// <summary>
    /// Dashes or an empty text mean that nothing is disabled. Otherwise the text is split at
    /// commas, trimmed and lowercased, so " Drive , QUIZ" gives drive and quiz.
    /// </summary>
    [Theory]
    [InlineData("---", "")]
    [InlineData("-", "")]
    [InlineData("", "")]
    [InlineData(" Drive , QUIZ", "drive,quiz")]
    public void LanguageDisablesTheSwitchesItsTermNames(string translation, string expected)
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en", "Hotspots");
        world.ShipLanguage("de", translation);
        var drive = LanguageSwitch("drive");
        var hotspots = LanguageSwitch("hotspots");
        // Switched off by hand, so its active state below can only come from the controller
        // switching it on.
        hotspots.SceneObject.SetActive(false);

        var controller = world.Start(I18nTestWorld.Document(["en", "de"]));

        // Holds names without a matching switch as well: "quiz" is listed though no such object
        // exists here.
        Assert.Equal(Codes(expected).ToHashSet(), AppState.propertySwitchesLanguage);
        Assert.Equal(!expected.Contains("drive"), drive.SceneObject.ActiveSelf);
        // Inactive switches are checked too: nothing disables this one in German.
        Assert.True(hotspots.SceneObject.ActiveSelf);

        // A later choice empties the set before refilling it.
        controller.SetLanguageAndCCRegion("en");
        Assert.Equal(["hotspots"], AppState.propertySwitchesLanguage);
        Assert.True(drive.SceneObject.ActiveSelf);
        Assert.False(hotspots.SceneObject.ActiveSelf);
        // The first entry is the device locale from the start, the second the code passed in by
        // the explicit choice.
        Assert.Equal(["de-DE", "en"], world.MarketLocales);
    }

    private static AppStateLanguagePropertySwitch LanguageSwitch(string name)
    {
        var obj = new SceneObject(name);
        // Kept inactive while the private name is filled in, so the component does not wake up
        // without it. The field is found by its name in a string, so renaming it breaks this
        // helper at run time, not at compile time.
        obj.SetActive(false);
        var languageSwitch = obj.AddComponent<AppStateLanguagePropertySwitch>();
        typeof(AppStateLanguagePropertySwitch).GetField("_propertySwitchName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(languageSwitch, name);
        obj.SetActive(true);
        return languageSwitch;
    }

    [Fact]
    public void RegainedFocusReappliesTheDeviceLocaleOnlyWhenAskedTo()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        var controller = world.Start(I18nTestWorld.Document(["en", "de"]));
        // Acts as a device locale changed while the app was in the background; nothing reacts
        // until a refresh reads it.
        I18nController.LocaleOption = "en-GB";
        world.World.Screen.Orientation = ScreenOrientation.Portrait;

        world.World.SetFocus(false);
        // Losing focus turns the screen from portrait to landscape left, whatever the refresh
        // setting is.
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.World.Screen.Orientation);
        world.World.SetFocus(true);
        Assert.Equal("de", world.Store.CurrentLanguageCode);

        controller.RefreshAfterResume = true;
        world.World.SetFocus(false);
        world.World.SetFocus(true);
        Assert.Equal("en", world.Store.CurrentLanguageCode);
        // Two entries for two focus cycles and the start: the cycle without the setting did not
        // call the market hook.
        Assert.Equal(["de-DE", "en-GB"], world.MarketLocales);
    }

    [Fact]
    public void AMissingTermAskedForEveryFrameIsLoggedOncePerLanguage()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        world.Start(I18nTestWorld.Document(["en", "de"]));

        for (var frame = 0; frame < 600; frame++) I18nController.GetTranslation("Screen/Missing");
        Assert.Equal(1, world.Count("translation term not found! Screen/Missing"));

        // The override takes the store's language name, not the code "en". It counts as a
        // different language, so the same term is logged once more, making 2 in total.
        for (var frame = 0; frame < 600; frame++) I18nController.GetTranslation("Screen/Missing", "English");
        Assert.Equal(2, world.Count("translation term not found! Screen/Missing"));
        Assert.Equal("", I18nController.GetTranslation("Screen/Missing"));
    }

    [Fact]
    public void TranslationsFollowTheLiteralKeyRuleAndOverrideLanguage()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        world.Start(I18nTestWorld.Document(["en", "de"]));

        // The "##" prefix marks literal text: it is cut off and the rest returned without a
        // lookup.
        Assert.Equal("Hello", I18nController.GetTranslation("##Hello"));
        Assert.Equal("", I18nController.GetTranslation("Menu/X"));
        Assert.Equal(1, world.Count("translation term not found! Menu/X"));
        Assert.Equal("", I18nController.GetTranslation(""));
        Assert.Equal("hello en", I18nController.GetTranslation("Menu/Hello", "English"));
        // The override applied to that one call only; the current language is still German.
        Assert.Equal("hello de", I18nController.GetTranslation("Menu/Hello"));

        // This form does not know the literal prefix, so it searches for the key as written and
        // returns null, not an empty string.
        Assert.Null(I18nController.GetTranslationNoCheck("##Hello"));
        Assert.False(I18nController.HasTranslation("Menu/X", out var missing));
        Assert.Equal("", missing);
        Assert.True(I18nController.HasTranslation("Menu/Hello", out var found));
        Assert.Equal("hello de", found);
        // Still the one line from "Menu/X" above: the empty key, the unchecked lookup and
        // HasTranslation log nothing.
        Assert.Equal(1, world.Count("translation term not found!"));
    }
}
