using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zandrel.ReactiveKit;

/// <summary>Root of the settings document as the app settings read it; only "appsettings" is mapped.</summary>
public class AppSettingsContainer : SettingsRecord
{
    [JsonProperty("appsettings")]
    public AppSettingsModel? AppSettings { get; set; }
}

/// <summary>The "appsettings" section: app-wide settings applied before the rest of the document is published.</summary>
public class AppSettingsModel : SettingsRecord
{
    [JsonProperty("drivemode")]
    public DriveModeSettingsModel? DriveModeSettings { get; set; }

    [JsonProperty("hotspots")]
    public HotspotSettingsModel? HotspotSettings { get; set; }

    /// <summary>Switch name, optionally ":on" or ":off" → device patterns; kept in document order.</summary>
    [JsonProperty("propertySwitches")]
    public OrderedDictionary<string, List<string>>? PropertySwitches { get; set; }

    /// <summary>"quality:…", "modeldir:…" or "memory:size:tag" → device patterns; kept in document order.</summary>
    [JsonProperty("qualitySettings")]
    public OrderedDictionary<string, List<string>>? QualitySettings { get; set; }

    [JsonProperty("environment")]
    public EnvironmentModel? Environment { get; set; }

    [JsonProperty("analytics")]
    public AnalyticsModel? Analytics { get; set; }

    /// <summary>
    /// Additional scenes; entries must be objects ("id" is the scene's name, "url" and "version" its bundle). Any
    /// other entry reads as none, so it costs only itself and not the whole list.
    /// </summary>
    [JsonProperty("scenes", ItemConverterType = typeof(SceneEntryConverter))]
    public List<AssetModel?>? Scenes { get; set; }

    [JsonProperty("term-emptystring")]
    public string? TermEmptyString { get; set; }

    [JsonProperty("lockLanguages")]
    public bool LockLanguages { get; set; }

    [JsonProperty("fonts")]
    public FontAssetModel? Fonts { get; set; }
}

public class DriveModeSettingsModel : SettingsRecord
{
    [JsonProperty("speed")]
    public float Speed { get; set; }
}

/// <summary>Hotspot billboard tuning inside "appsettings" (not the top-level "hotspots" section).</summary>
public class HotspotSettingsModel : SettingsRecord
{
    [JsonProperty("size")]
    public float Size { get; set; }

    [JsonProperty("evasionSpeed")]
    public float EvasionSpeed { get; set; }
}

/// <summary>Lighting values for the car's sky; values of 0 or below are not applied.</summary>
public class EnvironmentModel : SettingsRecord
{
    [JsonProperty("master-intensity")]
    public float MasterIntensity { get; set; }

    [JsonProperty("sky-intensity")]
    public float SkyIntensity { get; set; }

    [JsonProperty("diffuse-intensity")]
    public float DiffuseIntensity { get; set; }

    [JsonProperty("camera-exposure")]
    public float CameraExposure { get; set; }
}

public class AnalyticsModel : SettingsRecord
{
    /// <summary>Name → value appended, in this order, to every analytics event.</summary>
    [JsonProperty("additive-parameters")]
    public OrderedDictionary<string, string>? AdditiveParameters { get; set; }
}

public class FontAssetModel : SettingsRecord
{
    /// <summary>Font asset names: the first found is the master font, the others its fallbacks.</summary>
    [JsonProperty("fontorder")]
    public List<string>? FontOrder { get; set; }

    [JsonProperty("fontasset")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? FontAsset { get; set; }
}

/// <summary>A "scenes" entry: an asset reference object; a bare text names no scene inside a bundle and reads as none.</summary>
public sealed class SceneEntryConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(AssetModel).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        JToken.Load(reader) is JObject entry ? entry.ToObject<AssetModel>(serializer) : null;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Scene entries are read only.");
}
