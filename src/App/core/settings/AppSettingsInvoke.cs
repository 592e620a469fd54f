using KalveroLens.Engine;

namespace Zandrel.ReactiveKit;

/// <summary>Lets a scene event hand an event set-up payload to the app settings.</summary>
public class AppSettingsInvoke : Behaviour
{
    [SceneCallable]
    public void InvokeAppSettingsEvent(string payload) => AppSettingsController.SaveEventResponse(payload);
}
