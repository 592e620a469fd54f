using KalveroLens.App.Scenes;

namespace KalveroLens.Journeys;

/// <summary>The moments of the AR screen a designer looks at, each reached from the just placed car as a user taps to it.</summary>
public static class ARScreenMoments
{
    public static readonly string[] Names =
        ["placed", "place sheet", "discover sheet", "view sheet", "colours", "rims", "x-ray", "spots", "drive", "size", "quiz"];

    /// <summary>Whether the middle of the view stays free of controls at the moment: all but the quiz, whose questions are what the user came for.</summary>
    public static bool KeepsViewFree(string moment) => moment != "quiz";

    /// <summary>
    /// From the catalogue to the sample car just placed on the floor, in the language the app shows
    /// (<paramref name="derivative"/> is the car's name there).
    /// </summary>
    public static void PlaceTheCar(UserDriver user, string derivative)
    {
        user.WaitForScreen(HomeScreen.Name);
        user.Tap(AppRoads.Model);
        user.Tap(derivative);
        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        user.Step(30);
        user.TapAt(new System.Numerics.Vector2(KalveroLens.Engine.Screen.Width / 2f, KalveroLens.Engine.Screen.Height / 2f));
        user.WaitForScreen(ARScreen.Name);
        user.Step(30);
    }

    /// <summary>The sample car's name in the languages the moments are looked at in.</summary>
    public static string SampleCarIn(string locale) => locale.StartsWith("fr", StringComparison.Ordinal) ? "Solenne Hybride 2.0" : AppRoads.Derivative;

    /// <summary>From the AR screen with the car just placed to <paramref name="moment"/>.</summary>
    public static void Reach(UserDriver user, string moment)
    {
        void Tool(string term, string menu)
        {
            ConfigureRoads.TapTool(user, Array.IndexOf(ToolMenu.TitleTerms, term));
            user.WaitUntil(() => ConfigureRoads.Shown(menu), $"the {menu} sub-menu");
        }
        void Entry(string entry, string screen)
        {
            user.TapAREntry(entry);
            user.WaitForScreen(screen);
        }
        switch (moment)
        {
            case "placed": break;
            case "place sheet": user.Tap(ARMenu.PlaceGroup); break;
            case "discover sheet": user.Tap(ARMenu.DiscoverGroup); break;
            case "view sheet": user.Tap(ARMenu.ViewGroup); break;
            case "colours": Tool("AR/Tool_Colors", OptionLists.ColoursMenu); break;
            case "rims": Tool("AR/Tool_Rims", OptionLists.RimsMenu); break;
            case "x-ray": Tool("AR/Tool_XRay", OptionLists.XRayMenu); break;
            case "spots": Entry(HotspotScreen.EntryName, HotspotScreen.Name); break;
            case "drive": Entry(ARRoads.DriveName, DriveScreen.Name); break;
            case "size": Entry(CarHandling.SizeName, ScaleScreen.Name); break;
            case "quiz": Entry(ARRoads.QuizName, QuizScreen.Name); break;
            default: throw new JourneyException($"No AR moment \"{moment}\".");
        }
        // Sheets slide and fade in; what is judged is the screen at rest.
        user.Step(60);
    }
}
