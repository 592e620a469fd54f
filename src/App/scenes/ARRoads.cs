using KalveroLens.App.AR;
using KalveroLens.App.AR.Tracking;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The entry points of the AR screen's roads, each a control a tool menu can place wherever it wants; the AR screen
/// itself lays them out in a row above its bottom edge.
/// </summary>
public static class ARRoads
{
    public const string CaptureName = "Photo";
    public const string PrintsName = "Prints";
    public const string ModelsName = "Models";
    public const string QuizName = "Quiz";
    public const string DriveName = "Drive";

    /// <summary>Opens the drive HUD: the placed car drives over the floor until the room stops it.</summary>
    public static SceneObject Drive(Ui ui, Place place, StartShell shell) =>
        ui.Button(DriveName, place, "AR/Road_Drive", "Primary", "OnPrimary", TextRole.Caption, OpenDrive(shell));

    /// <summary>Opens the drive HUD; the drive tool of the tool menu runs it too.</summary>
    public static Call OpenDrive(StartShell shell) => shell.ShowScreen(DriveScreen.Name);

    /// <summary>The property switch that the settings' device rules turn the quiz off with.</summary>
    public const string QuizSwitchName = "quiz";

    /// <summary>Opens the quiz about the car; devices the settings turn the quiz off for do not offer it.</summary>
    public static SceneObject Quiz(Ui ui, Place place, StartShell shell)
    {
        var button = ui.Button(QuizName, place, "AR/Road_Quiz", "Primary", "OnPrimary", TextRole.Caption,
            shell.ShowScreen(QuizScreen.Name));
        ui.Add<AppStatePropertySwitch>(button, new { _propertySwitchName = QuizSwitchName });
        return button;
    }
    public const string ScaleModelName = "Scale Model";
    public const string FullSizeName = "Full Size";

    /// <summary>
    /// Switches the AR view to the real cars, or back to the floor when they are on: the current car's outline shows
    /// where to hold the phone until it is tracked.
    /// </summary>
    public static SceneObject Models(Ui ui, Place place, StartShell shell) => Mode(ui, ModelsName, place, "AR/Road_Models", shell, nameof(TrackingModeSwitch.ToggleCars));

    /// <summary>Tracks a 1:18 scale model of the car instead of the full-size one, switching to the real cars if need be.</summary>
    public static SceneObject ScaleModel(Ui ui, Place place, StartShell shell) => Mode(ui, ScaleModelName, place, "AR/Scale_Model", shell, nameof(TrackingModeSwitch.ChooseScaleModel));

    /// <summary>Tracks the full-size car, switching to the real cars if need be.</summary>
    public static SceneObject FullSize(Ui ui, Place place, StartShell shell) => Mode(ui, FullSizeName, place, "AR/Scale_Full", shell, nameof(TrackingModeSwitch.ChooseFullSize));

    private static SceneObject Mode(Ui ui, string name, Place place, string term, StartShell shell, string operation) =>
        ui.Button(name, place, term, "Primary", "OnPrimary", TextRole.Caption, Call.To(shell.Tracking, operation));

    /// <summary>
    /// Switches the AR view from the floor to the printed images, or back when they are on: a recognised print brings
    /// its car onto it.
    /// </summary>
    public static SceneObject Prints(Ui ui, Place place, StartShell shell) => Mode(ui, PrintsName, place, "AR/Road_Prints", shell, nameof(TrackingModeSwitch.TogglePrints));

    public const string TrackingHintsName = "Tracking Hints";

    /// <summary>
    /// The prints' and the real cars' side on the AR screen: the switch between them and the floor, and their hints
    /// while nothing is tracked yet: for the prints where to point the phone, for the cars the car's outline in the
    /// middle of the view with what to do.
    /// </summary>
    public static SceneObject TrackingHints(Ui ui, StartShell shell)
    {
        var prints = ui.Hidden(HintStrip(ui, "Prints Hint", "AR/Hint_Prints"));
        var outline = ui.Picture("Outline", Place.Centred(320, 320), null, "White");
        ui.Add<TrackerQIVOStencilUI>(outline, new { _stencilMask = outline.GetComponent<Image>() });
        var scaleModel = ui.Hidden(ui.Text("Scale Model Hint", Place.At(new System.Numerics.Vector2(0.5f, 0), 460, 28, 0, 262), "AR/Hint_ScaleModel", TextRole.Caption, "Text"));
        var cars = ui.Hidden(ui.Node("Cars Hint", Place.Stretch(), outline, HintStrip(ui, "Text", "AR/Hint_Cars"), scaleModel));
        var node = ui.Node(TrackingHintsName, Place.Stretch(), prints, cars);
        var modes = shell.Tracking.Bind(ui.Add<TrackingModeSwitch>(node, new { _printsHint = prints, _carsHint = cars, _scaleModelHint = scaleModel }));
        ui.Listen(modes.OnEnterPrints, shell.ToAR(ARScene.ShowImageTargetsMessage));
        ui.Listen(modes.OnLeavePrints, shell.ToAR(ARScene.HideImageTargetsMessage));
        ui.Listen(modes.OnEnterCars, shell.ToAR(ARScene.ShowModelTargetsMessage));
        ui.Listen(modes.OnLeaveCars, shell.ToAR(ARScene.HideModelTargetsMessage));
        ui.Listen(modes.OnFullSize, shell.ToAR(ARScene.ModelFullSizeMessage));
        ui.Listen(modes.OnScaleModel, shell.ToAR(ARScene.ScaleModelMessage));
        return node;
    }

    // A hint on a dark strip above the tool menu; it never takes a touch.
    private static SceneObject HintStrip(Ui ui, string name, string term) =>
        ui.Panel(name, Place.At(new System.Numerics.Vector2(0.5f, 0), 460, 52, 0, 210), "Surface", ui.Style.CornerRadius, false,
            ui.Text("Text", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), term, TextRole.Caption, "Text"));

    /// <summary>
    /// Takes a picture of the AR view and hands it to the share sheet; the icon turns with the phone, and the picture
    /// shows in <paramref name="preview"/> until sharing ends.
    /// </summary>
    public static SceneObject Capture(Ui ui, Place place, RawImage preview)
    {
        var icon = ui.Glyph("Icon", Place.Stretch(), "◉", 30, "OnPrimary");
        var share = ui.Add<ShareScreen>(icon, new { _screenshotImage = preview, _shareMessage = "AR/Share_Message" });
        var button = ui.Button(CaptureName, place, null, "Primary", "OnPrimary", TextRole.Label, Call.To(share, nameof(ShareScreen.CaptureAndShareScreen)));
        return ui.Adopt(button, icon);
    }

    /// <summary>Takes the picture of a <see cref="Capture"/> entry; the tool menu's screenshot tool runs it too.</summary>
    public static Call TakePhoto(SceneObject capture) =>
        Call.To(capture.GetComponentInChildren<ShareScreen>(true)!, nameof(ShareScreen.CaptureAndShareScreen));

    /// <summary>The picture just taken, over the middle of the screen while it is shared; hidden until then.</summary>
    public static (SceneObject Node, RawImage Image) CapturePreview(Ui ui)
    {
        var node = ui.Node("Photo Preview", Place.Inset(ui.Space(6), ui.Space(30), ui.Space(6), ui.Space(20)));
        var image = node.AddComponent<RawImage>();
        image.Enabled = false;
        return (node, image);
    }
}
