namespace KalveroLens.Engine.UI;

/// <summary>An on/off control: a click flips it, its graphic shows while on, and a group keeps at most one of its toggles on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;

    public SceneEvent<bool> OnValueChanged { get; set; } = new();

    [SerializeField] private Graphic? _graphic;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowMark(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Register(this);
            if (_isOn && IsActiveAndEnabled) _group?.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    [SceneCallable]
    public void SetIsOn(bool value) => IsOn = value;

    [SceneCallable]
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        if (_isOn) _group?.NotifyToggleOn(this, sendCallback: true);
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var grouped = _group is not null && IsActiveAndEnabled;
        // The last toggle of a group that may not be switched off stays on.
        if (!value && grouped && !_group!.AllowSwitchOff && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        if (grouped && value) _group!.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    // The mark is the graphic with whatever is drawn on it (a switch's fill carries its knob).
    private void ShowMark()
    {
        if (!IsAlive(Graphic)) return;
        foreach (var graphic in Graphic!.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.TintColor = graphic.TintColor with { A = _isOn ? 1f : 0f };
    }
}
