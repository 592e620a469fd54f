using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The configuration state of the car on screen: the option lists of the current derivative, the chosen
/// configuration (base, current, last), the code tables and the return link. The state is static so the operations
/// work without an instance; only the change counter lives on the component, which is created on first use.
/// </summary>
public sealed partial class CarConfigRx : SingletonBehaviour<CarConfigRx>
{
    public const string ModelSocketName = "Socket[model]";

    /// <summary>The app's record of a configuration.</summary>
    public sealed class CarConfiguration
    {
        /// <summary>Rim code, possibly with add-ons joined by "+".</summary>
        public string rim = "";

        /// <summary>Exterior-colour code, or "#RRGGBB" from the camera colour picker.</summary>
        public string colorExterior = "";

        public string colorInterior = "";

        public List<string> options = new();

        /// <summary>The interior colour stays, so it carries over to the next car until one is picked there.</summary>
        public void Reset()
        {
            rim = "";
            colorExterior = "";
            options.Clear();
        }
    }

    /// <summary>Declared for the option lists' bookkeeping; nothing reads it.</summary>
    public struct StringIndex
    {
        public string value;
        public int index;
    }

    /// <summary>Incremented whenever the option lists or the configuration were replaced.</summary>
    public readonly ReactiveProperty<int> listsChanged = new(0);

    private IDisposable? _derivativeSubscription;

    // ----- static state, one set per world (a new world — every test, a host restart — starts afresh) -----

    private static State _state = new();
    private static World? _stateWorld;

    private static State S
    {
        get
        {
            if (World.HasCurrent && !ReferenceEquals(_stateWorld, World.Current))
            {
                _stateWorld = World.Current;
                _state = new State();
            }
            return _state;
        }
    }

    private sealed class State
    {
        public Dictionary<string, Color> ExtColorDictionary = new(StringComparer.Ordinal);
        public Dictionary<string, Color> IntColorDictionary = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AssetModel> RimTumbnailDictionary = new(StringComparer.Ordinal);
        public readonly HashSet<string> RimAddonOrderSet = new(StringComparer.Ordinal);
        public readonly List<string> RimAddonOrderList = new();
        public string[] Rims = [];
        public string[] ExtColors = [];
        public string[] IntColors = [];
        public string[] TechParts = [];
        public IDictionary<string, string> RimFolders = new Dictionary<string, string>(StringComparer.Ordinal);
        public IDictionary<string, string> PluginManagementOptions = new Dictionary<string, string>(StringComparer.Ordinal);
        public readonly CarConfiguration BaseConfiguration = new();
        public readonly CarConfiguration CurrentConfiguration = new();
        public readonly CarConfiguration LastConfiguration = new();
        public string TechPartPrefix = "";
        public KalveroDerivativeModel? LastModel;
        public bool LastKept;
        public ReturnLinkState Link = new();
    }

    // ----- lists of the current derivative -----

    public static string[] rims
    {
        get => S.Rims;
        set => S.Rims = value ?? [];
    }

    public static string[] extColors
    {
        get => S.ExtColors;
        set => S.ExtColors = value ?? [];
    }

    public static string[] intColors
    {
        get => S.IntColors;
        set => S.IntColors = value ?? [];
    }

    public static string[] techParts
    {
        get => S.TechParts;
        set => S.TechParts = value ?? [];
    }

