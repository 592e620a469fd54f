using KalveroLens.App.Scenes;

namespace KalveroLens.Journeys;

/// <summary>The side menu as a person uses it.</summary>
public static class MenuRoads
{
    public static bool IsOpen(string overlay) =>
        UIScreenController.Existing?.TitleScreen?.SceneObject.Scene is not null
        && KalveroLens.Engine.SceneObject.Find(overlay) is { ActiveInHierarchy: true };

    /// <summary>Taps the title bar's menu button and waits for the menu.</summary>
    public static void OpenSideMenu(UserDriver user)
    {
        user.Tap("Menu");
        user.WaitUntil(() => IsOpen(SideMenu.Name), "the side menu");
        user.WaitUntilStill("Clear Cars");
    }

    /// <summary>Opens the language drop-down of the side menu and picks <paramref name="language"/> by its name.</summary>
    public static void PickLanguage(UserDriver user, string language)
    {
        OpenSideMenu(user);
        user.Tap("Dropdown");
        user.Tap(language);
    }
}
