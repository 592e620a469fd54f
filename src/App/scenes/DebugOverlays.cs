using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The debug overlays: a see-through panel under the title bar with the frame rate, memory and version readouts
/// (and the AR readouts and sky changer where they exist); it lets touches through to the screen below.
/// </summary>
public static class DebugOverlays
{
    public const string Name = "Debug Overlays";

    public static SceneObject Build(Ui ui, StartShell shell)
    {
        var readouts = ui.Column("Readouts", Place.Inset(ui.Space(2), ui.Space(1.5f), ui.Space(7), ui.Space(1.5f)), ui.Space(0.5f),
            Readout(ui, "FPS", 64, label => ui.Add<ShowFPS>(label.SceneObject, new { __text = label })),
            Readout(ui, "Memory", 80, label => ui.Add<ShowMemoryConsumption>(label.SceneObject, new { __text = label })),
            Readout(ui, "Version", 20, label => ui.Add<ShowVersion>(label.SceneObject, new { _label = label })),
            ARScale(ui),
            ARLightEstimation(ui),
            SkyChanger(ui));
        var close = ui.GlyphButton("Close", Place.At(new System.Numerics.Vector2(1, 1), 44, 44, -ui.Space(3), -ui.Space(3)), "\u00d7", 28);
        var panel = ui.Panel("Panel", Place.TopSheet(250, ui.Space(1.5f), TitleBar.Height + ui.Space(1)), "Shade", ui.Style.CornerRadius, false, readouts, close);
        var overlay = ui.Node(Name, Place.Stretch(), panel);
        ui.Listen(close.GetComponent<Button>()!.OnClick, Call.To(shell.Screens, nameof(UIScreenController.HideOverlayScreen), Name));
        ui.Add<BaseUIScreen>(overlay);
        ui.Add<OverlayBackHandler>(overlay, new { _closeButton = close });
        return ui.Hidden(overlay);
    }

    /// <summary>A caption-sized label that a diagnostic component (added by <paramref name="attach"/>) writes to.</summary>
    public static SceneObject Readout(Ui ui, string name, float height, Action<Label> attach)
    {
        var text = ui.Sized(ui.Text(name, Place.Flow, null, TextRole.Caption, "TextSoft", TextAlignment.UpperLeft), preferredHeight: height);
        attach(text.GetComponent<Label>()!);
        return text;
    }

    /// <summary>The AR scale readout; none until its component exists.</summary>
    private static SceneObject? ARScale(Ui ui) => null;

    /// <summary>The AR light estimation readout; none until its component exists.</summary>
    private static SceneObject? ARLightEstimation(Ui ui) => null;

    /// <summary>The sky changer's buttons for the loaded car; none until its component exists.</summary>
    private static SceneObject? SkyChanger(Ui ui) => null;
}
