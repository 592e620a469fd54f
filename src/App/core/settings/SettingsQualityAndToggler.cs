using KalveroLens.Engine;

namespace Zandrel.ReactiveKit;

/// <summary>Operations for the buttons of a settings or debug panel.</summary>
public class SettingsQualityAndToggler : Behaviour
{
    [SerializeField] private List<SceneObject?> _toggleSceneObjects = new();

    /// <summary>Sets the engine's quality level, clamped to the levels that exist.</summary>
    [SceneCallable]
    public void SwitchQuality(int level)
    {
        var screen = World.Current.Screen;
        if (screen.QualityLevels.Count == 0) return;
        screen.QualityLevel = Math.Clamp(level, 0, screen.QualityLevels.Count - 1);
    }

    [SceneCallable]
    public void ClearAppData() => AppSettingsController.ClearAppPrivacySettings();

    [SceneCallable]
    public void ClearAppSetupCache() => AppSettingsController.ClearAppSettingsAndModels();

    [SceneCallable]
    public void QuitApp() => Application.Quit();

    /// <summary>Inverts the own active flag of the listed object at the (clamped) index.</summary>
    [SceneCallable]
    public void ToggleSceneObject(int index)
    {
        if (_toggleSceneObjects.Count == 0) return;
        var target = _toggleSceneObjects[Math.Clamp(index, 0, _toggleSceneObjects.Count - 1)];
        if (EngineObject.IsAlive(target)) target!.SetActive(!target.ActiveSelf);
    }
}
