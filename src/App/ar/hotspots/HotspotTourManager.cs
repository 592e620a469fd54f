using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Steps through the tour hotspots of one category tag, showing each one's popup and only its marker.</summary>
public class HotspotTourManager : SingletonBehaviour<HotspotTourManager>
{
    [SerializeField] private string? _currentCategoryTag = null;
    [SerializeField] private int _currentCategoryHotspotsCount;
    [SerializeField] private SceneObject? _previousButton = null;
    [SerializeField] private SceneObject? _nextButton = null;
    private IDisposable? _orderSubscription;

    public string? CurrentCategoryTag => _currentCategoryTag;
    public int CurrentCategoryHotspotsCount => _currentCategoryHotspotsCount;

    public SceneObject? PreviousButton
    {
        get => _previousButton;
        set => _previousButton = value;
    }

    public SceneObject? NextButton
    {
        get => _nextButton;
        set => _nextButton = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        _orderSubscription = HotspotsState.currentOrderIndex.Subscribe(SetupCurrentHotspotIndex);
    }

    protected override void OnEnable() => SetupCurrentHotspotIndex(HotspotsState.currentOrderIndex.Value);

    protected override void OnDestroy() => _orderSubscription?.Dispose();

    /// <summary>The count is taken now; hotspots published later do not change it until the tag is set again.</summary>
    [SceneCallable]
    public void SetCurrentCategoryTag(string categoryTag)
    {
        _currentCategoryTag = categoryTag;
        _currentCategoryHotspotsCount = HotspotsState.GetHotspotCountByOrderWithAllTags([categoryTag]);
    }

    [SceneCallable]
    public void SetCurrentOrderIndex(int index) => HotspotsState.currentOrderIndex.Value = index;

    /// <summary>Forwards, wrapping from the last tour hotspot to the first.</summary>
    [SceneCallable]
    public void IncrementCurrentOrderIndex()
    {
        var n = _currentCategoryHotspotsCount;
        var r = (HotspotsState.currentOrderIndex.Value + 1) % (n + 1);
        HotspotsState.currentOrderIndex.Value = r > 1 ? r : 1;
    }

    /// <summary>Backwards, wrapping from the first tour hotspot to the last.</summary>
    [SceneCallable]
    public void DecrementCurrentOrderIndex()
    {
        var n = _currentCategoryHotspotsCount;
        var r = (HotspotsState.currentOrderIndex.Value - 1) % (n + 1);
        if (r < 1) r += n;
        HotspotsState.currentOrderIndex.Value = r > 1 ? r : 1;
    }

    /// <summary>Selects the category's hotspot at the current tour position; the argument is not used.</summary>
    public void SetupCurrentHotspotIndex(int index)
    {
        var hotspot = HotspotsState.GetCurrentHotspotByOrderWithAllTags([_currentCategoryTag]);
        if (hotspot is null) return;
        HotspotsState.currentHotspotId.Value = hotspot.Id;
        HotspotPopupManager.Instance?.ShowCurrentHotspotPopup();
        HotspotManager.Instance?.SetHotspotActive(true, hotspot.Id);
    }
}
