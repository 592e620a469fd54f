using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>The start scene's parts that screens name before or after they are built: overlays, the home screen, the AR plug.</summary>
public sealed class StartShell
{
    public Ref<BaseUIScreen> Home { get; } = new();
    public Ref<BaseUIScreen> Derivatives { get; } = new();
    public Ref<BaseUIScreen> Download { get; } = new();
    public Ref<UIScreenController> Screens { get; } = new();
    public Ref<Wexmoor.Kalvero.Configuration.ColorPickerUI> ColorPicker { get; } = new();
    public Ref<Wexmoor.Kalvero.Configuration.UIColorScrollListUpdate> ExteriorColours { get; } = new();
    /// <summary>The panel that shows the configuration a code resolved to.</summary>
    public Ref<Wexmoor.Kalvero.Configuration.UIConfigurationPreview> ConfigurationPreview { get; } = new();
    /// <summary>Overlays that screens bring with them (the AR sub-menus), registered with the screen stack.</summary>
    public List<SceneObject> Overlays { get; } = new();
    /// <summary>Sends the AR scene's messages ("ShowAR", "HideAR", the roads') to its socket.</summary>
    public Ref<Plug> ARPlug { get; } = new();

    /// <summary>A call that makes the screen named <paramref name="name"/> the current one.</summary>
    public Call ShowScreen(string name) => Call.To(Screens, nameof(UIScreenController.SetScreenWithName), name);

    /// <summary>A call that sends <paramref name="message"/> to the AR scene.</summary>
    public Call ToAR(string message) => Call.To(ARPlug, nameof(Plug.SendNotification), message);
    /// <summary>The drive inputs the drive HUD sets and the car's controllers read.</summary>
    public Ref<DriveState> Drive { get; } = new();
    /// <summary>Which of the prints and the real cars the AR screen has on, if any.</summary>
    public Ref<KalveroLens.App.AR.Tracking.TrackingModeSwitch> Tracking { get; } = new();
    /// <summary>Starts the download of a server scene by its index in the server collection.</summary>
    public Ref<SelectModelDownloadControl> SceneDownloads { get; } = new();
}
