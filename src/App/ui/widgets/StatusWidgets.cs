using System.Globalization;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace Zandrel.UtilityKit;

/// <summary>Opens addresses, or addresses kept in the translations, in the system browser.</summary>
public class OpenBrowser : SingletonBehaviour<OpenBrowser>
{
    [SceneCallable]
    public void OpenBrowserUrl(string url) => SystemBrowserLauncher.Open(url);

    [SceneCallable]
    public void OpenBrowserUrlWithi18nTerm(string term)
    {
        var url = TranslationLookup.GetTranslation(LocalisationStore.Default, term ?? "", null, out var errorLine);
        if (errorLine is not null) DebugZDL.LogError(typeof(OpenBrowser), errorLine);
        if (string.IsNullOrEmpty(url))
        {
            DebugZDL.LogError(this, "not i18n term found " + term + "\n");
            return;
        }
        SystemBrowserLauncher.Open(url);
    }
}

/// <summary>Shows the battery: a charging image while on power, otherwise a level bar and the percentage.</summary>
public class BatteryStatusUI : Behaviour
{
    [SerializeField] private Image? _chargingImage = null;
    [SerializeField] private Image? _levelImage = null;
    [SerializeField] private Label? _levelLabel = null;
    [SerializeField] private float _refreshTimeRate = 2f;
    [SerializeField] private float _currentTimeRate;
    [SerializeField] private BatteryStatus _currentStatus;

    public BatteryStatus CurrentStatus => _currentStatus;

    protected override void Awake()
    {
        _currentTimeRate = _refreshTimeRate;
        Show(DeviceInfo.BatteryStatus);
    }

    protected override void Update()
    {
        _currentTimeRate -= Time.DeltaTime;
        if (_currentTimeRate > 0) return;
        _currentTimeRate = _refreshTimeRate;
        var status = DeviceInfo.BatteryStatus;
        // The level is only read again when the status changes.
        if (status != _currentStatus) Show(status);
    }

    private void Show(BatteryStatus status)
    {
        var level = DeviceInfo.BatteryLevel;
        var onPower = status is BatteryStatus.Charging or BatteryStatus.NotCharging or BatteryStatus.Full;
        if (IsAlive(_chargingImage)) _chargingImage!.SceneObject.SetActive(onPower);
        if (IsAlive(_levelImage))
        {
            _levelImage!.SceneObject.SetActive(!onPower);
            _levelImage.FillAmount = level;
        }
        // The platform's −1 means "cannot tell": no number rather than a negative percentage.
        if (IsAlive(_levelLabel)) _levelLabel!.Text = level < 0 ? "" : Math.Round(level * 100f).ToString("N0", CultureInfo.CurrentCulture);
        _currentStatus = status;
    }
}

/// <summary>A hint that goes away for good once a car is loaded.</summary>
public class TooltipUI : Behaviour
{
    private static Func<bool> _isCarLoaded = static () => VehicleState.currentDerivative.Value is not null;

    /// <summary>Whether a car's scene is loaded; tests may replace the answer.</summary>
    public static Func<bool> IsCarLoaded
    {
        get => _isCarLoaded;
        set => _isCarLoaded = value ?? (static () => VehicleState.currentDerivative.Value is not null);
    }

    protected override void OnEnable() => Check();

    protected override void Update() => Check();

    private void Check()
    {
        if (IsCarLoaded()) SceneObject.SetActive(false);
    }
}

/// <summary>A panel that closes itself when the app is entered from outside (a universal link).</summary>
public class CloseAwareUI : Behaviour
{
    [SerializeField] private Button? _closeButton = null;
    [SerializeField] private SceneEvent _closeEvents = new();

    public SceneEvent CloseEvents => _closeEvents;

    /// <summary>Runs the close button's listeners as a click would, even when it is not interactable, then the close events.</summary>
    public void OnCloseExecute()
    {
        if (IsAlive(_closeButton)) _closeButton!.OnClick.Invoke();
        _closeEvents.Invoke();
    }
}
