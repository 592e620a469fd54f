using System.Numerics;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>Home: the catalogue's models on a sheet over the backdrop; a model opens its derivatives.</summary>
public static class HomeScreen
{
    public const string Name = "Home";

    /// <summary>A model's tile: its picture across the sheet (the name sits on its lower edge).</summary>
    private static readonly Vector2 TileSize = new(460, 260);

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var screen = ui.Node(Name, Place.Stretch(),
            // The catalogue fills the screen under the title bar: the models' pictures large, one a row.
            ui.Panel("Panel", Place.Inset(ui.Space(2.5f), ui.Space(2.5f), ui.Space(2.5f), TitleBar.Height + ui.Space(2.5f)), "Surface", ui.Style.CornerRadius, false,
                ui.Text("Heading", Place.TopSheet(40, ui.Space(2.5f), ui.Space(2.5f)), "Home/Catalogue", TextRole.Heading),
                Models(ui, shell)));
        shell.Home.Bind(ui.Add<BaseUIScreen>(screen, new { OnShow = shell.ToAR("HideAR") }));
        ui.Add<UIScreenTitleSetup>(screen, new { _titleTerm = ui.Term("Home/Title"), _allowSideMenu = true });
        return ui.Hidden(screen);
    }

    private static SceneObject Models(Ui ui, StartShell shell)
    {
        var (tile, image, name) = ScreenParts.Tile(ui, "ModelTile", TileSize.X, TextRole.Heading);
        var model = ui.Add<KalveroModelUI>(tile, new { _thumbnailImages = new[] { image }, _nameLabels = new[] { name } });
        var analytics = ui.Add<QIVOAnalyticsModelHandler>(tile, new { _kalveroModelUIScript = model, _eventName = "select_content" });
        ui.Listen(tile.GetComponent<KalveroLens.Engine.UI.Button>()!.OnClick,
            Call.To(model, nameof(KalveroModelUI.Select)), Call.To(analytics, nameof(QIVOAnalyticsModelHandler.SendAnalyticsEvent)));

        var grid = ui.Grid("Models", Place.Inset(ui.Space(2.5f), ui.Space(2.5f) + ui.Space(3), ui.Space(2.5f), ui.Space(8.5f)), TileSize, ui.Space(6),
            ui.Template(tile));
        ui.Add<KalveroModelListUI>(grid, new { _modelUIPrefab = model, _selectDerivativeScreen = shell.Derivatives });
        return grid;
    }
}
