using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

public static class HotspotUtils
{
    /// <summary>The "hotspots" array of a whole settings document.</summary>
    public static List<HotspotModel>? ParseHotspots(string jsonSource) =>
        JsonConvert.DeserializeObject<HotspotsModel>(jsonSource)?.Hotspots;

    /// <summary>
    /// Every page image ("image", then each "assets" entry), once per expanded URL, in order of first appearance,
    /// with the version of its first reference.
    /// </summary>
    public static IEnumerable<AssetModel> ParseAssets(string jsonSource)
    {
        var found = new List<AssetModel>();
        foreach (var hotspot in ParseHotspots(jsonSource) ?? [])
        foreach (var popup in hotspot.Popups ?? [])
        foreach (var page in popup.Pages ?? [])
        {
            if (page.Image is not null) found.Add(page.Image);
            if (page.Assets is null) continue;
            foreach (var (_, value) in page.Assets)
                found.Add(new AssetModel { id = value, url = value, version = 0 });
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return found.Where(asset => seen.Add(asset.url ?? "")).ToList();
    }
}
