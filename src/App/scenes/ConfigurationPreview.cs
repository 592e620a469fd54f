using System.Numerics;
using Wexmoor.Kalvero.Configuration;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The configuration a code resolved to, on a card at the head of the catalogue's version list (in its flow, so it
/// pushes the versions down): the car's silhouette, its colour with the colour's name and its rim with the rim's
/// name. Showing it selects that car in the catalogue.
/// </summary>
public static class ConfigurationPreview
{
    public const string Name = "Configuration Preview";
    private const float Height = 300;

    /// <summary>
    /// The overlay, a flow item of the version list (built with that list, once the catalogue is bound); the code
    /// screens show it and call the preview's ShowConfiguration (see <see cref="StartShell.ConfigurationPreview"/>).
    /// </summary>
    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var title = ui.Text("Title", Place.TopSheet(32, ui.Space(2), ui.Space(1.5f)), "Code/Preview_Title", TextRole.Heading);
        var silhouette = ui.Picture("Silhouette", Place.Region(new Vector2(0, 0.45f), new Vector2(1, 1), ui.Space(2), 0, ui.Space(2), ui.Space(6)));
        var colour = ui.Picture("Colour", Place.At(new Vector2(0.25f, 0.25f), 56, 56, 0, ui.Space(2)));
        colour.GetComponent<Image>()!.Sprite = ToolIcons.Swatch;
        var colourName = ui.Text("Colour Name", Place.Region(new Vector2(0, 0), new Vector2(0.5f, 0.2f), ui.Space(1), ui.Space(1), ui.Space(1), 0), null, TextRole.Caption, "TextSoft");
        var rim = ui.Picture("Rim", Place.At(new Vector2(0.75f, 0.25f), 56, 56, 0, ui.Space(2)));
        var rimName = ui.Text("Rim Name", Place.Region(new Vector2(0.5f, 0), new Vector2(1, 0.2f), ui.Space(1), ui.Space(1), ui.Space(1), 0), null, TextRole.Caption, "TextSoft");

        var panel = ui.Sized(ui.Panel(Name, Place.Flow, "SurfaceRaised", title, silhouette, colour, colourName, rim, rimName), preferredHeight: Height);
        var fade = panel.AddComponent<CanvasGroup>();
        var screen = ui.Add<BaseUIScreen>(panel);
        var preview = ui.Add<UIConfigurationPreview>(panel, new
        {
            _configurationCanvas = fade,
            _vehicleSilhouette = silhouette,
            _colorImage = colour,
            _rimImage = rim,
            _colorLabel = colourName,
            _rimText = rimName
        });
        shell.ConfigurationPreview.Bind(preview);
        ui.Listen(screen.OnShow, Call.To(preview, nameof(UIConfigurationPreview.ShowConfiguration)));
        // It stays while the catalogue offers the car: closing the catalogue (back, or the car loaded) closes it too.
        ui.Listen(shell.Derivatives.Value!.OnHide, Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name));
        shell.Overlays.Add(panel);
        return ui.Hidden(panel);
    }
}
