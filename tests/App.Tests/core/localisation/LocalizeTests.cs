/*
 * Checks that labels with a Localize component follow the store's language, leave the store when
 * destroyed, and update when a toggle steps through the languages. The language tests ship files
 * into an I18nTestWorld and start it with a document listing them before they add labels, so each
 * label finds a language already chosen. Changes then go through the controller, the toggle or the
 * term itself, and the checks read the label text.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

public class LocalizeTests
{
    private static Localize Localized(Label label, string term)
    {
        // Adding the component to an inactive object lets its term be set before it first becomes
        // active; otherwise it would start without one.
        label.SceneObject.SetActive(false);
        var localize = label.SceneObject.AddComponent<Localize>();
        localize.Term = term;
        label.SceneObject.SetActive(true);
        return localize;
    }

    [Fact]
    public void LabelsFollowTheLanguageAndTheirTerm()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        var controller = world.Start(I18nTestWorld.Document(["en", "de"]));
        // The text "authored" marks what a label held before localisation, so the missing term
        // below can be seen to leave it untouched.
        var hello = I18nTestWorld.AddLabel("Hello", text: "authored");
        var literal = I18nTestWorld.AddLabel("Literal", text: "authored");
        var missing = I18nTestWorld.AddLabel("Missing", text: "authored");
        var hidden = I18nTestWorld.AddLabel("Hidden");
        var helloLocalize = Localized(hello, "Menu/Hello");
        // A term that starts with "##" is not looked up: the rest of it is shown as it stands.
        Localized(literal, "##Kalvero");
        Localized(missing, "Menu/Nothing");
        Localized(hidden, "Menu/Hello");
        hidden.SceneObject.SetActive(false);

        Assert.Equal("hello de", hello.Text);
        Assert.Equal("Kalvero", literal.Text);
        Assert.Equal("authored", missing.Text);

        controller.SetLanguageAndCCRegion("en");
        Assert.Equal("hello en", hello.Text);
        // A disabled label is not refreshed, but catches up when it is shown again.
        Assert.Equal("hello de", hidden.Text);
        hidden.SceneObject.SetActive(true);
        Assert.Equal("hello en", hidden.Text);

        helloLocalize.Term = "##Other";
        Assert.Equal("Other", hello.Text);
    }

    [Fact]
    public void DestroyedLabelsLeaveTheStore()
    {
        using var world = new I18nTestWorld();
        var label = I18nTestWorld.AddLabel("Hello");
        Localized(label, "Menu/Hello");
        Assert.Single(world.Store.LocaliseTargets);

        EngineObject.Destroy(label.SceneObject);
        // The removal is checked only after a step, which gives the destroyed object a frame to
        // go.
        world.World.Step(1f / 60);

        Assert.Empty(world.Store.LocaliseTargets);
    }

    [Fact]
    public void LanguageToggleStepsThroughTheStoreLanguages()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        // Only the French file is given "Menu/Language" here, which is why the toggle's label
        // turns empty for English and German below.
        world.Ship("fr", "{\"Menu/Hello\":\"bonjour\",\"Menu/Language\":\"Français\"}");
        world.Start(I18nTestWorld.Document(["en", "de", "fr"]));
        var hello = I18nTestWorld.AddLabel("Hello");
        Localized(hello, "Menu/Hello");
        var toggleLabel = I18nTestWorld.AddLabel("Language");
        toggleLabel.SceneObject.SetActive(false);
        var toggle = toggleLabel.SceneObject.AddComponent<LanguageToggleUI>();
        toggle.LanguageLabel = toggleLabel;
        toggle.LanguageValueTerm = "##Language";
        toggleLabel.SceneObject.SetActive(true);
        Assert.Equal("Language", toggleLabel.Text);

        toggle.LanguageValueTerm = "Menu/Language";
        var seen = new List<(string, string, string)>();
        // Three taps make a full round from German at index 1: to 2 (fr), round to 0 (en), then 1
        // (de).
        for (var i = 0; i < 3; i++)
        {
            toggle.NextLanguage();
            seen.Add((world.Store.CurrentLanguageCode, toggleLabel.Text, hello.Text));
        }

        // Store order is import order; the first tap leaves the language in use (German, from the start), not the
        // toggle's own first index.
        Assert.Equal([("fr", "Français", "bonjour"), ("en", "", "hello en"), ("de", "", "hello de")], seen);
    }

    [Fact]
    public void LanguageToggleWithoutLanguagesDoesNothing()
    {
        using var world = new I18nTestWorld();
        var toggle = new SceneObject("Toggle").AddComponent<LanguageToggleUI>();

        toggle.NextLanguage();

        Assert.Equal(0, toggle.CurrentLanguageIndex);
        Assert.Equal("", LocalisationStore.Default.CurrentLanguageCode);
    }
}
