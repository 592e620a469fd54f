using System.Numerics;
using KalveroLens.App.Configuration.Codes;
using Wexmoor.Kalvero.Configuration;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The camera colour picker: the car's paint follows the mean colour of the few pixels inside the magnifier's
/// clear centre; a release on the accept button keeps it, a release anywhere else restores the paint.
/// </summary>
public static class ColorPicker
{
    public const string Name = "ColorPicker";
    private const float MagnifierSize = 112;

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var hint = ScreenParts.Hint(ui, "AR/ColorPicker_Hint");
        var centre = ui.Node("Sample Point", Place.Centred(1, 1));
        var magnifier = ui.Node("Magnifier", Place.Centred(MagnifierSize, MagnifierSize));
        var magnifierImage = magnifier.AddComponent<Image>();
        magnifierImage.Sprite = ToolIcons.Magnifier;
        magnifierImage.RaycastTarget = false;
        var accept = ui.Button("Accept", Place.At(new Vector2(0.5f, 0), 220, 56, 0, ui.Space(25)), "AR/ColorPicker_Accept");

        var screen = ARScreens.Screen(ui, shell, Name, centre, magnifier, accept, hint);
        var sampler = ui.Add<ScreenCaptureRegion>(screen, new { _regionCenterPosition = centre });
        var mean = ui.Add<ColorPickerMeanRegion>(screen, new { _screenCaptureRegion = sampler });
        shell.ColorPicker.Bind(ui.Add<ColorPickerUI>(screen, new
        {
            _colorPickerRegion = mean,
            _magnifierImage = magnifierImage,
            _acceptColorUIElements = new List<SceneObject?> { accept },
            _onColorAccepted = Call.WithValue(shell.ExteriorColours, nameof(UIColorScrollListUpdate.OnColorPickerAcceptColor)),
            _uiScreenController = shell.Screens,
            _returnToScreen = ARScreen.Name
        }));
        return screen;
    }
}
