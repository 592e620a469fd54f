/*
 * Exercises LocalisationStore directly: languages and terms go into its first source, a current
 * language is chosen, and lookups and registered targets must follow that choice.
 */
using KalveroLens.Platform;

namespace KalveroLens.App.Tests.Core.Localisation;

public class LocalisationStoreTests
{
    /// <summary>
    /// Texts are set by language index, which follows the order of the AddLanguage calls: 0 is
    /// English and 1 is Hebrew. Swapping those calls would swap the texts.
    /// </summary>
    private static LocalisationStore TwoLanguages()
    {
        var store = new LocalisationStore();
        var source = store.FirstSource;
        source.AddLanguage("English", "en");
        source.AddLanguage("Hebrew", "he");
        var term = source.AddTerm("Menu/Hello");
        term.SetText(0, "Hello");
        term.SetText(1, "שלום עולם");
        return store;
    }

    [Fact]
    public void UnknownLanguageCodeLeavesTheCurrentLanguage()
    {
        var store = TwoLanguages();
        store.SetCurrentLanguageCode("en");

        // The code must match exactly; en-US does not fall back to en.
        Assert.False(store.SetCurrentLanguageCode("en-US"));

        Assert.Equal(("English", "en"), (store.CurrentLanguage, store.CurrentLanguageCode));
    }

    [Fact]
    public void LanguageNamesAndCodesAreUniqueInASource()
    {
        var source = new LocalisationStore().FirstSource;

        Assert.True(source.AddLanguage("German", "de"));
        Assert.False(source.AddLanguage("German", "de-AT"));
        Assert.False(source.AddLanguage("Deutsch", "de"));
    }

    [Fact]
    public void TargetsFollowTermAndLanguageChangesAndListenersHearEveryRefresh()
    {
        var store = TwoLanguages();
        store.SetCurrentLanguageCode("en");
        var refreshes = 0;
        store.LocalisedTextsRefreshed += () => refreshes++;
        var target = store.AddLocaliseTarget("Menu/Hello");
        Assert.Equal("Hello", target.Text);

        store.SetCurrentLanguageCode("he");
        // The target shows the Hebrew text reordered for display, while the stored text keeps its
        // logical order.
        Assert.Equal("םלוע םולש", target.Text);
        Assert.Equal(1, refreshes);

        target.Term = "Menu/Missing";
        Assert.Null(target.Text);

        store.RemoveLocaliseTarget(target);
        target.Term = "Menu/Hello";
        store.SetCurrentLanguageCode("en");
        store.LocaliseAll();
        // The three refreshes are the switch to he, the switch to en and LocaliseAll. Changing a
        // target's term raises none, and the last two are raised although no target is registered
        // any more.
        Assert.Equal(3, refreshes);
        Assert.Empty(store.LocaliseTargets);
    }

    [Fact]
    public void RightToLeftFixingCanBeSwitchedOffPerLookup()
    {
        var store = TwoLanguages();
        store.SetCurrentLanguageCode("he");

        Assert.True(store.TryGetTranslation("Menu/Hello", out var raw, fixRightToLeft: false));
        Assert.Equal("שלום עולם", raw);
    }

    [Fact]
    public void ResetDefaultGivesAnEmptyStore()
    {
        // Default is shared by the whole process, so this language would remain visible to other
        // code until the reset.
        LocalisationStore.Default.FirstSource.AddLanguage("English", "en");

        LocalisationStore.ResetDefault();

        Assert.Empty(LocalisationStore.Default.GetAllLanguages());
    }
}
