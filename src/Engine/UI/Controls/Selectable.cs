namespace KalveroLens.Engine.UI;

public enum SelectionTransition
{
    None,
    /// <summary>The target graphic's tint follows the control's state.</summary>
    ColorTint
}

/// <summary>The tint of each state of a control, multiplied by <see cref="ColorMultiplier"/> and faded over <see cref="FadeDuration"/> seconds.</summary>
public struct ColorBlock
{
    public ColorBlock()
    {
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;
    public float FadeDuration { get; set; } = 0.1f;

    public static ColorBlock Default => new();
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled
}

/// <summary>Base of controls the pointer can use: interactable flag, state tracking and the colour-tint transition.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _hovered;
    private bool _pressed;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private bool _hasTint;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The graphic that shows the state; the image on the same object when none is set.</summary>
    public Graphic? TargetGraphic { get; set; }

    [SceneCallable]
    public void SetInteractable(bool value) => Interactable = value;

    /// <summary>Interactable itself and not locked by a canvas group above it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        if (Transition == SelectionTransition.ColorTint && IsAlive(TargetGraphic)) TargetGraphic!.TintColor = Color.White;
        _hasTint = false;
    }

    protected internal override void Update() => ApplyState(instant: false);

    public virtual void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    private void ApplyState(bool instant)
    {
        if (Transition != SelectionTransition.ColorTint || !IsAlive(TargetGraphic)) return;
        var colors = Colors;
        var target = CurrentState switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor
        } * colors.ColorMultiplier;
        if (!_hasTint || instant || colors.FadeDuration <= 0)
        {
            _hasTint = true;
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = colors.FadeDuration;
            TargetGraphic!.TintColor = target;
            return;
        }
        if (target != _fadeTo)
        {
            _fadeFrom = TargetGraphic!.TintColor;
            _fadeTo = target;
            _fadeElapsed = 0;
        }
        // Fades run on unscaled time so a paused game keeps responsive buttons.
        _fadeElapsed += World.Current.Clock.UnscaledDeltaTime;
        TargetGraphic!.TintColor = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / colors.FadeDuration);
    }
}
