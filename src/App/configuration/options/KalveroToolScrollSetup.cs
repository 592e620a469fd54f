/*
 * Turns parallel lists of sprites, colours and texts into carousel cells and translates the
 * carousel's selection back into the caller's numbering. The short ResetList overloads fill in
 * defaults and end in the eight-parameter one, which builds the cells, hands them to the view and
 * then either centres the row or shows a selection. A pick travels the other way: the view reports
 * a cell index, _cellItems supplies that cell's originalIndex, and the owner's callback receives
 * it. _cellItems therefore has to match what the view is showing.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// Builds a carousel's cells from sprites, colours, texts and a visibility mask and reports a selection by the
/// entry's index in the caller's full list (hidden entries have no cell but keep their index).
/// </summary>
public class KalveroToolScrollSetup : Behaviour
{
    public KalveroIconScrollView? scrollView;
    [SerializeField] private List<Sprite?> _toolSprites = new();
    private List<KalveroIconCellDto> _cellItems = new();
    private Action<int>? _onHandleSelectedIndexChanged;
    private IDisposable? _derivativeSubscription;
    /// <summary>
    /// Guards the single registration with the view. The setter, Start and ResetList each try it,
    /// because scrollView may not be alive at the first attempt.
    /// </summary>
    private bool _listening;

    public List<Sprite?> ToolSprites => _toolSprites;

    public IReadOnlyList<KalveroIconCellDto> CellItems => _cellItems;

    public int ToolCount => _toolSprites.Count;

    /// <summary>Set by the list that owns the carousel; receives full-list indexes.</summary>
    public Action<int>? OnHandleSelectedIndexChanged
    {
        get => _onHandleSelectedIndexChanged;
        set
        {
            _onHandleSelectedIndexChanged = value;
            ListenToView();
        }
    }

    protected override void Start()
    {
        ListenToView();
        // Only keeps the derivative stream warm; the lists rebuild from the configuration state.
        _derivativeSubscription = VehicleState.currentDerivative.Subscribe(_ => { });
    }

    protected override void OnDestroy()
    {
        _derivativeSubscription?.Dispose();
        _derivativeSubscription = null;
    }

    public void ResetList(IReadOnlyList<Color>? colors, bool firstIsSpecial, bool ignoreFirst, int selectedIndex) =>
        ResetList(colors?.Count ?? 0, null, colors, null, null, firstIsSpecial, selectedIndex, ignoreFirst);

    public void ResetList(IReadOnlyList<Sprite?>? sprites, int selectedIndex) =>
        ResetList(sprites?.Count ?? 0, sprites, null, null, null, false, selectedIndex, false);

    public void ResetList(IReadOnlyList<string>? texts, bool firstIsInvisible)
    {
        var count = texts?.Count ?? 0;
        var mask = new bool[count];
        // With firstIsInvisible and three texts the mask is false, true, true: two cells appear,
        // carrying original indexes 1 and 2.
        for (var i = 0; i < count; i++) mask[i] = !(firstIsInvisible && i == 0);
        ResetList(count, null, null, texts, mask, false, -1, false);
    }

    public void ResetList(IReadOnlyList<bool> visibilityMask) =>
        ResetList(visibilityMask.Count, null, null, null, visibilityMask, false, -1, false);

    public void ResetList(int count, int selectedIndex) => ResetList(count, null, null, null, null, false, selectedIndex, false);

    public void ResetList(int count) => ResetList(count, -1);

    [SceneCallable]
    public void ResetList() => ResetList(ToolCount);

    public void ResetList(int count, IReadOnlyList<Sprite?>? sprites, IReadOnlyList<Color>? colors, IReadOnlyList<string>? texts,
        IReadOnlyList<bool>? visibilityMask, bool firstIsSpecial, int selectedIndex, bool ignoreFirst)
    {
        // Replaced before the view is updated, so a selection reported during the update is
        // already looked up in the new cells.
        _cellItems = BuildCells(count, _toolSprites, sprites, colors, texts, visibilityMask, firstIsSpecial, ignoreFirst);
        if (!IsAlive(scrollView)) return;
        ListenToView();
        scrollView!.UpdateData(_cellItems);
        // selectedIndex counts cells, not entries of the full list; the overloads that pass a mask
        // use -1, so the difference does not arise there. A negative value jumps to the middle:
        // five cells give position (5 - 1) * 0.5 = 2.
        if (selectedIndex < 0) scrollView.ForceNormalizedPosition(0.5f);
        else scrollView.ShowSelection(selectedIndex);
    }

    internal static List<KalveroIconCellDto> BuildCells(int count, IReadOnlyList<Sprite?> toolSprites, IReadOnlyList<Sprite?>? sprites,
        IReadOnlyList<Color>? colors, IReadOnlyList<string>? texts, IReadOnlyList<bool>? visibilityMask, bool firstIsSpecial, bool ignoreFirst)
    {
        var cells = new List<KalveroIconCellDto>();
        var n = toolSprites.Count;
        for (var i = 0; i < count; i++)
        {
            // A mask shorter than count hides the entries beyond its end.
            if (visibilityMask is not null && (i >= visibilityMask.Count || !visibilityMask[i])) continue;
            var cell = new KalveroIconCellDto { originalIndex = i };
            if (n > 0) cell.icon = toolSprites[ToolSpriteIndex(i, n, firstIsSpecial, ignoreFirst)];
            // A given sprite list wins over the tool sprites, even where its entry is null.
            // Shorter lists wrap round: two colours over five cells give 0, 1, 0, 1, 0.
            if (sprites is { Count: > 0 }) cell.icon = sprites[i % sprites.Count];
            if (colors is { Count: > 0 }) cell.color = colors[i % colors.Count];
            if (texts is { Count: > 0 }) cell.text = texts[i % texts.Count] ?? "";
            cells.Add(cell);
        }
        return cells;
    }

    // The first tool sprite is the special one (the colour picker); the others repeat behind it. With a single
    // sprite there is nothing to repeat, so every cell takes it.
    private static int ToolSpriteIndex(int i, int n, bool firstIsSpecial, bool ignoreFirst)
    {
        // Has to come first: with one sprite the modulo by n - 1 below would divide by zero.
        if (n == 1) return 0;
        // The offset lets a colour keep its sprite when the picker cell comes or goes. With four
        // sprites, the first colour without picker is i = 0 and takes (0 + 1) % 3 + 1 = 2; behind
        // the picker it is i = 1 and takes 1 % 3 + 1 = 2 as well.
        if (ignoreFirst) return (i + 1) % (n - 1) + 1;
        if (firstIsSpecial && i >= 1) return i % (n - 1) + 1;
        return i % n;
    }

    private void ListenToView()
    {
        if (_listening || !IsAlive(scrollView)) return;
        scrollView!.OnSelectedIndexChanged(OnViewSelectedIndexChanged);
        _listening = true;
    }

    private void OnViewSelectedIndexChanged(int index)
    {
        if (_onHandleSelectedIndexChanged is null || index < 0 || index >= _cellItems.Count) return;
        _onHandleSelectedIndexChanged(_cellItems[index].originalIndex);
    }
}
