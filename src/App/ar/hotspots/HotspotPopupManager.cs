/*
 * Connects the shared HotspotsState to the popup objects in the scene. New hotspot lists create
 * popup objects, and a change of hotspot or popup type hides the current popup and fills the
 * matching one. Showing is a separate step through ShowCurrentHotspotPopup, so each change of
 * selection leaves the popup hidden until that call. The scene setters only write to the state,
 * and the subscriptions do the rest.
 */
using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Keeps one popup object per popup type and fills the one of the current hotspot and popup type.</summary>
public class HotspotPopupManager : SingletonBehaviour<HotspotPopupManager>
{
    [SerializeField] private HotspotTypeSettings _typeSettings = new();
    private readonly Dictionary<string, HotspotPopupComponent> _hotspotTypeMap = new(StringComparer.Ordinal);
    private HotspotPopupComponent? _currentPopup;
    private readonly CompositeDisposable _subscriptions = new();

    public HotspotTypeSettings TypeSettings
    {
        get => _typeSettings;
        set => _typeSettings = value;
    }

    public IReadOnlyDictionary<string, HotspotPopupComponent> HotspotTypeMap => _hotspotTypeMap;

    /// <summary>
    /// Turns a destroyed popup into a plain null, so that the ?. calls in the show and hide methods
    /// skip it.
    /// </summary>
    public HotspotPopupComponent? CurrentPopup => IsAlive(_currentPopup) ? _currentPopup : null;

    protected override void Awake()
    {
        base.Awake();
        // An instance already marked for destruction must not subscribe, or it would build popups
        // of its own.
        if (SceneObject.IsDestroyRequested) return;
        // The list comes first because SetupCurrentPopup can only find popup objects that
        // SetupAvailableHotspots has already put in the map.
        _subscriptions.Add(HotspotsState.availableHotspots.Subscribe(SetupAvailableHotspots));
        _subscriptions.Add(HotspotsState.currentHotspotId.Subscribe(SetupCurrentHotspot));
        _subscriptions.Add(HotspotsState.currentPopupType.Subscribe(SetupCurrentPopup));
    }

    /// <summary>
    /// Applies the state as it stands now, in the same order. Running this again is harmless for
    /// the map, since types already present are skipped.
    /// </summary>
    protected override void Start()
    {
        SetupAvailableHotspots(HotspotsState.availableHotspots.Value);
        SetupCurrentHotspot(HotspotsState.currentHotspotId.Value);
        SetupCurrentPopup(HotspotsState.currentPopupType.Value);
    }

    /// <summary>
    /// Ends the subscriptions so that later state changes no longer reach this destroyed object.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.Dispose();

    /// <summary>Makes a hidden popup object for each popup type seen for the first time; none is ever removed.</summary>
    public void SetupAvailableHotspots(List<HotspotModel>? hotspots)
    {
        if (hotspots is null) return;
        foreach (var hotspot in hotspots)
        foreach (var popup in hotspot.Popups ?? [])
        {
            // One object serves all hotspots that share a type: two hotspots with an "info" popup
            // lead to a single instance. A type without a live template is not entered, so a later
            // list can try it again.
            if (popup.Type is null || _hotspotTypeMap.ContainsKey(popup.Type)) continue;
            var type = _typeSettings.PopupType(popup.Type);
            if (type is null || !IsAlive(type.template)) continue;
            var made = SceneObject.Instantiate(type.template!, Transform);
            // The popup needs these settings before its first SetPopupData, which uses them to
            // find page templates.
            made.SetPagesTypeSettings(_typeSettings);
            made.SceneObject.SetActive(false);
            _hotspotTypeMap[popup.Type] = made;
        }
    }

    /// <summary>
    /// The argument only signals the change; the hotspot itself is read from HotspotsState, which
    /// must already hold the new id.
    /// </summary>
    public void SetupCurrentHotspot(string? hotspotId)
    {
        HideCurrentHotspotPopup();
        SetupCurrentPopup(HotspotsState.currentPopupType.Value);
    }

    /// <summary>Fills the popup of the current hotspot and type; it stays hidden until shown.</summary>
    public void SetupCurrentPopup(string? popupTypeName)
    {
        // Hide while _currentPopup still refers to the old object; after the reassignment below it
        // could no longer be reached from here.
        HideCurrentHotspotPopup();
        var hotspot = HotspotsState.GetCurrentHotspot();
        var popup = HotspotsState.GetCurrentPopup();
        // Having no selection is a normal state and is not logged, unlike a selected popup whose
        // type has no object.
        if (hotspot is null || popup is null)
        {
            _currentPopup = null;
            return;
        }
        if (popup.Type is null || !_hotspotTypeMap.TryGetValue(popup.Type, out var popupObject) || !IsAlive(popupObject))
        {
            DebugZDL.LogError(this, "Hotspot PopupType not define in Installer setup");
            _currentPopup = null;
            return;
        }
        popupObject.SetPopupData(hotspot, popup, AssetsService.Instance);
        _currentPopup = popupObject;
    }

    [SceneCallable]
    public void SetCurrentHotspotId(string? hotspotId) => HotspotsState.currentHotspotId.Value = hotspotId;

    [SceneCallable]
    public void SetCurrentHotspotPopupType(string? popupTypeName) => HotspotsState.currentPopupType.Value = popupTypeName;

    [SceneCallable]
    public void ShowCurrentHotspotPopup() => CurrentPopup?.SceneObject.SetActive(true);

    [SceneCallable]
    public void HideCurrentHotspotPopup() => CurrentPopup?.SceneObject.SetActive(false);
}
