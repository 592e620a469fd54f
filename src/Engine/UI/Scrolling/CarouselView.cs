using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>One reusable cell of a carousel: shown for one data item at a time, told where it stands.</summary>
public abstract class CarouselCell<TData> : Behaviour
{
    /// <summary>The data index the cell shows, -1 while unused.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Where the cell stands in the visible window: 0.5 at the centre, 0 and 1 at the window's two ends.</summary>
    public float CurrentPosition { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Shows a data item; called when the cell takes a new item or the data is refreshed.</summary>
    public abstract void UpdateContent(TData data);

    public virtual void UpdatePosition(float position) => CurrentPosition = position;
}

/// <summary>
/// A carousel of cells copied from a template and filled from a data list. Only the items within
/// <see cref="VisibleRange"/> of the position have a cell; cells leaving the window are reused for items entering it.
/// Cells sit <see cref="CellInterval"/> apart along the scroller's axis, or along an arc of <see cref="ArcRadius"/>
/// that bends away from the centred item.
/// </summary>
public abstract class CarouselView<TData, TCell> : Behaviour where TCell : CarouselCell<TData>
{
    private readonly List<TCell> _cells = new();
    private IReadOnlyList<TData> _items = [];
    private CarouselScroller? _subscribed;

    public CarouselScroller? Scroller { get; set; }
    /// <summary>The cell copied for each visible item; kept inactive itself.</summary>
    public TCell? CellTemplate { get; set; }
    /// <summary>Where cells go; the view's own object when unset.</summary>
    public Transform? CellContainer { get; set; }
    public float CellInterval { get; set; } = 100f;
    /// <summary>Items either side of the position that get a cell.</summary>
    public float VisibleRange { get; set; } = 3f;
    /// <summary>0 lays the cells on a straight line.</summary>
    public float ArcRadius { get; set; }

    /// <summary>
    /// Lays the cells out as a row that never leaves empty room at its ends: a list that fits the window stands
    /// still and centred whatever the position, a longer one stops with its first or last cell at the window's edge.
    /// The position itself (scrolling, snapping, the settled item) is the scroller's as before.
    /// </summary>
    public bool KeepsEndsInView { get; set; }

    public IReadOnlyList<TData> Items => _items;

    /// <summary>The live cells, for tests and for views that style them.</summary>
    public IReadOnlyList<TCell> Cells => _cells;

    public CarouselScroller ActiveScroller
    {
        get
        {
            if (!IsAlive(Scroller)) Scroller = GetComponent<CarouselScroller>() ?? SceneObject.AddComponent<CarouselScroller>();
            return Scroller!;
        }
    }

    /// <summary>Takes a new data list, tells the scroller the count and refills the cells.</summary>
    public void UpdateContents(IReadOnlyList<TData> items)
    {
        _items = items ?? [];
        Subscribe();
        ActiveScroller.ItemCount = _items.Count;
        Refresh();
    }

    /// <summary>Fills every live cell with its item again (after a selection change, say).</summary>
    public void Refresh()
    {
        foreach (var cell in _cells) cell.Index = -1;
        UpdatePosition(ActiveScroller.Position);
    }

    /// <summary>Places and fills the cells for a carousel position; the scroller's position updates call this.</summary>
    public virtual void UpdatePosition(float position)
    {
        position = ShownPosition(position);
        var first = Math.Max(0, (int)MathF.Ceiling(position - VisibleRange));
        var last = Math.Min(_items.Count - 1, (int)MathF.Floor(position + VisibleRange));
        // Cells whose item left the window are free for the items that entered it.
        var free = new Queue<TCell>(_cells.Where(c => c.Index < first || c.Index > last || c.Index < 0));
        var shown = new HashSet<int>(_cells.Where(c => c.Index >= first && c.Index <= last).Select(c => c.Index));
        for (var index = first; index <= last; index++)
        {
            if (shown.Contains(index)) continue;
            var cell = free.Count > 0 ? free.Dequeue() : CreateCell();
            if (cell is null) return;
            cell.Index = index;
            cell.SceneObject.SetActive(true);
            try
            {
                cell.UpdateContent(_items[index]);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, cell);
            }
        }
        foreach (var cell in free)
        {
            cell.Index = -1;
            cell.SceneObject.SetActive(false);
        }
        foreach (var cell in _cells)
        {
            if (cell.Index < 0) continue;
            var offset = cell.Index - position;
            Place(cell, offset);
            cell.UpdatePosition(0.5f + offset / (2 * (VisibleRange + 1)));
        }
    }

    /// <summary>The position the cells are laid out for: the scroller's, or held in bounds by <see cref="KeepsEndsInView"/>.</summary>
    public float ShownPosition(float position)
    {
        if (!KeepsEndsInView || _items.Count == 0) return position;
        var last = _items.Count - 1;
        return last <= 2 * VisibleRange ? last / 2f : Math.Clamp(position, VisibleRange, last - VisibleRange);
    }

    protected internal override void Awake()
    {
        if (IsAlive(CellTemplate)) CellTemplate!.SceneObject.SetActive(false);
    }

    protected internal override void Start() => Subscribe();

    protected internal override void OnDestroy()
    {
        _subscribed?.OnPositionUpdated.RemoveListener(UpdatePosition);
        _subscribed = null;
    }

    private void Subscribe()
    {
        var scroller = ActiveScroller;
        if (ReferenceEquals(scroller, _subscribed)) return;
        _subscribed?.OnPositionUpdated.RemoveListener(UpdatePosition);
        scroller.OnPositionUpdated.AddListener(UpdatePosition);
        _subscribed = scroller;
    }

    private TCell? CreateCell()
    {
        if (!IsAlive(CellTemplate))
        {
            Log.Error("The carousel has no cell template.", this);
            return null;
        }
        CellTemplate!.SceneObject.SetActive(false);
        var copy = SceneObject.Instantiate(CellTemplate, IsAlive(CellContainer) ? CellContainer : Transform);
        copy.Name = CellTemplate.Name;
        _cells.Add(copy);
        return copy;
    }

    private void Place(TCell cell, float offset)
    {
        var rect = cell.RectTransform;
        var along = offset * CellInterval;
        var across = 0f;
        if (ArcRadius > 0)
        {
            var angle = along / ArcRadius;
            along = ArcRadius * MathF.Sin(angle);
            across = ArcRadius * (1 - MathF.Cos(angle));
        }
        rect.AnchoredPosition = ActiveScroller.Axis == RectAxis.Horizontal ? new Vector2(along, -across) : new Vector2(across, -along);
    }
}
