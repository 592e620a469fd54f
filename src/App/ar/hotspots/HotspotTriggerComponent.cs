/*
 * Turns a raycast on a scene object into calls on the popup manager: a hit hands over this
 * trigger's hotspot id and popup type and then asks for the popup, and a miss asks to hide it. The
 * selecting, showing and hiding steps are also callable from the scene. They reach the manager
 * through one lookup, whose result the triggers share in a static field.
 */
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>A tap target that selects its hotspot and popup type and shows the popup.</summary>
public class HotspotTriggerComponent : RaycastTrigger
{
    // Shared by every trigger; looked up again once its object is gone.
    private static HotspotPopupManager? _cachedPopupManager;

    [SerializeField] private string _hotspotId = "";
    [SerializeField] private string _popupTypeName = "";
    [SerializeField] private bool _showPopupOnHit = true;

    public string HotspotId
    {
        get => _hotspotId;
        set => _hotspotId = value;
    }

    public string PopupTypeName
    {
        get => _popupTypeName;
        set => _popupTypeName = value;
    }

    public bool ShowPopupOnHit
    {
        get => _showPopupOnHit;
        set => _showPopupOnHit = value;
    }

    public override void RaycastHit()
    {
        base.RaycastHit();
        // Selecting comes first, because the show call carries no id or type of its own.
        SetCurrentHotspot();
        if (_showPopupOnHit) ShowCurrentHotspotPopup();
    }

    public override void RaycastMissed()
    {
        base.RaycastMissed();
        HideCurrentHotspotPopup();
    }

    [SceneCallable]
    public void SetCurrentHotspot()
    {
        var manager = PopupManager();
        if (manager is null) return;
        manager.SetCurrentHotspotId(_hotspotId);
        manager.SetCurrentHotspotPopupType(_popupTypeName);
    }

    [SceneCallable]
    public void ShowCurrentHotspotPopup() => PopupManager()?.ShowCurrentHotspotPopup();

    [SceneCallable]
    public void HideCurrentHotspotPopup() => PopupManager()?.HideCurrentHotspotPopup();

    private HotspotPopupManager? PopupManager()
    {
        // While no manager is found, the scene search and the error log repeat on each call, and
        // the callers do nothing.
        if (!IsAlive(_cachedPopupManager)) _cachedPopupManager = FindObjectOfType<HotspotPopupManager>();
        if (_cachedPopupManager is null) DebugZDL.LogError(this, "no hotspot popup manager in the loaded scenes");
        return _cachedPopupManager;
    }
}
