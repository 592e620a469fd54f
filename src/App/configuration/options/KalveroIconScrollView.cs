using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>One cell's data; <see cref="originalIndex"/> is the entry's index in the owner's full list.</summary>
public class KalveroIconCellDto
{
    public string text = "";
    public Sprite? icon;
    /// <summary>An alpha below 0 means the icon keeps its own colours.</summary>
    public Color color = Color.White.WithAlpha(-1);
    public int originalIndex;
}

/// <summary>What the cells of one carousel share: the selection and the callbacks.</summary>
public class KalveroIconScrollViewContext
{
    /// <summary>
    /// Stays at -1, which matches no item, until the carousel first settles.
    /// </summary>
    public int selectedIndex = -1;
    public Action<KalveroIconScrollViewCell>? OnPressedCell;
    public Action<int>? OnSelectedIndexChanged;

    /// <summary>
    /// Assigning notifies even when the index is unchanged, so a carousel that settles on the same
    /// item again calls back again.
    /// </summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            selectedIndex = value;
            OnSelectedIndexChanged?.Invoke(value);
        }
    }
}

/// <summary>
/// The icon carousel: a settled carousel selects its item, a pressed cell is selected where it stands. A rebuild only
/// shows the chosen item (<see cref="ShowSelection"/>) and reports nothing: a pick is only what the user picked.
/// </summary>
public class KalveroIconScrollView : CarouselView<KalveroIconCellDto, KalveroIconScrollViewCell>
{
    public const float ScrollDuration = 0.4f;

    private readonly KalveroIconScrollViewContext _context = new();
    private Action<int>? _onSelectedIndexChanged;
    private CarouselScroller? _settledSource;

    public KalveroIconScrollView()
    {
        _context.OnSelectedIndexChanged = index => _onSelectedIndexChanged?.Invoke(index);
        // Selected in place: scrolling the pressed cell to the centre moved the row under the finger, so the next tap
        // at the same spot picked a neighbour.
        _context.OnPressedCell = cell => SelectInPlace(cell.Index);
    }

    /// <summary>The carousel's position controller, set in the scene.</summary>
    public CarouselScroller? scrollPositionController
    {
        get => Scroller;
        set => Scroller = value;
    }

    public KalveroIconScrollViewContext Context => _context;

    public int SelectedIndex => _context.selectedIndex;

    /// <summary>
    /// Holds a single callback: a new one replaces the last, and null removes it.
    /// </summary>
    public void OnSelectedIndexChanged(Action<int>? callback) => _onSelectedIndexChanged = callback;

    protected override void Awake()
    {
        base.Awake();
        if (IsAlive(CellTemplate)) CellTemplate!.Context = _context;
        SubscribeSettled();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _settledSource?.OnItemSettled.RemoveListener(OnItemSettled);
        _settledSource = null;
    }

    public void UpdateData(IReadOnlyList<KalveroIconCellDto> items)
    {
        // The scroller can be exchanged through scrollPositionController after Awake, so the
        // subscription is checked again before new items arrive.
        SubscribeSettled();
        UpdateContents(items);
    }

    /// <summary>Scrolls to a valid index; the selection follows when the carousel settles there.</summary>
    public void UpdateSelection(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        ActiveScroller.ScrollTo(index, ScrollDuration);
        Refresh();
    }

    /// <summary>
    /// Marks a valid index as selected and jumps to it without reporting it; a rebuild reporting its own selection
    /// switched the current code off and on and logged a pick nobody made.
    /// </summary>
    public void ShowSelection(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        _context.selectedIndex = index;
        ActiveScroller.JumpTo(index);
        Refresh();
    }

    private void SelectInPlace(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        _context.SelectedIndex = index;
        Refresh();
    }

    /// <summary>
    /// Maps 0 to the first item and 1 to the last: with 5 items, 0.5 jumps to position 2. The value
    /// is not clamped here.
    /// </summary>
    [SceneCallable]
    public void ForceNormalizedPosition(float normalized) => ActiveScroller.JumpTo((Items.Count - 1) * normalized);

