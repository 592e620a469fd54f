/*
 * Builds a popup's pages from a record and steps through them. SetPopupData returns the old pages
 * and indicators to the pool, spawns new ones and ends in SetCurrentPage, which every page change
 * goes through. Page and indicator at the same index belong together. SetPagesTypeSettings has to
 * be called first, since the page templates are looked up in those settings.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>A paged popup: pooled page objects with one indicator each and next and previous buttons.</summary>
public class HotspotPopupComponent : Behaviour
{
    private const int PoolSize = 5;

    [SerializeField] private Transform? _pagesContainer = null;
    [SerializeField] private Button? _nextButton = null;
    [SerializeField] private Button? _previousButton = null;
    [SerializeField] private Transform? _indicatorsContainer = null;
    [SerializeField] private ButtonStateMapHandler? _indicatorTemplate = null;
    [SerializeField] private List<HotspotPopupPageComponent> _pages = new();
    [SerializeField] private List<ButtonStateMapHandler> _indicators = new();
    [SerializeField] private int _currentPage;
    private HotspotTypeSettings _typeSettings = new();

    public IReadOnlyList<HotspotPopupPageComponent> Pages => _pages;
    public IReadOnlyList<ButtonStateMapHandler> Indicators => _indicators;
    public int CurrentPage => _currentPage;

    protected override void Awake()
    {
        if (IsAlive(_nextButton)) _nextButton!.OnClick.AddListener(IncrementPage);
        if (IsAlive(_previousButton)) _previousButton!.OnClick.AddListener(DecrementPage);
    }

    // A hidden popup opens on its first page again.
    protected override void OnDisable() => SetCurrentPage(0);

    public void SetPagesTypeSettings(HotspotTypeSettings typeSettings) => _typeSettings = typeSettings;

    /// <summary>Rebuilds the pages from the popup record; pages of a type the scene lacks are left out.</summary>
    public virtual void SetPopupData(HotspotModel hotspotModel, HotspotPopupModel popupModel, AssetsService? assetsService)
    {
        // Recycle before clearing: these lists hold the references needed to give the objects
        // back.
        foreach (var page in _pages)
            if (IsAlive(page)) ObjectPool.Recycle(page.SceneObject);
        _pages.Clear();
        foreach (var indicator in _indicators)
            if (IsAlive(indicator)) ObjectPool.Recycle(indicator.SceneObject);
        _indicators.Clear();

        // A record without pages is treated as empty, so the popup ends up with no pages and both
        // buttons hidden.
        var records = popupModel.Pages ?? [];
        foreach (var pageModel in records)
        {
            var type = _typeSettings.PageType(pageModel.Type);
            if (type is null || !IsAlive(type.template)) continue;
            ObjectPool.CreatePool(type.template!, PoolSize);
            var page = ObjectPool.Spawn(type.template!, _pagesContainer);
            // The page is filled on every spawn, because a pooled object may still carry the
            // content of its last use.
            page.SetData(hotspotModel, popupModel, pageModel, assetsService);
            _pages.Add(page);

            // Counted over every page of the record, so a record of two with one left out still gets an indicator.
            if (records.Count < 2 || !IsAlive(_indicatorTemplate)) continue;
            ObjectPool.CreatePool(_indicatorTemplate!, PoolSize);
            var indicator = ObjectPool.Spawn(_indicatorTemplate!, _indicatorsContainer);
            indicator.SetState("inactive");
            _indicators.Add(indicator);
        }
        SetCurrentPage(0);
    }

    /// <summary>
    /// Shows the page at the index and hides the rest. With three pages, index 0 shows only the
    /// next button, 1 shows both and 2 only the previous one. The index is stored without a range
    /// check, so pass one from 0 to the page count less one.
    /// </summary>
    [SceneCallable]
    public void SetCurrentPage(int index)
    {
        for (var i = 0; i < _pages.Count; i++)
            if (IsAlive(_pages[i])) _pages[i].SceneObject.SetActive(i == index);
        for (var i = 0; i < _indicators.Count; i++)
            if (IsAlive(_indicators[i])) _indicators[i].SetState(i == index ? "active" : "inactive");
        _currentPage = index;
        if (IsAlive(_nextButton)) _nextButton!.SceneObject.SetActive(_currentPage < _pages.Count - 1);
        if (IsAlive(_previousButton)) _previousButton!.SceneObject.SetActive(_currentPage > 0);
    }

    /// <summary>
    /// Stops at the last page: with three pages and index 2, Min(3, 2) stays at 2. With no pages
    /// Min(1, -1) gives -1, and the outer Max lifts it to 0.
    /// </summary>
    [SceneCallable]
    public void IncrementPage() => SetCurrentPage(Math.Max(0, Math.Min(_currentPage + 1, _pages.Count - 1)));

    [SceneCallable]
    public void DecrementPage() => SetCurrentPage(Math.Max(_currentPage - 1, 0));
}
