using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>Root of the settings document as the catalogue reads it; only "kalvero" is mapped.</summary>
public class KalveroSetupRoot : SettingsRecord
{
    [JsonProperty("kalvero")]
    public KalveroSetup? KalveroSetup { get; set; }
}

/// <summary>The "kalvero" section: the catalogue and the car maker's services.</summary>
public class KalveroSetup : SettingsRecord
{
    [JsonProperty("models")]
    public List<KalveroModel>? Models { get; set; }

    [JsonProperty("globalColorData")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? GlobalColorData { get; set; }

    [JsonProperty("globalRimData")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? GlobalRimData { get; set; }

    [JsonProperty("vloRegionConversion")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? VLORegionConversion { get; set; }

    [JsonProperty("kalveroCodeService")]
    public KalveroCodeServiceXMLSoap? KalveroCodeService { get; set; }

    [JsonProperty("kalveroCodePattern")]
    public KalveroCodePattern? KalveroCodePattern { get; set; }

    [JsonProperty("kalveroWLOSettings")]
    public KalveroWLOReturnSettings? KalveroWLOSettings { get; set; }
}

/// <summary>A catalogue model: the top of model → sub-models → derivatives.</summary>
public class KalveroModel : SettingsRecord
{
    /// <summary>Term key of the model's name.</summary>
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("thumbnail")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Thumbnail { get; set; }

    [JsonProperty("silhouette")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Silhouette { get; set; }

    [JsonProperty("bundle")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Bundle { get; set; }

    /// <summary>Model-target assets shared by the whole model (used when neither derivative nor sub-model has any).</summary>
    [JsonProperty("tracker_mt")]
    public KalveroTrackerMT? TrackerMT { get; set; }

    [JsonProperty("fun_facts")]
    public List<string>? FunFacts { get; set; }

    [JsonProperty("sub-models")]
    public List<KalveroSubModel>? SubModels { get; set; }

    public override string ToString() => Name + " sub models: #" + (SubModels?.Count ?? 0);
}

public class KalveroSubModel : SettingsRecord
{
    [JsonProperty("id")]
    public string? Id { get; set; }

    /// <summary>Term key of the sub-model's title.</summary>
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("fuel_type")]
    public KalveroFuelType FuelType { get; set; }

    [JsonProperty("tracker_mt")]
    public KalveroTrackerMT? TrackerMT { get; set; }

    [JsonProperty("derivatives")]
    public List<KalveroDerivativeModel>? Derivatives { get; set; }

    public override string ToString() => Name + " id: " + Id;
}

/// <summary>Read from its name ("Electric") or its number (4).</summary>
[JsonConverter(typeof(KalveroFuelTypeConverter))]
public enum KalveroFuelType
{
    Unknown = 0,
    Custom = 1,
    Gasoline = 2,
    Hybrid = 3,
    Electric = 4,
}

/// <summary>One downloadable car.</summary>
public class KalveroDerivativeModel : SettingsRecord
{
    [JsonProperty("name")]
    public string? Name { get; set; }

    /// <summary>The derivative id; model ids match a derivative by containing it.</summary>
    [JsonProperty("kalveroid")]
    public string? KalveroId { get; set; }

    [JsonProperty("ordertype")]
    public string? OrderType { get; set; }

    [JsonProperty("thumbnail")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Thumbnail { get; set; }

    [JsonProperty("thumbnail_funfact")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? ThumbnailFunfact { get; set; }

    [JsonProperty("thumbnail_funfact_description")]
    public string? ThumbnailFunfactDescription { get; set; }

    [JsonProperty("bundle")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Bundle { get; set; }

    /// <summary>The car's scene inside its bundle, an "assetbundle" URL.</summary>
    [JsonProperty("scene")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Scene { get; set; }

    [JsonProperty("configuration")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Configuration { get; set; }

    [JsonProperty("carOptionList")]
    public KalveroCarOptionList? CarOptionList { get; set; }

    [JsonProperty("tracker_mt_scale_modifier")]
    public double TrackerMTScaleModifier { get; set; }

    /// <summary>Preferred over the model's silhouette when its URL is not empty.</summary>
    [JsonProperty("silhouette")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Silhouette { get; set; }

    [JsonProperty("tracker_mt")]
    public KalveroTrackerMT? TrackerMT { get; set; }

    public override string ToString() => Name + " id: " + KalveroId + "  order: " + OrderType;
}

/// <summary>The option lists of one car.</summary>
public class KalveroCarOptionList : SettingsRecord
{
    [JsonProperty("rims")]
    public List<string>? rims { get; set; }

    [JsonProperty("intColors")]
    public List<string>? intColors { get; set; }

    [JsonProperty("extColors")]
    public List<string>? extColors { get; set; }

    [JsonProperty("techParts")]
    public List<string>? techParts { get; set; }

    [JsonProperty("techPartPrefix")]
    public string? techPartPrefix { get; set; }

    /// <summary>Rim code (before the first "+") → suffix appended to that rim's code; kept in document order.</summary>
    [JsonProperty("rimFolders")]
    public OrderedDictionary<string, string>? rimFolders;

    [JsonProperty("engineid")]
    public string? engineID { get; set; }
}

/// <summary>Model-target assets of a model, sub-model or derivative.</summary>
public class KalveroTrackerMT : SettingsRecord
{
    [JsonProperty("stencil_mask")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? StencilMask { get; set; }

    [JsonProperty("tracker_database")]
    public TrackerDatabaseModel? TrackerDatabase { get; set; }
}

/// <summary>A tracking data set: its XML description and its binary data.</summary>
public class TrackerDatabaseModel : SettingsRecord
{
    [JsonProperty("xml")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Xml { get; set; }

    [JsonProperty("dat")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Data { get; set; }
}

/// <summary>The rim table file named by "globalRimData".</summary>
public class KalveroRimSetup : SettingsRecord
{
    [JsonProperty("i18n")]
    public string? I18n { get; set; }

    [JsonProperty("rims")]
    public List<KalveroRimModel>? Rims { get; set; }

    /// <summary>Order in which rim add-on codes are joined.</summary>
    [JsonProperty("addonorder")]
    public List<string>? AddonOrder { get; set; }
}

public class KalveroRimModel : SettingsRecord
{
    [JsonProperty("flag")]
    public string? Flag { get; set; }

    [JsonProperty("code")]
    public string? Code { get; set; }

    [JsonProperty("thumbnail")]
    [JsonConverter(typeof(AssetModelTypeConverter))]
    public AssetModel? Thumbnail { get; set; }
}

/// <summary>Settings of the configuration-code service.</summary>
public class KalveroCodeServiceXMLSoap : SettingsRecord
{
    [JsonProperty("urlEndPoint")]
    public string? UrlEndPoint { get; set; }

    [JsonProperty("body")]
    public string? Body { get; set; }

    [JsonProperty("bodyType")]
    public string? BodyType { get; set; }

    /// <summary>Milliseconds; 0 keeps the client's default.</summary>
    [JsonProperty("timeout")]
    public int Timeout { get; set; }
}

/// <summary>Validation rules of configuration codes.</summary>
public class KalveroCodePattern : SettingsRecord
{
    [JsonProperty("regexValidCharacters")]
    public string? RegexValidCharacters { get; set; }

    [JsonProperty("regexPattern")]
    public string? RegexCodePattern { get; set; }

    [JsonProperty("maxCharacters")]
    public int MaxCharacters { get; set; }
}

/// <summary>Settings of the return link to the web configurator.</summary>
public class KalveroWLOReturnSettings : SettingsRecord
{
    [JsonProperty("hookUrl")]
    public string? HookUrl { get; set; }

    [JsonProperty("webcode")]
    public string? Webcode { get; set; }

    [JsonProperty("ordertype")]
    public string? OrderType { get; set; }
}

/// <summary>An entry of the market table file named by "vloRegionConversion" (a JSON array of these).</summary>
public class VLORegionConversionEntry : SettingsRecord
{
    [JsonProperty("country")]
    public string? Country { get; set; }

    [JsonProperty("language")]
    public string? language { get; set; }

    [JsonProperty("lang")]
    public string? lang { get; set; }

    [JsonProperty("userID")]
    public string? userID { get; set; }

    [JsonProperty("iso")]
    public string? iso { get; set; }

    [JsonProperty("isolang")]
    public string? isolang { get; set; }

    [JsonProperty("iso3num")]
    public string? iso3num { get; set; }

    [JsonProperty("www")]
    public string? www { get; set; }
}