    /// <summary>
    /// Counts from the settled selection, so with item 2 selected, two quick calls both aim at 3.
    /// Past the last item UpdateSelection ignores the index, so there is no wrap-around.
    /// </summary>
    [SceneCallable]
    public void SelectNextCell() => UpdateSelection(_context.selectedIndex + 1);

    [SceneCallable]
    public void SelectPrevCell() => UpdateSelection(_context.selectedIndex - 1);

    public override void UpdatePosition(float position)
    {
        // The cells get the context before the base call, which spares them the parent search in
        // their own getter.
        foreach (var cell in Cells) cell.Context = _context;
        base.UpdatePosition(position);
        ActiveScroller.SnapEnabled = true;
    }

    private void OnItemSettled(int index)
    {
        // The index goes first, so that the outside callback has run and the new selection is in
        // place when the view refreshes.
        _context.SelectedIndex = index;
        Refresh();
    }

    private void SubscribeSettled()
    {
        var scroller = ActiveScroller;
        // Returning for a known scroller prevents a second listener, which would report each
        // settling twice.
        if (ReferenceEquals(scroller, _settledSource)) return;
        _settledSource?.OnItemSettled.RemoveListener(OnItemSettled);
        scroller.OnItemSettled.AddListener(OnItemSettled);
        _settledSource = scroller;
    }
}

/// <summary>An icon cell: icon, optional label, a selection border and an animation driven by its position.</summary>
public class KalveroIconScrollViewCell : CarouselCell<KalveroIconCellDto>
{
    public const string ScrollState = "scroll";

    public Animator? animator;
    public Label? message;
    public Image? selectionBorder;
    public Image? icon;
    public Button? button;
    [SerializeField] private Color _selectedTintColor = Color.FromBytes(255, 255, 255, 255);
    [SerializeField] private Color _deselectedTintColor = Color.FromBytes(255, 255, 255, 77);
    public float currentPosition;

    private KalveroIconScrollViewContext? _context;
    private Button? _listening;

    internal KalveroIconScrollViewContext? Context
    {
        // A found context is cached; a search that finds nothing is repeated at the next read.
        get => _context ??= GetComponentInParent<KalveroIconScrollView>(true)?.Context;
        set => _context = value;
    }

    protected override void Awake() => Listen();

    protected override void OnEnable()
    {
        // The animator forgets its frame while the cell is off.
        UpdatePosition(currentPosition);
    }

    protected override void OnDestroy()
    {
        _listening?.OnClick.RemoveListener(OnPressed);
        _listening = null;
    }

    public override void UpdateContent(KalveroIconCellDto data)
    {
        // Repeated here because the button may have been assigned or exchanged since Awake.
        Listen();
        if (IsAlive(icon))
        {
            icon!.Sprite = data.icon;
            // An alpha of 0 still counts as a tint; the default of -1 leaves the image's colour
            // untouched.
            if (data.color.A >= 0) icon.Color = data.color;
        }
        if (!string.IsNullOrEmpty(data.text) && IsAlive(message))
        {
            message!.Text = data.text;
            message.SceneObject.SetActive(true);
        }
        if (IsAlive(selectionBorder))
        {
            // Without a context the cell counts as not selected.
            var selected = Context is { } context && context.selectedIndex == Index;
            selectionBorder!.Color = selected ? _selectedTintColor : _deselectedTintColor;
        }
    }

    public override void UpdatePosition(float position)
    {
        base.UpdatePosition(position);
        // Kept before the animator check, so that a position given while the animator is off can
        // be replayed by OnEnable.
        currentPosition = position;
        if (!IsAlive(animator) || !animator!.IsActiveAndEnabled) return;
        // The animation serves as a scale, not as playback: the state is entered at the given
        // position, and speed 0 holds it there until the next call.
        animator.Play(ScrollState, 0, position);
        animator.Speed = 0;
    }

    private void Listen()
    {
        // One button carries the listener at a time; a new button takes it over from the old one.
        if (!IsAlive(button) || ReferenceEquals(button, _listening)) return;
        _listening?.OnClick.RemoveListener(OnPressed);
        button!.OnClick.AddListener(OnPressed);
        _listening = button;
    }

    private void OnPressed() => Context?.OnPressedCell?.Invoke(this);
}
