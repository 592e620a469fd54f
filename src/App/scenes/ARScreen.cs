using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The placed car in the room: the tool menu along the bottom and the sub-menus it opens; the title bar leads back home.</summary>
public static class ARScreen
{
    public const string Name = "AR";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var colours = OptionLists.Colours(ui, shell);
        var rims = OptionLists.Rims(ui);
        var xray = OptionLists.XRay(ui);
        shell.Overlays.AddRange([colours, rims, xray]);
        // The AR experiences add what their tools run here, before the menu is composed.
        var entries = new ToolEntries();
        var tools = ToolMenu.Build(ui, shell, entries, colours, rims, xray);
        return ARScreens.Screen(ui, shell, Name, colours, rims, xray, tools, SceneDownloads.Buttons(ui, shell));
    }
}
