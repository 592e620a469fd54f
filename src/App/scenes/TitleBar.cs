using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The bar above every screen: back on the left, the screen's title, and the menu or exit on the right.</summary>
public static class TitleBar
{
    public const string Name = "Title Bar";
    public const float Height = 72;

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var title = ui.Text("Title", Place.Inset(80, 0, 80, 0), null, TextRole.Title);
        // Back and exit share the left corner: a screen has one way back, to its previous or to its exit screen.
        var back = BarButton(ui, "Back", left: true, Icons.Glyph("chevron-left"));
        var exit = BarButton(ui, "Exit", left: true, Icons.Glyph("x"));
        var menu = BarButton(ui, "Menu", left: false, Icons.Glyph("menu"));
        ui.Listen(menu.GetComponent<Button>()!.OnClick, Call.To(shell.Screens, nameof(UIScreenController.ShowOverlayScreen), SideMenu.Name));
        var bar = ui.Fill(Name, Place.TopBar(Height), "Bar", title, back, menu, exit);
        ui.Add<TitleUIScreen>(bar, new
        {
            _titleLabel = title,
            _menuButton = menu,
            _backButton = back,
            _exitButton = exit
        });
        return bar;
    }

    private static SceneObject BarButton(Ui ui, string name, bool left, string glyph) =>
        ui.GlyphButton(name, Place.At(new Vector2(left ? 0 : 1, 0.5f), 64, 56, left ? ui.Space(5.5f) : -ui.Space(5.5f)), glyph, 34);
}
