using System.Numerics;
using Wexmoor.Kalvero.Configuration;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The configuration a code resolved to, on a sheet under the title bar: the car's silhouette, its colour with the
/// colour's name and its rim with the rim's name. Showing it selects that car in the catalogue.
/// </summary>
public static class ConfigurationPreview
{
    public const string Name = "Configuration Preview";
    private const float Height = 300;

    /// <summary>The overlay; the code screens show it and call the preview's ShowConfiguration (see <see cref="StartShell.ConfigurationPreview"/>).</summary>
    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var title = ui.Text("Title", Place.TopSheet(32, ui.Space(2), ui.Space(1.5f)), "Code/Preview_Title", TextRole.Heading);
        var silhouette = ui.Picture("Silhouette", Place.Region(new Vector2(0, 0.45f), new Vector2(1, 1), ui.Space(2), 0, ui.Space(2), ui.Space(6)));
        var colour = ui.Picture("Colour", Place.At(new Vector2(0.25f, 0.25f), 56, 56, 0, ui.Space(2)));
        colour.GetComponent<Image>()!.Sprite = ToolIcons.Swatch;
        var colourName = ui.Text("Colour Name", Place.Region(new Vector2(0, 0), new Vector2(0.5f, 0.2f), ui.Space(1), ui.Space(1), ui.Space(1), 0), null, TextRole.Caption, "TextSoft");
        var rim = ui.Picture("Rim", Place.At(new Vector2(0.75f, 0.25f), 56, 56, 0, ui.Space(2)));
        var rimName = ui.Text("Rim Name", Place.Region(new Vector2(0.5f, 0), new Vector2(1, 0.2f), ui.Space(1), ui.Space(1), ui.Space(1), 0), null, TextRole.Caption, "TextSoft");

        var panel = ui.Panel(Name, Place.TopSheet(Height, ui.Space(1.5f), TitleBar.Height + ui.Space(1)), "Surface", title, silhouette, colour, colourName, rim, rimName);
        var fade = panel.AddComponent<CanvasGroup>();
        ui.Add<BaseUIScreen>(panel);
        shell.ConfigurationPreview.Bind(ui.Add<UIConfigurationPreview>(panel, new
        {
            _configurationCanvas = fade,
            _vehicleSilhouette = silhouette,
            _colorImage = colour,
            _rimImage = rim,
            _colorLabel = colourName,
            _rimText = rimName
        }));
        shell.Overlays.Add(panel);
        return ui.Hidden(panel);
    }
}
