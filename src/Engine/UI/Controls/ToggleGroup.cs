/*
 * Enforces the one-on rule among toggles that register while enabled, kept in the order they did
 * so. A Toggle that turns on calls NotifyToggleOn, which switches the others off through
 * Toggle.Set; Set in turn consults AllowSwitchOff and AnyOtherOn before it accepts an off. Methods
 * that must force toggles off raise AllowSwitchOff around the calls and then restore it.
 */
namespace KalveroLens.Engine.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> one stays on once any is.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    [SceneCallable]
    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        // Runs over a copy, because switching a toggle off raises OnValueChanged and a listener
        // that enables or disables toggles changes the list.
        foreach (var toggle in _toggles.ToArray()) toggle.IsOn = false;
        AllowSwitchOff = allow;
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Without switch-off, a group with toggles has one on; more than one on keeps the first.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        var on = ActiveToggles().ToList();
        // The first one is still on, so Set's AnyOtherOn check lets these go off; their listeners
        // are not told.
        for (var i = 1; i < on.Count; i++) on[i].SetIsOnWithoutNotify(false);
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Any(t => t != toggle && t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.IsOn) continue;
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            other.Set(false, sendCallback);
            AllowSwitchOff = allow;
        }
    }
}