    /// <summary>Rim code (before the first "+") → folder of the current derivative.</summary>
    public static IDictionary<string, string> rimFolders
    {
        get => S.RimFolders;
        set => S.RimFolders = value ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The current car's code transcoding table (from its option-conversion XML).</summary>
    public static IDictionary<string, string> PluginManagementOptions
    {
        set => S.PluginManagementOptions = value ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The configuration as loaded: the car's default configuration or a configuration code.</summary>
    public static CarConfiguration BaseConfiguration => S.BaseConfiguration;

    /// <summary>The configuration as the user sees it.</summary>
    public static CarConfiguration CurrentConfiguration => S.CurrentConfiguration;

    /// <summary>The configuration kept from before the same derivative was published again.</summary>
    public static CarConfiguration LastConfiguration => S.LastConfiguration;

    public static string TechPartPrefix => S.TechPartPrefix;

    // ----- lifecycle -----

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        _derivativeSubscription = VehicleState.currentDerivative.Subscribe(OnVehicleStateDerivativeChanged);
    }

    protected override void OnDestroy()
    {
        _derivativeSubscription?.Dispose();
        _derivativeSubscription = null;
    }

    // ----- clearing for a derivative -----

    /// <summary>Called by the car root each time a derivative (none included) is published.</summary>
    public static void ClearCurrentConfiguration(KalveroDerivativeModel? derivative)
    {
        var s = S;
        CheckRevertLastConfiguration(derivative);
        s.BaseConfiguration.Reset();
        s.CurrentConfiguration.Reset();

        var prefix = derivative?.CarOptionList?.techPartPrefix;
        s.TechPartPrefix = string.IsNullOrEmpty(prefix) ? "" : prefix;

        DebugZDL.Log(typeof(CarConfigRx), "set tech part prefix '" + s.TechPartPrefix + "'");
        DebugZDL.LogWarning(typeof(CarConfigRx), "clear config, current wlo hook url: " + LogText.Escape(s.Link.WloUrl));
    }

    /// <summary>
    /// Keeps the current configuration as the last one only when the same derivative object is published again
    /// while its car is loaded; any other publication empties it.
    /// </summary>
    public static void CheckRevertLastConfiguration(KalveroDerivativeModel? derivative)
    {
        var s = S;
        var last = s.LastConfiguration;
        last.Reset();
        s.LastKept = false;
        if (derivative is not null && ReferenceEquals(derivative, s.LastModel) && FindCarComponents(out _, out _))
        {
            s.LastKept = true;
            var current = s.CurrentConfiguration;
            last.rim = current.rim;
            last.colorExterior = current.colorExterior;
            last.colorInterior = current.colorInterior;
            last.options.AddRange(current.options);
        }
        s.LastModel = derivative;
    }

    /// <summary>
    /// After the same car was published again: the car still shows the user's picks, so the current configuration
    /// takes them back from the last one instead of keeping the defaults, and the lists show what the car shows.
    /// </summary>
    public static void ResumeLastConfiguration()
    {
        var s = S;
        if (!s.LastKept) return;
        var current = s.CurrentConfiguration;
        var last = s.LastConfiguration;
        current.rim = last.rim;
        current.colorExterior = last.colorExterior;
        current.colorInterior = last.colorInterior;
        current.options.Clear();
        current.options.AddRange(last.options);
    }

    /// <summary>Switches the last configuration's options and rim off before a configuration code is applied.</summary>
    public static void RevertLastConfiguration()
    {
        if (!FindCarComponents(out var switcher, out _)) return;
        var last = S.LastConfiguration;
        // A copy: switching may run code that touches the configuration.
        foreach (var option in last.options.ToArray())
        {
            switcher.SwitchVariantsLogged(option, false);
        }
        if (!string.IsNullOrEmpty(last.rim))
        {
            switcher.SwitchVariantsLogged(last.rim, false);
        }
    }

    /// <summary>A rim or exterior-colour code becomes the base and current rim or colour; other codes change nothing.</summary>
    public static void ResetCurrentConfiguration(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        var s = S;
        if (IsRimOption(code))
        {
            s.BaseConfiguration.rim = code;
            s.CurrentConfiguration.rim = code;
        }
        else if (IsExtColorOption(code))
        {
            s.BaseConfiguration.colorExterior = code;
            s.CurrentConfiguration.colorExterior = code;
        }
    }

    /// <summary>The code's entry in the current car's transcoding table, or the code itself.</summary>
    public static string TranscodePluginManagement(string code) =>
        S.PluginManagementOptions.TryGetValue(code, out var mapped) ? mapped : code;

    /// <summary>Tells the option lists that the lists or the configuration were replaced.</summary>
    public static void ListsHaveChanged()
    {
        var instance = Instance;
        if (instance is null) return;
        instance.listsChanged.Value = instance.listsChanged.Value + 1;
    }

    public static void ClearAllListsAndTable()
    {
        var s = S;
        s.Rims = [];
        s.ExtColors = [];
        s.IntColors = [];
        s.PluginManagementOptions = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The switcher and the car root's configuration component under the model socket, when a car is loaded.</summary>
    internal static bool FindCarComponents(out global::VariantSwitcher switcher, out CarConfigurationJson carConfiguration)
    {
        switcher = null!;
        carConfiguration = null!;
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        if (socket is null) return false;
        var foundSwitcher = socket.GetComponentInChildren<global::VariantSwitcher>(true);
        var foundConfiguration = socket.GetComponentInChildren<CarConfigurationJson>(true);
        if (foundSwitcher is null || foundConfiguration is null) return false;
        switcher = foundSwitcher;
        carConfiguration = foundConfiguration;
        return true;
    }
}
