using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.AnalyticsKit;

/// <summary>The user's analytics consent: its toggle shows the stored choice, and every change of it switches collection.</summary>
public class AnalyticsCollectionUIToggle : Behaviour
{
    public const string PERSISTENT_SETTING = AnalyticsManager.CollectionSettingName;

    [SerializeField] private Toggle? _toggleUI;
    private Toggle? _listened;

    /// <summary>The consent toggle; without one set, the toggle on this object.</summary>
    public Toggle? ToggleUI
    {
        get => _toggleUI;
        set => _toggleUI = value;
    }

    protected override void OnEnable()
    {
        _listened = IsAlive(_toggleUI) ? _toggleUI : GetComponent<Toggle>();
        if (_listened is null) return;
        // Shown without notifying, so showing the stored choice is not taken as a new one.
        _listened.SetIsOnWithoutNotify(GetCollectionState());
        _listened.OnValueChanged.AddListener(SetCollectionState);
    }

    protected override void OnDisable()
    {
        _listened?.OnValueChanged.RemoveListener(SetCollectionState);
        _listened = null;
    }

    [SceneCallable]
    public bool GetCollectionState() => PersistentSettings.Instance?.GetSettingState(PERSISTENT_SETTING, false) ?? false;

    public const string NotSavedTerm = "Menu/AnalyticsConsent/NotSaved";

    /// <summary>
    /// Switches collection and keeps the choice; it is saved at once so it holds at the next start. When it cannot
    /// be saved the user is told that it lasts only for this run.
    /// </summary>
    [SceneCallable]
    public void SetCollectionState(bool enable)
    {
        AnalyticsManager.SetAnalyticsCollection(enable);
        if (PersistentSettings.Instance is not { } settings) return;
        settings.SetSettingState(PERSISTENT_SETTING, enable);
        if (!settings.Save()) UIScreenController.Instance?.ShowDialog("Menu/Title/Note", NotSavedTerm, "Menu/Button_Okay", null);
    }

    [SceneCallable]
    public void ToggleCollectionState() => SetCollectionState(!GetCollectionState());
}
