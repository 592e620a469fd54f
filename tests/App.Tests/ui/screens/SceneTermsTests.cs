/*
 * Builds the start and AR scenes, gathers the term names they use and looks each one up in the
 * English, German and French JSON files. Gaps are collected as language and term pairs and
 * asserted at the end, so one run names them all.
 */
using KalveroLens.App.Scenes;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class SceneTermsTests
{
    [Fact]
    public void Every_term_the_app_scenes_name_has_a_text_in_english_german_and_french()
    {
        using var t = new ScreenTestWorld();
        var ui = AppUi.Begin();
        StartScene.Build(ui, server: "");
        ARScene.Build(ui);
        ui.Finish();

        var terms = ui.Terms.Distinct().ToList();
        // These two known terms, one status and one AR hint, keep the test from passing on an
        // empty list.
        Assert.Contains("Loading/Status", terms);
        Assert.Contains("AR/Hint_Scan", terms);
        var missing = new List<string>();
        foreach (var language in new[] { "en", "de", "fr" })
        {
            var texts = JObject.Parse(File.ReadAllText(Path.Combine(AppTestWorld.ContentFolder, "v1.0.0", "i18n", language + ".json")));
            foreach (var term in terms)
            {
                // A "##" key shows its own rest in every language: an untranslated text.
                if (term.StartsWith("##", StringComparison.Ordinal) || texts.Value<string>(term) is not { Length: > 0 })
                    missing.Add($"{language}: {term}");
            }
        }
        Assert.True(missing.Count == 0, "terms without a text:\n" + string.Join("\n", missing));
    }
}
