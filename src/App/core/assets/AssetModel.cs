using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>A reference to a downloadable or local file: identifier, minimum cached version and URL.</summary>
public class AssetModel
{
    private string? _urlexpanded;

    [JsonProperty("id")]
    public string? id { get; set; }

    /// <summary>The version a cached copy must have at least; 0 when not given.</summary>
    [JsonProperty("version")]
    public int version { get; set; }

    /// <summary>Placeholders are expanded once, when the URL is assigned; later changes to them do not apply.</summary>
    [JsonProperty("url")]
    public string? url
    {
        get => _urlexpanded;
        set => _urlexpanded = value is null ? null : SettingsService.ExpandString(value);
    }

    public override string ToString() => $"{id} v{version} {url}";
}
