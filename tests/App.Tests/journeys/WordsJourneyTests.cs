/*
 * Picks German in the side menu, then walks from home to the place screen and gathers the visible
 * labels at each stop. They are judged together at the end, so one failure lists the wrong texts
 * of all visited screens. The yardstick is the served language files, compared key by key.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Journeys;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class WordsJourneyTests(SampleServer server)
{
    [Fact]
    public void After_picking_German_in_the_side_menu_every_screen_on_the_road_speaks_German()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);
        MenuRoads.PickLanguage(user, "Deutsch");
        user.WaitForText("Sprache");
        var seen = new List<string>();
        void Look(string where)
        {
            // Lets ten frames pass so that the labels are read after the screen has settled.
            user.Step(10);
            seen.AddRange(user.VisibleLabels().Select(l => $"{where}: {l}"));
        }

        Look("side menu");
        user.PressKey(Engine.KeyCode.Escape);
        user.WaitForText("Katalog");
        Look("home");
        user.Tap(AppRoads.Model);
        user.WaitForText("Version wählen");
        user.Tap(AppRoads.Derivative);
        user.WaitUntilStill("Herunterladen");
        Look("derivatives");
        user.Tap("Herunterladen");
        user.WaitForScreen(PlaceScreen.Name);
        Look("place");

        var english = EnglishOnlyTexts();
        // The screen name is cut off at the first ": " before the lookup, so "home: Catalogue" is
        // looked up as "Catalogue". A colon later in the label does no harm, as the screen names
        // contain none.
        var wrong = seen.Where(s => s.Contains("##") || english.Contains(s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..])).ToList();
        Assert.True(wrong.Count == 0, "English or untranslated on German screens:\n" + string.Join("\n", wrong));
        Assert.Contains("place: Lassen Sie den Finger los, um das Auto abzustellen", seen);
    }

    /// <summary>The English texts whose German differs: seeing one on a German screen means a text missed the store.</summary>
    private static HashSet<string> EnglishOnlyTexts()
    {
        JObject Read(string language) => JObject.Parse(File.ReadAllText(Path.Combine(AppTestWorld.ContentFolder, "v1.0.0", "i18n", language + ".json")));
        var en = Read("en");
        var de = Read("de");
        // A key without a German text is passed over, and so is one spelt alike in both languages,
        // since seeing that word would prove nothing.
        return en.Properties().Where(p => de.Value<string>(p.Name) is { } german && german != p.Value.ToString()).Select(p => p.Value.ToString()).ToHashSet();
    }
}
