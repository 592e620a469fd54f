using KalveroLens.Engine;
using R3;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The app-wide hotspot state. Each member emits only when its value changes and gives a new subscriber the
/// current value at once. The selection keeps its values across documents and scenes.
/// </summary>
public static class HotspotsState
{
    // State belongs to one world: a new world (every test, a host restart) starts from the initial values.
    private static readonly WorldLocal<Values> _state = new(static () => new Values());

    private static Values Current => _state.Value;

    /// <summary>The parsed hotspots; null until the first document.</summary>
    public static ReactiveProperty<List<HotspotModel>?> availableHotspots => Current.AvailableHotspots;

    public static ReactiveProperty<string?> currentHotspotId => Current.CurrentHotspotId;

    public static ReactiveProperty<string?> currentPopupType => Current.CurrentPopupType;

    /// <summary>Tour position; 0 means none.</summary>
    public static ReactiveProperty<int> currentOrderIndex => Current.CurrentOrderIndex;

    public static HotspotModel? GetCurrentHotspot()
    {
        var hotspots = availableHotspots.Value;
        var id = currentHotspotId.Value;
        if (hotspots is null || string.IsNullOrEmpty(id)) return null;
        return hotspots.FirstOrDefault(h => string.Equals(h.Id, id, StringComparison.Ordinal));
    }

    public static HotspotPopupModel? GetCurrentPopup()
    {
        var type = currentPopupType.Value;
        if (string.IsNullOrEmpty(type)) return null;
        return GetCurrentHotspot()?.Popups?.FirstOrDefault(p => string.Equals(p.Type, type, StringComparison.Ordinal));
    }

    public static HotspotModel? GetCurrentHotspotByOrder() => GetCurrentHotspotByOrderWithTag(false, null);

    public static HotspotModel? GetCurrentHotspotByOrderWithAllTags(IReadOnlyList<string?>? tags) => GetCurrentHotspotByOrderWithTag(true, tags);

    public static HotspotModel? GetCurrentHotspotByOrderWithAnyTag(IReadOnlyList<string?>? tags) => GetCurrentHotspotByOrderWithTag(false, tags);

    public static HotspotModel? GetCurrentHotspotByOrderWithTag(bool requireAll, IReadOnlyList<string?>? tags)
    {
        var hotspots = availableHotspots.Value;
        var order = currentOrderIndex.Value;
        if (hotspots is null || order == 0) return null;
        return hotspots.FirstOrDefault(h => h.Order == order && TagFilter.Passes(h.Tags, tags, requireAll));
    }

    public static int GetHotspotCountByOrderWithAllTags(IReadOnlyList<string?>? tags) => GetHotspotCountByOrderWithTag(true, tags);

    public static int GetHotspotCountByOrderWithAnyTag(IReadOnlyList<string?>? tags) => GetHotspotCountByOrderWithTag(false, tags);

    /// <summary>How many hotspots that pass the filter take part in the tour.</summary>
    public static int GetHotspotCountByOrderWithTag(bool requireAll, IReadOnlyList<string?>? tags) =>
        availableHotspots.Value?.Count(h => h.Order > 0 && TagFilter.Passes(h.Tags, tags, requireAll)) ?? 0;

    private sealed class Values
    {
        public readonly ReactiveProperty<List<HotspotModel>?> AvailableHotspots = new(null);
        public readonly ReactiveProperty<string?> CurrentHotspotId = new(null);
        public readonly ReactiveProperty<string?> CurrentPopupType = new(null);
        public readonly ReactiveProperty<int> CurrentOrderIndex = new(0);
    }
}
