using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// Scan a code: the camera image with the scan frame in the middle and a hint below; the square inside the frame is
/// scanned while the screen shows, and a scanned code returns to home, where the code road shows its outcome.
/// </summary>
public static class ScanCodeScreen
{
    public const string Name = "Scan Code";
    public const float FrameSide = 300;
    private const float Edge = 4;

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var frame = ui.Node("Scan Frame", Place.Centred(FrameSide, FrameSide),
            ui.Fill("Top Edge", Place.TopSheet(Edge), "Accent"),
            ui.Fill("Bottom Edge", Place.BottomSheet(Edge), "Accent"),
            ui.Fill("Left Edge", Place.Region(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 1), 0, 0, -Edge, 0), "Accent"),
            ui.Fill("Right Edge", Place.Region(new System.Numerics.Vector2(1, 0), System.Numerics.Vector2.One, -Edge, 0, 0, 0), "Accent"));
        var rig = new SceneObject(CodeScanRig.ObjectName);
        var screen = ui.Node(Name, Place.Stretch(), frame, ScreenParts.Hint(ui, "KalveroCode/ScanHint"), rig);

        var scanner = ui.Add<CodeScanRig>(rig, new
        {
            _frame = frame.GetComponent<RectTransform>()!,
            _onScanned = shell.ShowScreen(HomeScreen.Name)
        });
        ui.Add<BaseUIScreen>(screen, new
        {
            OnShow = Call.To(scanner, nameof(CodeScanRig.Open)),
            OnHideStarted = Call.To(scanner, nameof(CodeScanRig.Close))
        });
        ui.Add<UIScreenTitleSetup>(screen, new { _titleTerm = ui.Term("KalveroCode/ScanTitle"), _exitToScreen = shell.Home });
        return ui.Hidden(screen);
    }
}
