using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>The start scene's parts that screens name before or after they are built: overlays, the home screen, the AR plug.</summary>
public sealed class StartShell
{
    public Ref<BaseUIScreen> Home { get; } = new();
    public Ref<BaseUIScreen> Derivatives { get; } = new();
    public Ref<BaseUIScreen> Download { get; } = new();
    public Ref<UIScreenController> Screens { get; } = new();
    /// <summary>Sends "ShowAR" and "HideAR" to the AR scene's socket.</summary>
    public Ref<Plug> ARPlug { get; } = new();
    /// <summary>The drive inputs the drive HUD sets and the car's controllers read.</summary>
    public Ref<DriveState> Drive { get; } = new();
}
