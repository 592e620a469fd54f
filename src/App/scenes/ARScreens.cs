using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>What the AR screens share: the screen with its exit to home, and the scan and place switch.</summary>
internal static class ARScreens
{
    public static SceneObject Screen(Ui ui, StartShell shell, string name, params SceneObject?[] content)
    {
        var screen = ui.Node(name, Place.Stretch(), content);
        ui.Add<BaseUIScreen>(screen);
        ui.Add<UIScreenTitleSetup>(screen, new { _exitToScreen = shell.Home, _allowSideMenu = true });
        return screen;
    }

    /// <summary>A screen opened from the AR screen over the placed car: its back leads to the AR screen, not home.</summary>
    public static SceneObject OverTheCar(Ui ui, StartShell shell, string name, SceneObject arScreen, params SceneObject?[] content)
    {
        var screen = Screen(ui, shell, name, content);
        ui.Set(screen.GetComponent<UIScreenTitleSetup>()!, new { _overridePreviousScreen = arScreen.GetComponent<BaseUIScreen>() });
        return screen;
    }

    /// <summary>A screen of the scan-and-place pair; placing is allowed only on the place screen.</summary>
    public static SceneObject PlacementScreen(Ui ui, StartShell shell, string name, bool allowPlacement, string hintTerm)
    {
        var screen = Screen(ui, shell, name, ScreenParts.Hint(ui, hintTerm));
        ui.Add<ARPlaceContentUIReceiver>(screen, new { _screenScanName = ScanScreen.Name, _screenPlaceName = PlaceScreen.Name, _allowPlacement = allowPlacement });
        return screen;
    }
}
