using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// Size: pinch or pick a step; the scale shows as it changes, and once the user has pinched for a moment the screen
/// goes back to the car by itself.
/// </summary>
public static class ScaleScreen
{
    public const string Name = "Scale";

    /// <summary>
    /// Scaling time after which the screen moves on; only frames in which the scale changed count, and the scale
    /// changes only from step to step, so this is a few steps' worth.
    /// </summary>
    public const float ScalingSeconds = 0.06f;

    private const float StepHeight = 44;

    public static SceneObject Build(Ui ui, StartShell shell, BaseUIScreen arScreen)
    {
        var steps = ARScene.ModelScales;
        var items = steps.Select((_, i) => Step(ui, shell, i)).ToArray();
        // The steps share one row across the screen, under the title bar; the scale text under them, both in the top fifth.
        var row = ui.Row("Steps", Place.TopSheet(StepHeight, 12, ARMenu.BarTop), 6, items);
        var text = CarHandling.ScaleText(ui, "Scale Text", Place.At(new Vector2(0.5f, 1), 320, 40, 0, -ARMenu.SheetTop - ARMenu.SheetHeight / 2));

        var screen = CarHandling.Screen(ui, shell, Name, "AR/Scale_Title", "AR/Hint_Scale", arScreen, null, null, row, text);
        ui.Add<ARScaleUIScreen>(screen, new
        {
            _scaleMessageTermFormat = ui.Term(CarHandling.ScaleFormatTerm),
            _scaleMessageLabel = text.GetComponent<Label>(),
            _countSecondsScaling = ScalingSeconds,
            _targetScreenName = ARScreen.Name
        });
        var group = ui.Add<ARScaleUIToggleGroup>(row, new { _toggleItems = items.Select(i => (Transform?)i.Transform).ToList() });
        ui.Add<ARScaleToggleFollower>(row, new { _toggleGroup = group, _steps = steps });
        return screen;
    }

    // A step's item: the off-button that chooses it (child 0) under the on-button that shows it chosen (child 1).
    private static SceneObject Step(Ui ui, StartShell shell, int index)
    {
        var term = "AR/Scale_Step" + (index + 1);
        var off = ui.Button("Off", Place.Stretch(), term, "Secondary", "OnSecondary", TextRole.Caption, shell.ToAR(ARTouchParts.ScaleStepMessage(index)));
        var on = ui.Hidden(ui.Button("On", Place.Stretch(), term, "Primary", "OnPrimary", TextRole.Caption));
        return ui.Node("Step " + (index + 1), Place.Flow, off, on);
    }
}
