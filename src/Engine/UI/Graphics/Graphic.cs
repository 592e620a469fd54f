using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>
/// Something a canvas draws on its object's rectangle. The drawn colour is <see cref="Color"/> times the tint that
/// controls apply (<see cref="TintColor"/>) times the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes part in pointer hit tests.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier owned by controls (button state tints, toggle marks) so they never overwrite <see cref="Color"/>.</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The root canvas that draws this graphic, or null outside any canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;

    public virtual Texture? MainTexture => null;

    /// <summary>A material for custom UI effects; null draws with the default UI material.</summary>
    public Material? Material { get; set; }

    public Color DrawColor => Color * TintColor * CanvasGroup.EffectiveAlpha(SceneObject);

    [SceneCallable]
    public void SetColor(Color value) => Color = value;

    [SceneCallable]
    public void SetRaycastTarget(bool value) => RaycastTarget = value;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Fills <paramref name="mesh"/> with this graphic's triangles in its rectangle's local units.</summary>
    public abstract void PopulateMesh(UiMesh mesh);

    /// <summary>Whether a hit at this local point (relative to the pivot) counts; the rectangle test has already passed.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;
}
