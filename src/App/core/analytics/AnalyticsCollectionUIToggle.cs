using KalveroLens.Engine;

namespace Zandrel.AnalyticsKit;

/// <summary>The user's analytics consent: shows the stored choice and switches collection with every change.</summary>
public class AnalyticsCollectionUIToggle : Behaviour
{
    public const string PERSISTENT_SETTING = AnalyticsManager.CollectionSettingName;

    /// <summary>Shows the state on the toggle control (wired to its set-without-notify operation).</summary>
    [SerializeField] private SceneEvent<bool> _toggleUI = new();

    protected override void OnEnable() => _toggleUI.Invoke(GetCollectionState());

    [SceneCallable]
    public bool GetCollectionState() => PersistentSettings.Instance?.GetSettingState(PERSISTENT_SETTING, false) ?? false;

    /// <summary>Switches collection and keeps the choice; it is saved at once so it holds at the next start.</summary>
    [SceneCallable]
    public void SetCollectionState(bool enable)
    {
        AnalyticsManager.SetAnalyticsCollection(enable);
        if (PersistentSettings.Instance is not { } settings) return;
        settings.SetSettingState(PERSISTENT_SETTING, enable);
        settings.Save();
    }

    [SceneCallable]
    public void ToggleCollectionState() => SetCollectionState(!GetCollectionState());
}
