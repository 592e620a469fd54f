/*
 * Applies mode, visibility and touch changes to all markers gathered from the scene's parent
 * groups. Awake fills two flat lists, one of markers and one of colliders, and the setters walk
 * them through Live. Drawing and touch are separate: hiding markers leaves their colliders as they
 * are until SetInteraction is called.
 */
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Visual state, visibility and touchability of every hotspot marker; survives scene changes.</summary>
public class HotspotManager : SingletonBehaviour<HotspotManager>
{
    /// <summary>Mode name to the marker material of that mode.</summary>
    public class MaterialMap : Dictionary<string, Material?>
    {
        /// <summary>
        /// Mode names are compared by exact case, so "Drive" does not find an entry named "drive".
        /// </summary>
        public MaterialMap() : base(StringComparer.Ordinal) { }
    }

    [SerializeField] private MaterialMap _visualStatesMap = new();
    [SerializeField] private List<Transform?> _hotspotParentGroups = new();
    [SerializeField] private List<Transform?> _hotspotOverlaysParentGroups = new();
    private readonly List<HotspotComponent> _hotspots = new();
    private readonly List<Collider> _hotspotsCollider = new();

    public override bool ScenePersistent => true;

    public MaterialMap VisualStatesMap => _visualStatesMap;
    public List<Transform?> HotspotParentGroups => _hotspotParentGroups;
    public List<Transform?> HotspotOverlaysParentGroups => _hotspotOverlaysParentGroups;
    public IReadOnlyList<HotspotComponent> Hotspots => _hotspots;
    public IReadOnlyList<Collider> HotspotsCollider => _hotspotsCollider;

    protected override void Awake()
    {
        base.Awake();
        // Collected once: markers added later are not managed.
        foreach (var group in _hotspotParentGroups)
        {
            if (!IsAlive(group)) continue;
            _hotspots.AddRange(group!.GetComponentsInChildren<HotspotComponent>(includeInactive: true));
            // Takes every collider below the group, whether or not it belongs to a marker, so
            // SetInteraction switches those as well.
            _hotspotsCollider.AddRange(group.GetComponentsInChildren<Collider>(includeInactive: true));
        }
    }

    [SceneCallable]
    public void SetHotspotsActive(bool isActive)
    {
        foreach (var hotspot in Live(_hotspots))
        {
            hotspot.SetRendererEnabled(isActive);
            hotspot.SetExtraVisualizationObjectsEnabled(isActive);
        }
    }

    /// <summary>With true only the named marker stays shown; with false every marker is hidden.</summary>
    public void SetHotspotActive(bool isActive, string? hotspotId)
    {
        // Each marker is set either way, so no earlier call has to be undone. With markers "a" and
        // "b", (true, "b") shows b and hides a; an id that no marker has hides both.
        foreach (var hotspot in Live(_hotspots))
        {
            var show = isActive && string.Equals(hotspot.HotspotId, hotspotId, StringComparison.Ordinal);
            hotspot.SetRendererEnabled(show);
            hotspot.SetExtraVisualizationObjectsEnabled(show);
        }
    }

    [SceneCallable]
    public void SetInteraction(bool isActive)
    {
        foreach (var collider in Live(_hotspotsCollider)) collider.Enabled = isActive;
    }

    [SceneCallable]
    public void SetOverlay(bool isActive)
    {
        foreach (var group in _hotspotOverlaysParentGroups)
            if (IsAlive(group)) group!.SceneObject.SetActive(isActive);
    }

    /// <summary>
    /// An unknown mode is logged and leaves the markers as they were. A mode mapped to null counts
    /// as known, and the null is handed to the renderers.
    /// </summary>
    [SceneCallable]
    public void SetMode(string mode)
    {
        if (!_visualStatesMap.TryGetValue(mode, out var material))
        {
            DebugZDL.LogErrorFormat(this, "Mode {0} not available in the visual states map", mode);
            return;
        }
        foreach (var hotspot in Live(_hotspots)) hotspot.SetRendererMaterial(material);
    }

    // Markers of an unloaded car are gone; the rest still follow.
    private static IEnumerable<T> Live<T>(List<T> items) where T : Component => items.Where(c => IsAlive(c));
}
