using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own), an anchored position (pivot relative to the anchor reference point) and a size delta
/// (own size minus the anchors' span). The result is written into the object's <see cref="Transform"/>, so world
/// matrices and children follow. A move of the transform itself is read back as a new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastAnchorReference;
    private int _writtenVersion = -1;
    private Vector3 _writtenLocal;
    private bool _dirty = true;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; SetDirty(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; SetDirty(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; SetDirty(); }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            SyncFromTransform();
            _anchoredPosition = value;
            SetDirty();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; SetDirty(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    public Quaternion LocalRotation
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The parent's rect transform, or null at the root of a UI hierarchy.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Own rectangle in local units, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot * size, size);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = parentSize * (_anchorMax - _anchorMin);
        var delta = _sizeDelta;
        if (axis == RectAxis.Horizontal) delta.X = size - span.X;
        else delta.Y = size - span.Y;
        SizeDelta = delta;
    }

    /// <summary>Corners in world space, counter-clockwise from the lower-left; overlay canvases put world space in screen pixels.</summary>
    public Vector3[] GetWorldCorners()
    {
        Canvas.EnsureLayout(this);
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
    }

    /// <summary>The rectangle on screen in pixels (bottom-left origin): the bounds of the projected corners.</summary>
    public ScreenRect GetScreenRect()
    {
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        var corners = GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = canvas is null ? new Vector2(corner.X, corner.Y) : canvas.WorldToScreenPoint(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A screen point in this rectangle's local units (relative to the pivot); false when the point misses the plane.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return false;
        Canvas.EnsureLayout(this);
        if (!canvas.ScreenPointToWorldRay(screenPoint, out var origin, out var direction)) return false;
        var inverse = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(direction, inverse);
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            if (MathF.Abs(o.Z) > 1e-4f) return false;
            localPoint = new Vector2(o.X, o.Y);
            return true;
        }
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Marks this rectangle and its subtree for the next layout pass.</summary>
    public void SetDirty()
    {
        _dirty = true;
        Canvas.MarkDirty(this);
    }

    internal bool IsDirty => _dirty;

    /// <summary>Writes this rectangle's pose into its transform, then its children's.</summary>
    internal void ApplyLayout()
    {
        LayoutControllers.RunSelf(SceneObject);
        var parent = ParentRect;
        if (parent is not null)
        {
            SyncFromTransform();
            var parentRect = parent.Rect;
            var reference = parentRect.Min + parentRect.Size * Lerp(_anchorMin, _anchorMax, _pivot);
            _lastAnchorReference = reference;
            var local = Transform.LocalPosition;
            var target = new Vector3(reference + _anchoredPosition, local.Z);
            if (target != local) Transform.LocalPosition = target;
            _writtenVersion = Transform.Version;
            _writtenLocal = target;
        }
        _dirty = false;
        LayoutControllers.RunGroups(SceneObject);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()?.ApplyLayout();
        foreach (var listener in SceneObject.Components)
            if (listener is ILayoutListener l && !listener.IsDestroyed) l.OnRectTransformLayout();
    }

    /// <summary>Someone moved the transform directly (a tween, a script): adopt it as the anchored position.</summary>
    private void SyncFromTransform()
    {
        if (_writtenVersion < 0 || Transform.Version == _writtenVersion) return;
        var local = Transform.LocalPosition;
        _writtenVersion = Transform.Version;
        // A turn or a scale moves nothing: an anchored position set since the last layout stands.
        if (local == _writtenLocal) return;
        _writtenLocal = local;
        _anchoredPosition = new Vector2(local.X, local.Y) - _lastAnchorReference;
        SetDirty();
    }

    protected internal override void OnTransformParentChanged() => SetDirty();

    // A layout group arranges only active children: one coming or going re-arranges its siblings.
    protected internal override void OnEnable() => ParentRect?.SetDirty();
    protected internal override void OnDisable() => ParentRect?.SetDirty();

    private static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;
}

public enum RectAxis
{
    Horizontal,
    Vertical
}

/// <summary>Told after its object's rectangle was laid out (graphics rebuild their geometry).</summary>
public interface ILayoutListener
{
    void OnRectTransformLayout();
}

/// <summary>An axis-aligned rectangle in UI units with the origin at the bottom-left.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public UiRect(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }

    public float XMin => Min.X;
    public float YMin => Min.Y;
    public float XMax => Min.X + Size.X;
    public float YMax => Min.Y + Size.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2;
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
}
