/*
 * Holds one marker's id and the objects that draw it, and passes material and visibility changes
 * on to them. It decides nothing itself: a caller chooses the state, and missing or destroyed
 * targets are skipped.
 */
using KalveroLens.Engine;

namespace Zandrel.ReactiveKit;

/// <summary>One hotspot marker in the car scene.</summary>
public class HotspotComponent : Behaviour
{
    [SerializeField] private string _hotspotId = "";
    [SerializeField] private MeshRenderer? _hotspotRenderer;
    [SerializeField] private List<LineRenderer?> _hotspotLineRenderers = new();
    [SerializeField] private List<SceneObject?> _extraVisualizationObjects = new();

    public string HotspotId
    {
        get => _hotspotId;
        set => _hotspotId = value;
    }

    public MeshRenderer? HotspotRenderer
    {
        get => _hotspotRenderer;
        set => _hotspotRenderer = value;
    }

    public List<LineRenderer?> HotspotLineRenderers => _hotspotLineRenderers;

    public List<SceneObject?> ExtraVisualizationObjects => _extraVisualizationObjects;

    /// <summary>
    /// Only the mesh renderer takes the material; the line renderers keep their own.
    /// </summary>
    public void SetRendererMaterial(Material? material)
    {
        if (IsAlive(_hotspotRenderer)) _hotspotRenderer!.Material = material;
    }

    public void SetRendererEnabled(bool isActive)
    {
        if (IsAlive(_hotspotRenderer)) _hotspotRenderer!.Enabled = isActive;
        foreach (var line in _hotspotLineRenderers)
            if (IsAlive(line)) line!.Enabled = isActive;
    }

    /// <summary>
    /// Switches whole objects on and off, children included, whereas SetRendererEnabled only
    /// toggles the drawing components and leaves their objects active.
    /// </summary>
    public void SetExtraVisualizationObjectsEnabled(bool isActive)
    {
        foreach (var obj in _extraVisualizationObjects)
            if (IsAlive(obj)) obj!.SetActive(isActive);
    }
}
