using KalveroLens.App.AR;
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

    /// <summary>Switches the AR view to the real cars: the current car's outline shows where to hold the phone until it is tracked.</summary>
    public static SceneObject Models(Ui ui, Place place, StartShell shell) => Send(ui, ModelsName, place, "scan", "AR/Road_Models", shell, ARScene.ShowModelTargetsMessage);

    /// <summary>Tracks a 1:18 scale model of the car instead of the full-size one.</summary>
    public static SceneObject ScaleModel(Ui ui, Place place, StartShell shell) => Send(ui, ScaleModelName, place, "minimize-2", "AR/Scale_Model", shell, ARScene.ScaleModelMessage);

    /// <summary>Tracks the full-size car again.</summary>
    public static SceneObject FullSize(Ui ui, Place place, StartShell shell) => Send(ui, FullSizeName, place, "maximize-2", "AR/Scale_Full", shell, ARScene.ModelFullSizeMessage);

    private static SceneObject Send(Ui ui, string name, Place place, string icon, string term, StartShell shell, string message) =>
        ARMenu.Entry(ui, name, place, icon, term, shell.ToAR(message));

    /// <summary>Switches the AR view from the floor to the printed images: a recognised print brings its car onto it.</summary>
    public static SceneObject Prints(Ui ui, Place place, StartShell shell) => Send(ui, PrintsName, place, "image", "AR/Road_Prints", shell, ARScene.ShowImageTargetsMessage);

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
