using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The car's root in its scene: starts the variant switcher with the car's four definition texts, switches on the
/// default options and applies the app's lighting values to the car's sky.
/// </summary>
public sealed class ApplicationRoot : Behaviour
{
    public const string NoModelRootMessage = "Model Root not assigned. Can't continue.";
    public const string FieldsMissingMessage = "Not all public fields are assinged. Can't continue.";
    public const string NoSwitcherMessage = "No VariantSwitcher on the car root. Can't continue.";

    public SceneObject? ModelRoot;
    public TextAsset? MegaJson;
    public TextAsset? PackageListJson;
    public TextAsset? DefaultConfigJson;
    public TextAsset? OptionListsJson;

    private global::VariantSwitcher? _variantSwitcher;
    private DefaultGeometryActivator? _defaultGeometryActivator;

    protected override void Awake()
    {
        _variantSwitcher = GetComponent<global::VariantSwitcher>();
        _defaultGeometryActivator = GetComponent<DefaultGeometryActivator>();
    }

    protected override void Start() => Init();

    public void Init()
    {
        if (!CheckFields()) return;
        if (_variantSwitcher is null)
        {
            Log.Error(NoSwitcherMessage, this);
            return;
        }

        var materials = GetMaterialsInResources();
        ModelRoot!.GetComponent<DirectChildrenToggler>()?.ActivateAllChildren(false);
        _variantSwitcher.Initialize(ModelRoot, materials, MegaJson!.Text, PackageListJson!.Text, DefaultConfigJson!.Text, OptionListsJson!.Text);
        _defaultGeometryActivator?.ActivateDefaultGeometry();

        if (!SwitchDefaultOptions()) return;
        ApplyEnvironmentSettings();
    }

    public bool CheckFields()
    {
        if (ModelRoot is null)
        {
            Log.Error(NoModelRootMessage, this);
            return false;
        }
        ModelRoot.SetActive(true);
        if (MegaJson is null || PackageListJson is null || DefaultConfigJson is null || OptionListsJson is null)
        {
            Log.Error(FieldsMissingMessage, this);
            return false;
        }
        return true;
    }

    /// <summary>The materials under the model's socket object (renderers first, then material storages), each once.</summary>
    public List<Material> GetMaterialsInResources()
    {
        var collection = new OrderedDictionary<Material, int>();
        var socket = ModelSocket();
        if (socket is not null) MaterialStorage.ExtractAndReapplyAllMaterials(collection, socket.Transform);
        return collection.Keys.ToList();
    }

    /// <summary>Sets each lighting value of the app settings that is greater than 0 on the car's sky.</summary>
    public void ApplyEnvironmentSettings()
    {
        var sky = ModelSocket()?.GetComponentInChildren<ImageBasedLightingSky>(true);
        if (sky is null) return;
        var environment = AppSettingsController.EnvironmentModel ?? new SkyEnvironment();
        DebugZDL.Log(this, "environment: master intensity " + environment.MasterIntensity + ", sky intensity " + environment.SkyIntensity
            + ", diffuse intensity " + environment.DiffuseIntensity + ", camera exposure " + environment.CameraExposure);
        if (environment.MasterIntensity > 0) sky.MasterIntensity = environment.MasterIntensity;
        if (environment.SkyIntensity > 0) sky.SkyIntensity = environment.SkyIntensity;
        if (environment.DiffuseIntensity > 0) sky.DiffuseIntensity = environment.DiffuseIntensity;
        if (environment.CameraExposure > 0) sky.CameraExposure = environment.CameraExposure;
    }

    // The switcher resolves the default configuration's four slots itself; the generic options of "Options" are ours.
    private bool SwitchDefaultOptions()
    {
        JObject? configuration;
        try
        {
            configuration = JToken.Parse(DefaultConfigJson!.Text) as JObject;
        }
        catch (JsonException)
        {
            configuration = null;
        }
        if (configuration is null)
        {
            DebugZDL.LogError(this, "default config malformed json format");
            return false;
        }
        if (configuration["Options"] is not JArray { Count: > 0 } options)
        {
            DebugZDL.LogError(this, "default config options empty");
            return false;
        }
        var joined = string.Concat(options.Select(item => item.ToString() + ",")).TrimEnd(',');
        _variantSwitcher.SwitchVariantsLogged(joined, true);
        DebugZDL.Log(this, "ios fix, default config options: " + joined);
        return true;
    }

    // The nearest socket at or above the model holds the whole car.
    private Socket? ModelSocket() => ModelRoot?.GetComponentInParent<Socket>(true);
}
