using System.Xml;
using KalveroLens.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// Follows the current derivative for the loaded car: clears the configuration state, fills it with the
/// derivative's option lists, starts the rim thumbnails, builds the code transcoding table and announces the change.
/// </summary>
public sealed class CarConfigurationJson : Behaviour
{
    public const string RimTextureMap = "rims";

    /// <summary>Empties a named texture map of the asset service; tests may replace it.</summary>
    public static Action<string> ClearTextureMap { get; set; } = static map => AssetsService.Instance?.ClearTextureMap(map);

    /// <summary>Loads an image into a named texture map of the asset service; tests may replace it.</summary>
    public static Action<string, AssetModel> RequestTexture { get; set; } = static (map, asset) =>
        AssetsService.Instance?.LoadTextureAsset(map, asset.url!, asset.version, false).Subscribe(_ => { }, _ => { });

    /// <summary>The car's option-conversion XML (optional).</summary>
    [SerializeField] private TextAsset? _conversionXML;

    private IDisposable? _derivativeSubscription;

    public TextAsset? ConversionXML
    {
        get => _conversionXML;
        set => _conversionXML = value;
    }

    protected override void Awake()
    {
        _derivativeSubscription = VehicleState.currentDerivative.Subscribe(OnCarChanged);
    }

    protected override void OnDestroy()
    {
        _derivativeSubscription?.Dispose();
        _derivativeSubscription = null;
    }

    /// <summary>The current derivative's option lists.</summary>
    public KalveroCarOptionList? GetJsonCarConfiguration() => VehicleState.currentDerivative.CurrentValue?.CarOptionList;

    public void OnCarChanged(KalveroDerivativeModel? derivative)
    {
        CarConfigRx.ClearCurrentConfiguration(derivative);
        // Without lists the previous car's lists stay, and nothing is announced.
        if (derivative?.CarOptionList is not { } lists) return;

        CarConfigRx.rims = lists.rims?.ToArray() ?? [];
        CarConfigRx.extColors = lists.extColors?.ToArray() ?? [];
        CarConfigRx.intColors = lists.intColors?.ToArray() ?? [];
        CarConfigRx.techParts = lists.techParts?.ToArray() ?? [];
        CarConfigRx.rimFolders = lists.rimFolders is { } folders
            ? new Dictionary<string, string>(folders, StringComparer.Ordinal)
            : new Dictionary<string, string>(StringComparer.Ordinal);

        RequestRimThumbnails();
        SetupTranscodingFromXMLPulginManagement();
        ResetFromDefaultConfiguration();
        CarConfigRx.ResumeLastConfiguration();
        CarConfigRx.ListsHaveChanged();
    }

    /// <summary>Builds the current car's transcoding table from its option-conversion XML: shortened option → code.</summary>
    public void SetupTranscodingFromXMLPulginManagement()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        CarConfigRx.PluginManagementOptions = table;
        var text = _conversionXML?.Text;
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            // A car's file is outside input: no document types, no external entities.
            using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            {
                document.Load(reader);
            }
            var car = document.SelectNodes("//webvlo/car")?.Item(0)
                ?? throw new XmlException("no //webvlo/car node");
            foreach (XmlNode child in car.ChildNodes)
            {
                try
                {
                    var option = child.Attributes?["option"]?.Value ?? throw new XmlException("no option attribute");
                    var code = child.Attributes?["code"]?.Value ?? throw new XmlException("no code attribute");
                    if (option.Length == 0) throw new XmlException("empty option attribute");
                    option = option[1..];
                    // The first entry of an option wins.
                    if (option != code) table.TryAdd(option, code);
                }
                catch (XmlException exception)
                {
                    DebugZDL.LogError(this, "unkown node " + child.OuterXml + "\n\n" + exception.Message + "\n");
                }
            }
        }
        catch (Exception exception) when (exception is XmlException or System.Xml.XPath.XPathException)
        {
            DebugZDL.LogError(this, "error in xml table. format not recognized.\n\n" + exception.Message + "\n");
        }
    }

    // Requested from the last rim to the first.
    private void RequestRimThumbnails()
    {
        ClearTextureMap(RimTextureMap);
        var config = CarConfigRx.Instance;
        if (config is null) return;
        var rims = CarConfigRx.rims;
        for (var i = rims.Length - 1; i >= 0; i--)
        {
            var thumbnail = config.GetRimThumbnail(rims[i], null);
            // An unmapped rim has no address to fetch; its error line is already written.
            if (string.IsNullOrEmpty(thumbnail.url)) continue;
            RequestTexture(RimTextureMap, thumbnail);
        }
    }

    private void ResetFromDefaultConfiguration()
    {
        var root = GetComponent<ApplicationRoot>();
        if (root?.DefaultConfigJson is not { } text) return;
        JObject? configuration;
        try
        {
            configuration = JToken.Parse(text.Text) as JObject;
        }
        catch (JsonException)
        {
            configuration = null;
        }
        if (configuration is null)
        {
            DebugZDL.LogError(this, "default config malformed json format");
            return;
        }
        CarConfigRx.ResetCurrentConfiguration(configuration["Color_ext"]?.ToString());
        CarConfigRx.ResetCurrentConfiguration(configuration["Rim"]?.ToString());
    }
}
