using System.Collections;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Platform;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// Tells the user on screen that the link the app was opened with was refused (another host or scheme): once the
/// start has reached the catalogue, in the language in use, a dialog says so. The log keeps the reason.
/// </summary>
public static class RefusedLinkNotice
{
    public const string TitleTerm = "Link/Refused_Title";
    public const string BodyTerm = "Link/Refused_Body";

    public static void Show() => Routines.Start(ShowWhenReady());

    private static IEnumerator ShowWhenReady()
    {
        yield return new WaitUntil(() =>
            UIScreenController.Existing is { } screens && screens.IsCurrentScreen(HomeScreen.Name) && LocalisationStore.Default.CurrentLanguage.Length > 0);
        UIScreenController.Existing?.ShowDialog(TitleTerm, BodyTerm, "Menu/Button_Okay", null);
    }
}
