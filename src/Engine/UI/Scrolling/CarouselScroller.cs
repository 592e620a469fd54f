namespace KalveroLens.Engine.UI;

/// <summary>
/// The position of a snapping carousel, in items: 0 is the first item centred, <c>ItemCount - 1</c> the last. Dragging
/// moves it (past either end with resistance), a release lets it glide and then snaps it to the nearest item, and
/// <see cref="ScrollTo"/> animates it to an item. <see cref="OnPositionUpdated"/> reports every change; when a snap or
/// a scroll to an item has come to rest, <see cref="OnItemSettled"/> names the item. A jump never reports a settle.
/// </summary>
public sealed class CarouselScroller : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _position;
    private float _velocity;
    [SerializeField] private int _itemCount;
    private bool _dragging;
    private float _dragStartPosition;
    private float _pointerStart;
    private float _lastDragPosition;
    private bool _gliding;
    private Tween? _tween;

    /// <summary>Whether the carousel runs left to right (horizontal) or top to bottom.</summary>
    public RectAxis Axis { get; set; } = RectAxis.Horizontal;
    /// <summary>UI units of pointer travel that move the carousel by one item.</summary>
    public float ItemSpacing { get; set; } = 100f;
    public bool SnapEnabled { get; set; } = true;
    /// <summary>Seconds a snap to the nearest item takes.</summary>
    public float SnapDuration { get; set; } = 0.3f;
    /// <summary>Below this speed (items per second) a gliding carousel snaps.</summary>
    public float SnapVelocityThreshold { get; set; } = 0.5f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed the carousel keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.03f;
    /// <summary>Pulled past an end, the carousel follows the pointer this much less the further it goes.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public SceneEvent<float> OnPositionUpdated { get; set; } = new();
    public SceneEvent<int> OnItemSettled { get; set; } = new();

    public float Position => _position;
    public float Velocity => _velocity;
    public bool IsDragging => _dragging;
    public bool IsScrolling => _dragging || _gliding || _tween is { IsActive: true };

    public int ItemCount
    {
        get => _itemCount;
        set
        {
            _itemCount = Math.Max(0, value);
            if (_position > MaxPosition) JumpTo(MaxPosition);
        }
    }

    /// <summary>The item nearest the centre.</summary>
    public int NearestItem => _itemCount == 0 ? -1 : Math.Clamp((int)MathF.Round(_position), 0, _itemCount - 1);

    private float MaxPosition => MathF.Max(0, _itemCount - 1);

    /// <summary>Animates to an item over <paramref name="duration"/> seconds and then reports it as settled; an index outside the items does nothing.</summary>
    public void ScrollTo(int index, float duration)
    {
        if (index < 0 || index >= _itemCount) return;
        StopMotion();
        if (duration <= 0 || MathF.Abs(_position - index) < 1e-5f)
        {
            SetPosition(index);
            OnItemSettled.Invoke(index);
            return;
        }
        _tween = Tweens.Value(_position, index, duration, SetPosition, this).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            _tween = null;
            OnItemSettled.Invoke(index);
        });
    }

    [SceneCallable]
    public void ScrollTo(int index) => ScrollTo(index, SnapDuration);

    /// <summary>Moves to a position at once (clamped to the items) without a settle.</summary>
    [SceneCallable]
    public void JumpTo(float position)
    {
        StopMotion();
        SetPosition(Math.Clamp(position, 0, MaxPosition));
    }

    /// <summary>Jumps to a fraction of the way from the first item (0) to the last (1).</summary>
    [SceneCallable]
    public void JumpToNormalized(float normalized) => JumpTo(MaxPosition * MathX.Clamp01(normalized));

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _itemCount == 0 || !PointerAlongAxis(eventData, out _pointerStart)) return;
        StopMotion();
        _dragging = true;
        _dragStartPosition = _lastDragPosition = _position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !PointerAlongAxis(eventData, out var pointer) || ItemSpacing <= 0) return;
        var target = _dragStartPosition - (pointer - _pointerStart) / ItemSpacing;
        SetPosition(Stretch(target));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        _gliding = true;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _itemCount == 0) return;
        var step = eventData.ScrollDelta.Y < 0 ? 1 : eventData.ScrollDelta.Y > 0 ? -1 : 0;
        if (step == 0) return;
        var from = NearestItem;
        ScrollTo(Math.Clamp(from + step, 0, _itemCount - 1), SnapDuration);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        StopMotion();
    }

    protected internal override void LateUpdate()
    {
        var dt = World.Current.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (_dragging)
        {
            if (Inertia) _velocity = MathX.LerpUnclamped(_velocity, (_position - _lastDragPosition) / dt, MathF.Min(1, dt * 10));
            _lastDragPosition = _position;
            return;
        }
        if (!_gliding) return;
        var outside = _position < 0 ? -_position : _position > MaxPosition ? MaxPosition - _position : 0;
        if (outside != 0 || !Inertia)
        {
            // Let go past an end (or without inertia): go straight to the nearest item.
            _gliding = false;
            _velocity = 0;
            Snap();
            return;
        }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        var next = _position + _velocity * dt;
        var hitEnd = next < 0 || next > MaxPosition;
        SetPosition(Math.Clamp(next, 0, MaxPosition));
        if (hitEnd || MathF.Abs(_velocity) < SnapVelocityThreshold)
        {
            _gliding = false;
            _velocity = 0;
            Snap();
        }
    }

    private void Snap()
    {
        if (_itemCount == 0) return;
        if (SnapEnabled) ScrollTo(NearestItem, SnapDuration);
        else if (_position < 0 || _position > MaxPosition) SetPosition(Math.Clamp(_position, 0, MaxPosition));
    }

    private void StopMotion()
    {
        _tween?.Kill();
        _tween = null;
        _gliding = false;
        _velocity = 0;
    }

    private void SetPosition(float position)
    {
        if (position == _position) return;
        _position = position;
        OnPositionUpdated.Invoke(position);
    }

    /// <summary>Beyond either end the carousel follows with growing resistance, at most half an item.</summary>
    private float Stretch(float target)
    {
        float over;
        if (target < 0) over = target;
        else if (target > MaxPosition) over = target - MaxPosition;
        else return target;
        var k = MathF.Max(0.01f, Elasticity) * 5f;
        var damped = MathF.Sign(over) * 0.5f * (1 - 1 / (1 + MathF.Abs(over) * k));
        return (over < 0 ? 0 : MaxPosition) + damped;
    }

    private bool PointerAlongAxis(PointerEventData eventData, out float value)
    {
        value = 0;
        var rect = GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenPointToLocalPoint(eventData.Position, out var local)) return false;
        // Down the screen counts as forward for a vertical carousel, so the later items come up from below.
        value = Axis == RectAxis.Horizontal ? local.X : -local.Y;
        return true;
    }
}
