using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

/// <summary>Switches its scene object on or off by a named property switch of the app settings.</summary>
public class AppStatePropertySwitch : Behaviour
{
    [SerializeField] private string _propertySwitchName = "name";

    public string PropertyName => _propertySwitchName;

    protected override void OnEnable()
    {
        var name = (_propertySwitchName ?? "").ToLowerInvariant();
        var switches = AppState.propertySwitches.CurrentValue;
        if (switches is not null && switches.TryGetValue(name, out var state))
        {
            DebugZDL.Log(this, "property switch " + name + ": " + (state ? "on" : "off"));
            ActivateSwitchProperty(state);
        }
        else
        {
            DebugZDL.Log(this, "property switch " + name + ": not set");
        }
    }

    [SceneCallable]
    public void ActivateSwitchProperty(bool state) => SceneObject.SetActive(state);
}

/// <summary>Applies every published switch map to the property switches below it, inactive ones included.</summary>
public class AppStatePropertySwitchActivator : Behaviour
{
    private IDisposable? _subscription;

    protected override void Start()
    {
        _subscription = AppState.propertySwitches.Subscribe(Apply);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void Apply(IReadOnlyDictionary<string, bool>? switches)
    {
        if (switches is null || switches.Count == 0) return;
        foreach (var propertySwitch in SceneObject.GetComponentsInChildren<AppStatePropertySwitch>(includeInactive: true))
        {
            if (switches.TryGetValue((propertySwitch.PropertyName ?? "").ToLowerInvariant(), out var state))
                propertySwitch.ActivateSwitchProperty(state);
        }
    }
}

/// <summary>Hides its scene object while the current language disables its switch name.</summary>
public class AppStateLanguagePropertySwitch : Behaviour
{
    [SerializeField] private string _propertySwitchName = "button";

    public string PropertyName => _propertySwitchName;

    protected override void Start() => CheckLanguageSwitch();

    protected override void OnEnable() => CheckLanguageSwitch();

    /// <summary>Re-run by the localisation after each language change, on active and inactive components.</summary>
    public void CheckLanguageSwitch() =>
        SceneObject.SetActive(!AppState.propertySwitchesLanguage.Contains((_propertySwitchName ?? "").ToLowerInvariant()));
}
