using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// What the AR screen offers for the placed car itself: the entries to move it, size it and go round it, and the
/// scale that shows for a moment after each pinch. The screens they open lead back to the AR screen.
/// </summary>
public static class CarHandling
{
    public const string MoveName = "Move";
    public const string SizeName = "Size";
    public const string OrbitName = "Orbit";
    public const string ScaleInfoName = "Scale Info";

    /// <summary>How long the scale stays after the last change, in seconds.</summary>
    public const float ScaleInfoSeconds = 1.5f;

    /// <summary>The scale text: the size in percent of the real car.</summary>
    public const string ScaleFormatTerm = "AR/Scale_Format";

    /// <summary>The entries to move, size and go round the car, for the AR screen's menu.</summary>
    public static (SceneObject Move, SceneObject Size, SceneObject Orbit) Entries(Ui ui, StartShell shell) =>
    (
        ARMenu.Entry(ui, MoveName, Place.Flow, "move", "AR/Road_Move", shell.ShowScreen(MoveScreen.Name)),
        ARMenu.Entry(ui, SizeName, Place.Flow, "ruler", "AR/Road_Size", shell.ShowScreen(ScaleScreen.Name)),
        ARMenu.Entry(ui, OrbitName, Place.Flow, "rotate-3d", "AR/Road_Orbit", shell.ShowScreen(OrbitScreen.Name))
    );

    /// <summary>
    /// The AR screen's part: the scale text, in the top band under the menu's bar. <see cref="WakeWith"/> ties it to
    /// the AR screen once that is composed.
    /// </summary>
    public static SceneObject Build(Ui ui)
    {
        // Under the open sheet, not over it: over its entries the size could not be read.
        var info = ScaleText(ui, ScaleInfoName, Place.At(new Vector2(0.5f, 1), 320, 40, 0, -ARMenu.SheetTop - ARMenu.SheetHeight - ui.Space(1) - 20));
        ui.Add<ARScaleUIInfoPanel>(info, new { _scaleMessageTermFormat = ui.Term(ScaleFormatTerm), _scaleMessageLabel = info.GetComponent<Label>(), _waitSecondsAfterScale = ScaleInfoSeconds });
        return ui.Node("Car Handling", Place.Stretch(), ui.Hidden(info));
    }

    /// <summary>
    /// The scale text follows the AR scene's state from its creation on, so it wakes with the first showing of
    /// <paramref name="arScreen"/> (after placing) rather than with the start scene, before there is an AR scene.
    /// </summary>
    public static SceneObject WakeWith(Ui ui, SceneObject arScreen, SceneObject part)
    {
        var info = part.Transform.Find(ScaleInfoName)!.SceneObject;
        ui.Listen(arScreen.GetComponent<BaseUIScreen>()!.OnShow, Call.To(info, nameof(SceneObject.SetActive), true));
        return arScreen;
    }

    /// <summary>A large label for the scale text, which a scale component writes.</summary>
    internal static SceneObject ScaleText(Ui ui, string name, Place place) => ui.Text(name, place, null, TextRole.Title, "Accent");

    /// <summary>A screen over the placed car that leads back to <paramref name="arScreen"/> by the title bar, the back key or its Done button.</summary>
    internal static SceneObject Screen(Ui ui, StartShell shell, string name, string titleTerm, string hintTerm, BaseUIScreen arScreen, Call? onShow, Call? onHide,
        params SceneObject?[] content)
    {
        var done = ui.Button("Done", Place.At(new Vector2(0.5f, 0), 200, 52, 0, ui.Space(3) + 26), "AR/Done", "Primary", "OnPrimary", TextRole.Label,
            shell.ShowScreen(ARScreen.Name));
        var screen = ui.Node(name, Place.Stretch(), [.. content, ScreenParts.Hint(ui, hintTerm), done]);
        ui.Add<BaseUIScreen>(screen, new { OnShow = onShow is null ? [] : new[] { onShow }, OnHideStarted = onHide is null ? [] : new[] { onHide } });
        ui.Add<UIScreenTitleSetup>(screen, new { _titleTerm = ui.Term(titleTerm), _overridePreviousScreen = arScreen });
        // Woken when first shown, by when the AR scene (whose state the scale components follow) is there.
        return ui.Hidden(screen);
    }

    /// <summary>The three screens the entries open, for the screen stack.</summary>
    public static SceneObject[] Screens(Ui ui, StartShell shell, SceneObject arScreen)
    {
        var back = arScreen.GetComponent<BaseUIScreen>()!;
        return [MoveScreen.Build(ui, shell, back), ScaleScreen.Build(ui, shell, back), OrbitScreen.Build(ui, shell, back)];
    }
}
