using KalveroLens.Engine.UI.Compose;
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
    /// <summary>Starts the download of a server scene by its index in the server collection.</summary>
    public Ref<SelectModelDownloadControl> SceneDownloads { get; } = new();
}
