using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>The document as the hotspots read it: only the top-level "hotspots" array.</summary>
public class HotspotsModel : SettingsRecord
{
    [JsonProperty("hotspots")]
    public List<HotspotModel>? Hotspots { get; set; }
}

/// <summary>One point of interest on the car.</summary>
public class HotspotModel : SettingsRecord
{
    /// <summary>Matched ordinally against marker, trigger and quiz ids.</summary>
    [JsonProperty("id")]
    public string? Id { get; set; }

    [JsonProperty("tags")]
    public List<string>? Tags { get; set; }

    /// <summary>Tour position from 1; 0 or less keeps the hotspot out of the tour.</summary>
    [JsonProperty("order")]
    public int Order { get; set; }

    [JsonProperty("popups")]
    public List<HotspotPopupModel>? Popups { get; set; }

    [JsonProperty("data")]
    public OrderedDictionary<string, string>? Data { get; set; }
}

/// <summary>The popup a hotspot shows for one popup type.</summary>
public class HotspotPopupModel : SettingsRecord
{
    [JsonProperty("type")]
    public string? Type { get; set; }

    [JsonProperty("pages")]
    public List<HotspotPopupPageModel>? Pages { get; set; }
}

/// <summary>One page of a popup; title and description are term keys.</summary>
public class HotspotPopupPageModel : SettingsRecord
{
    [JsonProperty("type")]
    public string? Type { get; set; }

    [JsonProperty("title")]
    public string? Title { get; set; }

    [JsonProperty("description")]
    public string? Description { get; set; }

    [JsonProperty("image")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Image { get; set; }

    [JsonProperty("data")]
    public OrderedDictionary<string, string>? Data { get; set; }

    /// <summary>Further named image URLs; "table" is the table page's image.</summary>
    [JsonProperty("assets")]
    public OrderedDictionary<string, string>? Assets { get; set; }
}
