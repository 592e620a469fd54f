using KalveroLens.App.AR;
using KalveroLens.App.AR.Tracking;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The entry points of the AR screen's roads, each a control a menu can place wherever it wants; the AR screen
/// groups them in the sheets of its menu (<see cref="ARMenu"/>).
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
        ARMenu.Entry(ui, DriveName, place, "steering-wheel", "AR/Road_Drive", OpenDrive(shell));

    /// <summary>Opens the drive HUD; the drive tool of the tool menu runs it too.</summary>
    public static Call OpenDrive(StartShell shell) => shell.ShowScreen(DriveScreen.Name);

    /// <summary>The property switch that the settings' device rules turn the quiz off with.</summary>
    public const string QuizSwitchName = "quiz";

    /// <summary>Opens the quiz about the car; devices the settings turn the quiz off for do not offer it.</summary>
    public static SceneObject Quiz(Ui ui, Place place, StartShell shell)
    {
        var button = ARMenu.Entry(ui, QuizName, place, "circle-help", "AR/Road_Quiz", shell.ShowScreen(QuizScreen.Name));
        ui.Add<AppStatePropertySwitch>(button, new { _propertySwitchName = QuizSwitchName });
        return button;
    }
    public const string ScaleModelName = "Scale Model";
    public const string FullSizeName = "Full Size";

    /// <summary>
    /// Switches the AR view to the real cars, or back to the floor when they are on: the current car's outline shows
    /// where to hold the phone until it is tracked.
    /// </summary>
    public static SceneObject Models(Ui ui, Place place, StartShell shell) => Mode(ui, ModelsName, place, "scan", "AR/Road_Models", shell, nameof(TrackingModeSwitch.ToggleCars));

    /// <summary>Tracks a 1:18 scale model of the car instead of the full-size one, switching to the real cars if need be.</summary>
    public static SceneObject ScaleModel(Ui ui, Place place, StartShell shell) => Mode(ui, ScaleModelName, place, "minimize-2", "AR/Scale_Model", shell, nameof(TrackingModeSwitch.ChooseScaleModel));

    /// <summary>Tracks the full-size car, switching to the real cars if need be.</summary>
    public static SceneObject FullSize(Ui ui, Place place, StartShell shell) => Mode(ui, FullSizeName, place, "maximize-2", "AR/Scale_Full", shell, nameof(TrackingModeSwitch.ChooseFullSize));

    private static SceneObject Mode(Ui ui, string name, Place place, string icon, string term, StartShell shell, string operation) =>
        ARMenu.Entry(ui, name, place, icon, term, Call.To(shell.Tracking, operation));

    /// <summary>
    /// Switches the AR view from the floor to the printed images, or back when they are on: a recognised print brings
    /// its car onto it.
    /// </summary>
    public static SceneObject Prints(Ui ui, Place place, StartShell shell) => Mode(ui, PrintsName, place, "image", "AR/Road_Prints", shell, nameof(TrackingModeSwitch.TogglePrints));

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
        // On a strip of its own above the outline's hint: bare small words do not read on the lit floor.
        var scaleModel = ui.Hidden(HintStrip(ui, "Scale Model Hint", "AR/Hint_ScaleModel", height: 40, above: 272));
        var cars = ui.Hidden(ui.Node("Cars Hint", Place.Stretch(), outline, HintStrip(ui, "Text", "AR/Hint_Cars"), scaleModel));
        var node = ui.Node(TrackingHintsName, Place.Stretch(), prints, cars);
        var modes = shell.Tracking.Bind(ui.Add<TrackingModeSwitch>(node, new { _printsHint = prints, _carsHint = cars, _scaleModelHint = scaleModel }));
        // The tracking camera focuses continuously while it looks for prints and cars, as a small card needs.
        var camera = ui.Add<TrackerCameraSettings>(node);
        ui.Listen(modes.OnEnterPrints, shell.ToAR(ARScene.ShowImageTargetsMessage), Call.To(camera, nameof(TrackerCameraSettings.SetCameraModeAutoFocus), true));
        ui.Listen(modes.OnLeavePrints, shell.ToAR(ARScene.HideImageTargetsMessage), Call.To(camera, nameof(TrackerCameraSettings.SetCameraModeAutoFocus), false));
        ui.Listen(modes.OnEnterCars, shell.ToAR(ARScene.ShowModelTargetsMessage), Call.To(camera, nameof(TrackerCameraSettings.SetCameraModeAutoFocus), true));
        ui.Listen(modes.OnLeaveCars, shell.ToAR(ARScene.HideModelTargetsMessage), Call.To(camera, nameof(TrackerCameraSettings.SetCameraModeAutoFocus), false));
        ui.Listen(modes.OnFullSize, shell.ToAR(ARScene.ModelFullSizeMessage));
        ui.Listen(modes.OnScaleModel, shell.ToAR(ARScene.ScaleModelMessage));
        return node;
    }

    // A hint on a dark strip above the tool menu; it never takes a touch.
    private static SceneObject HintStrip(Ui ui, string name, string term, float height = 52, float above = 210) =>
        ui.Panel(name, Place.At(new System.Numerics.Vector2(0.5f, 0), 460, height, 0, above), "Surface", ui.Style.CornerRadius, false,
            ui.Text("Text", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), term, TextRole.Caption, "Text"));

    /// <summary>
    /// Takes a picture of the AR view and hands it to the share sheet; the picture shows in <paramref name="preview"/>
    /// until sharing ends. The entry's sheet closes as the picture is taken, so the taking runs under the preview,
    /// which stays on the AR screen (on an empty object of its own: the taker turns its object with the phone).
    /// </summary>
    public static SceneObject Capture(Ui ui, Place place, RawImage preview)
    {
        var taker = ui.Node("Photo Taker", Place.Centred(0, 0));
        ui.Adopt(preview.SceneObject, taker);
        var share = ui.Add<ShareScreen>(taker, new
        {
            _screenshotImage = preview,
            _shareMessage = "AR/Share_Message",
            _sharedTerm = "AR/Photo_Saved",
            _failedTerm = "AR/Photo_Failed"
        });
        // The camera's flash once the picture is taken, so the user sees that it was. It fades once the picture is
        // saved: saving holds up a frame or two, which would otherwise swallow the whole fade.
        var flash = preview.SceneObject.GetComponentInChildren<CanvasGroupFadeAlpha>(true);
        if (flash is not null)
        {
            ui.Listen(share.OnScreenshotTaken, Call.To(flash, nameof(CanvasGroupFadeAlpha.FadeIn), 0f));
            ui.Listen(share.FinishedSharing, Call.To(flash, nameof(CanvasGroupFadeAlpha.FadeOut), FlashSeconds));
        }
        return ARMenu.Entry(ui, CaptureName, place, "camera", "AR/Road_Photo", Call.To(share, nameof(ShareScreen.CaptureAndShareScreen)));
    }

    /// <summary>Seconds the photo flash takes to fade.</summary>
    public const float FlashSeconds = 0.5f;

    /// <summary>Takes the picture that a <see cref="Capture"/> entry on <paramref name="preview"/> takes; the tool menu's screenshot tool runs it too.</summary>
    public static Call TakePhoto(RawImage preview) =>
        Call.To(preview.SceneObject.GetComponentInChildren<ShareScreen>(true)!, nameof(ShareScreen.CaptureAndShareScreen));

    /// <summary>The picture just taken, over the middle of the screen while it is shared; hidden until then.</summary>
    public static (SceneObject Node, RawImage Image) CapturePreview(Ui ui)
    {
        var node = ui.Node("Photo Preview", Place.Inset(ui.Space(6), ui.Space(30), ui.Space(6), ui.Space(20)));
        var image = node.AddComponent<RawImage>();
        image.Enabled = false;
        // The flash covers the whole screen, reaching out of the preview's insets; it takes no touches.
        var flash = ui.Panel("Photo Flash", Place.Inset(-ui.Space(6), -ui.Space(30), -ui.Space(6), -ui.Space(20)), "OnPrimary", 0, false);
        var group = flash.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        flash.AddComponent<CanvasGroupFadeAlpha>();
        flash.Transform.SetParent(node.Transform, false);
        return (node, image);
    }
}
