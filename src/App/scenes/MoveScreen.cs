using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>Move: the floor shows again and the car follows the finger over it, until Done.</summary>
public static class MoveScreen
{
    public const string Name = "Move";

    public static SceneObject Build(Ui ui, StartShell shell, BaseUIScreen arScreen) =>
        CarHandling.Screen(ui, shell, Name, "AR/Move_Title", "AR/Hint_Move", arScreen,
            shell.ToAR(ARTouchParts.StartMoveMessage), shell.ToAR(ARTouchParts.EndMoveMessage));
}
