using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the scroll wheel. Let go, the content glides on and slows
/// down (inertia); an elastic view lets it be pulled past its edges with growing resistance and springs it back.
/// Positions are kept in the viewport's local units; the normalised position is 0 at the left and the bottom.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _hasLast;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the spring takes (roughly) to pull the content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed the gliding content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>UI units moved per notch of the scroll wheel.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Raised with the normalised position whenever the content moved during a frame.</summary>
    public SceneEvent<Vector2> OnValueChanged { get; set; } = new();

    public bool IsDragging => _dragging;

    /// <summary>Units per second the content moves at.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform ViewRect => IsAlive(Viewport) ? Viewport! : GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    [SceneCallable]
    public void SetHorizontalNormalizedPosition(float value) => HorizontalNormalizedPosition = value;

    [SceneCallable]
    public void SetVerticalNormalizedPosition(float value) => VerticalNormalizedPosition = value;

    [SceneCallable]
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsAlive(Content) || eventData.Button != PointerButton.Left) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out _pointerStart)) return;
        _contentStart = Content!.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsAlive(Content)) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var pointer)) return;
        var target = _contentStart + (pointer - _pointerStart);
        var current = Content!.AnchoredPosition;
        // Measure how far out of bounds the target would be, then apply resistance to that part only.
        var offset = Offset(target - current);
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds().Size;
            if (offset.X != 0) target.X += offset.X + RubberDelta(-offset.X, view.X);
            if (offset.Y != 0) target.Y += offset.Y + RubberDelta(-offset.Y, view.Y);
        }
        else if (MovementType == ScrollMovement.Clamped)
        {
            target += offset;
        }
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsAlive(Content)) return;
        // The wheel reports 0.1 per notch; down scrolls the content up (towards later items).
        var notches = eventData.ScrollDelta * 10f;
        var delta = new Vector2(notches.X, -notches.Y) * ScrollSensitivity;
        // A view that only scrolls sideways takes the ordinary wheel as sideways too.
        if (Horizontal && !Vertical && delta.X == 0) delta = new Vector2(notches.Y * ScrollSensitivity, 0);
        var target = Content!.AnchoredPosition + delta;
        if (MovementType == ScrollMovement.Clamped) target += Offset(target - Content.AnchoredPosition);
        SetContentPosition(target);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (!IsAlive(Content)) return;
        var dt = World.Current.Clock.UnscaledDeltaTime;
        var position = Content!.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            var velocity = _velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    p = MathX.SmoothDamp(p, p + off, ref v, MathF.Max(0.01f, Elasticity), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            _velocity = velocity;
            if (MovementType == ScrollMovement.Clamped)
            {
                var clampOffset = Offset(position - Content.AnchoredPosition);
                position += clampOffset;
            }
            if (position != Content.AnchoredPosition) SetContentPosition(position);
            if (MovementType == ScrollMovement.Elastic && _velocity == Vector2.Zero)
            {
                var rest = Offset(Vector2.Zero);
                if (rest != Vector2.Zero && rest.LengthSquared() < 0.25f) SetContentPosition(Content.AnchoredPosition + rest);
            }
        }
        if (_dragging && Inertia && dt > 0)
        {
            var frameVelocity = (Content.AnchoredPosition - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1, dt * 10));
        }
        var now = Content.AnchoredPosition;
        if (_hasLast && now != _lastPosition) OnValueChanged.Invoke(NormalizedPosition);
        _lastPosition = now;
        _hasLast = true;
    }

    /// <summary>The content's rectangle in the viewport's local units.</summary>
    public UiRect ContentBounds()
    {
        if (!IsAlive(Content)) return default;
        var view = ViewRect.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in Content!.GetWorldCorners())
        {
            var p = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new UiRect(min, max - min);
    }

    public UiRect ViewBounds()
    {
        Canvas.EnsureLayout(ViewRect);
        return ViewRect.Rect;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = position;
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit within its bounds.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var view = ViewBounds();
        var content = ContentBounds();
        content = new UiRect(content.Min + delta, content.Size);
        var pivot = Content!.Pivot;
        var result = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            var vMin = view.Min.Axis(axis);
            var vMax = view.Max.Axis(axis);
            var cMin = content.Min.Axis(axis);
            var cMax = content.Max.Axis(axis);
            var cSize = cMax - cMin;
            var vSize = vMax - vMin;
            // Content smaller than the view rests where its pivot puts it.
            if (cSize < vSize)
            {
                var extra = vSize - cSize;
                cMin -= extra * pivot.Axis(axis);
                cMax += extra * (1 - pivot.Axis(axis));
            }
            float off = 0;
            if (cMin > vMin) off = vMin - cMin;
            else if (cMax < vMax) off = vMax - cMax;
            if (axis == 0) result.X = off; else result.Y = off;
        }
        return result;
    }

    private float GetNormalized(int axis)
    {
        if (!IsAlive(Content)) return 0;
        var view = ViewBounds();
        var content = ContentBounds();
        var range = content.Size.Axis(axis) - view.Size.Axis(axis);
        if (range <= 0) return view.Min.Axis(axis) > content.Min.Axis(axis) ? 1 : 0;
        return (view.Min.Axis(axis) - content.Min.Axis(axis)) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!IsAlive(Content)) return;
        var view = ViewBounds();
        var content = ContentBounds();
        var range = content.Size.Axis(axis) - view.Size.Axis(axis);
        var wantedMin = view.Min.Axis(axis) - value * MathF.Max(0, range);
        var shift = wantedMin - content.Min.Axis(axis);
        if (MathF.Abs(shift) < 1e-4f) return;
        var position = Content!.AnchoredPosition;
        if (axis == 0) position.X += shift; else position.Y += shift;
        Content.AnchoredPosition = position;
    }

    /// <summary>Resistance of an elastic pull: the further out, the less the content follows.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
}

internal static class VectorAxis
{
    internal static float Axis(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
