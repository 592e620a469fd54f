/*
 * Decides which tools an index-based carousel offers and runs the one picked. Changes to the
 * option lists or AR mode set a dirty flag, and the next enable turns IsToolActive's answers into
 * a visibility array for the carousel. A selection comes back through OnItemClicked, which asks
 * IsToolActive again before invoking the event. One index ties together the tool names, events,
 * titles and visibility cases, so they must be reordered together.
 */
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The AR tool menu: a carousel of tools whose visibility follows the car and the AR mode. Changes only mark the
/// menu; it rebuilds when it is shown again.
/// </summary>
public class UIToolScrollListUpdate : Behaviour
{
    public static readonly string[] ToolNames = ["colors", "rims", "drive", "tech", "screenshot", "backtovlo", "save"];

    [SerializeField] private List<SceneEvent> _events = new();
    [SerializeField] private List<BaseUIScreen?> _subMenus = new();
    [SerializeField] private List<string> _subMenusTitles = new();
    [SerializeField] private float _subMenusTitleHideTime;
    [SerializeField] private KalveroToolScrollSetup? _kalveroToolScrollSetup;
    /// <summary>
    /// Starts true so that the first enable builds the list without waiting for a change.
    /// </summary>
    private bool _isDirty = true;
    private IDisposable? _listsSubscription;
    private IDisposable? _planeModeSubscription;

    public List<SceneEvent> Events => _events;
    public List<BaseUIScreen?> SubMenus => _subMenus;
    public List<string> SubMenusTitles => _subMenusTitles;

    public float SubMenusTitleHideTime
    {
        get => _subMenusTitleHideTime;
        set => _subMenusTitleHideTime = value;
    }

    public KalveroToolScrollSetup? ScrollSetup
    {
        get => _kalveroToolScrollSetup;
        set => _kalveroToolScrollSetup = value;
    }

    public bool IsDirty => _isDirty;

    protected override void Start()
    {
        var config = CarConfigRx.Instance;
        // A reactive property hands its current value to a new subscriber, so subscribing already
        // marks the menu once.
        if (config is not null) _listsSubscription = config.listsChanged.Subscribe(_ => _isDirty = true);
        _planeModeSubscription = OptionsHooks.isARNativeActive.Subscribe(_ => _isDirty = true);
    }

    protected override void OnDestroy()
    {
        _listsSubscription?.Dispose();
        _planeModeSubscription?.Dispose();
        _listsSubscription = _planeModeSubscription = null;
    }

    protected override void OnEnable()
    {
        if (!_isDirty) return;
        _isDirty = false;
        _kalveroToolScrollSetup = GetComponent<KalveroToolScrollSetup>() ?? _kalveroToolScrollSetup;
        if (!IsAlive(_kalveroToolScrollSetup)) return;
        var setup = _kalveroToolScrollSetup!;
        // Assigned rather than added, so repeated rebuilds do not stack handlers.
        setup.OnHandleSelectedIndexChanged = OnItemClicked;
        var visible = new bool[setup.ToolCount];
        for (var i = 0; i < visible.Length; i++) visible[i] = IsToolActive(i);
        setup.ResetList(visible);
    }

    /// <summary>The carousel's selection: hides the sub-menus and runs the tool when it is shown.</summary>
    public void OnItemClicked(int index)
    {
        // The event list sets the valid range; titles and names may be shorter and are checked
        // separately below.
        if (index < 0 || index >= _events.Count) return;
        HideSubMenus();
        // Conditions may have changed since the list was built, so a tool still on display can be
        // refused here, after the sub-menus have closed.
        if (!IsToolActive(index)) return;
        _events[index]?.Invoke();
        if (index < _subMenusTitles.Count && Controller is { } controller)
        {
            controller.SetTitleText(I18nController.GetTranslation(_subMenusTitles[index]), _subMenusTitleHideTime);
        }
        // Index 2 logs "radial-drive"; an index past the names logs "radial-unknown".
        var tool = index < ToolNames.Length ? ToolNames[index] : "unknown";
        OptionsAnalytics.Log("press_nav", "radial-" + tool, "/ar-mode");
    }

    [SceneCallable]
    public void OnVLOClicked() => CarConfigRx.Instance?.ShowDialogVLOConfirm();

    /// <summary>
    /// Reads live state on each call. Indexes without a case, such as 6 ("save"), count as hidden.
    /// </summary>
    public bool IsToolActive(int index)
    {
        switch (index)
        {
            case 0:
                return CarConfigRx.extColors.Length > 0;
            case 1:
                return CarConfigRx.rims.Length > 0;
            case 2:
            {
                // Driving needs native AR first, then a model socket whose car has a driving
                // setup.
                if (!OptionsHooks.isARNativeActive.Value) return false;
                var socket = SocketRegistry.FindSocket(CarConfigRx.ModelSocketName);
                return socket is not null && OptionsHooks.IsDrivingSetup(socket);
            }
            case 3:
                return CarConfigRx.techParts.Length > 0;
            case 4:
                return true;
            case 5:
                // The return address is built from the derivative's order type, so without one the
                // tool stays hidden.
                return !string.IsNullOrEmpty(VehicleState.currentDerivative.Value?.OrderType);
            default:
                return false;
        }
    }

    [SceneCallable]
    public void HideSubMenus()
    {
        if (Controller is not { } controller) return;
        foreach (var menu in _subMenus)
        {
            // Entries may be null or already destroyed, and those are passed over.
            if (IsAlive(menu)) controller.HideOverlayScreen(menu);
        }
    }

    private static UIScreenController? Controller => UIScreenController.Instance;
}
