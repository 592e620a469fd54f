/*
 * Keeps a number between two limits and shows it by moving the anchors of a fill and a handle
 * rectangle. Presses and drags turn the pointer's place into a fraction of the track, which
 * NormalizedValue scales to the limits and hands to Set. Set is where code and pointer input meet:
 * it clamps, rounds, stores, redraws and then notifies. Direction changes only how the fraction
 * maps to the screen, not the stored value.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider; a fill rectangle grows to
/// the value and a handle sits at it. Both move within their parents' rectangles through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private SliderDirection _direction;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public SceneEvent<float> OnValueChanged { get; set; } = new();

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => _minValue;
        // Set returns early when the value still fits the new limit, yet its fraction of the range
        // has changed, so the visuals are refreshed here as well.
        set { _minValue = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0, which avoids dividing by an empty range. With limits 10 and 20, a
        // value of 15 gives 0.5.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0 : MathX.InverseLerp(_minValue, _maxValue, Value);
        set => Value = MathX.Lerp(_minValue, _maxValue, value);
    }

    [SceneCallable]
    public void SetValue(float value) => Value = value;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left) SetFromPointer(eventData.Position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the limits without raising the event; the explicit redraw
        // after it covers the case where the value was already valid.
        Set(_value, notify: false);
        UpdateVisuals();
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // Sorting the limits lets a minimum above the maximum work, as Math.Clamp throws when its
        // bounds are reversed. NaN becomes the lower limit.
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var clamped = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        // An unchanged value ends here, so listeners hear only real changes.
        if (clamped == _value) return;
        _value = clamped;
        UpdateVisuals();
        // Runs last, so a listener reads the new value and sees the anchors already moved.
        if (notify) OnValueChanged.Invoke(clamped);
    }

    /// <summary>The pointer's place along the handle's (else the fill's, else the slider's) area picks the value.</summary>
    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<RectTransform>();
        if (area is null || !area.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var rect = area.Rect;
        var t = Horizontal ? MathX.InverseLerp(rect.XMin, rect.XMax, local.X) : MathX.InverseLerp(rect.YMin, rect.YMax, local.Y);
        // Reversed directions count from the far edge: a press a quarter along from the left in
        // RightToLeft gives 0.75.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (IsAlive(FillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill stays attached to its starting edge: at 0.25 it spans 0.75 to 1 when
            // reversed, otherwise 0 to 0.25.
            if (Reversed) Axis(ref min, axis) = 1 - n;
            else Axis(ref max, axis) = n;
            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (IsAlive(HandleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Equal anchors on the sliding axis pin the handle to one point, while the other axis
            // keeps the parent's full span.
            Axis(ref min, axis) = at;
            Axis(ref max, axis) = at;
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// Returns a reference, so assigning to the result writes into the caller's vector.
    /// </summary>
    private static ref float Axis(ref Vector2 v, int axis)
    {
        if (axis == 0) return ref v.X;
        return ref v.Y;
    }
}
