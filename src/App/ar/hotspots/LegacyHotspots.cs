/*
 * Holds the parts of a scene-driven hotspot display: a marker that switches between three looks, a
 * singleton of tuning values with static getters, a label with text and alpha, a logger of label
 * widths and a sizer for text box meshes. The parts do not call each other; the singleton merely
 * holds a reference to a label template. The marker finds its looks in Start, so calls made
 * earlier have nothing to switch.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

// An older hotspot display set that scenes may still carry; nothing in the app calls it. Unrelated to the
// hotspot classes of Zandrel.ReactiveKit.

/// <summary>A marker with active, seen and unseen looks (children 0, 1, 2 of its first child).</summary>
public class Hotspot : Behaviour
{
    private SceneObject? _active;
    private SceneObject? _seen;
    private SceneObject? _unseen;
    private Transform? _container;

    protected override void Start()
    {
        // Missing children leave the look fields null, and Active then switches no look. With a
        // container but fewer than three looks, Active(true) can still stop the container's
        // animator.
        if (Transform.ChildCount < 1) return;
        _container = Transform.GetChild(0);
        if (_container.ChildCount < 3) return;
        _active = _container.GetChild(0).SceneObject;
        _seen = _container.GetChild(1).SceneObject;
        _unseen = _container.GetChild(2).SceneObject;
        _active.SetActive(false);
        _seen.SetActive(false);
        _unseen.SetActive(true);
    }

    /// <summary>
    /// True shows the active look and hides the other two. False swaps active for seen and leaves
    /// unseen as it is, so once a marker has been activated, later calls do not bring the unseen
    /// look back.
    /// </summary>
    [SceneCallable]
    public void Active(bool active)
    {
        if (IsAlive(_active)) _active!.SetActive(active);
        if (IsAlive(_seen)) _seen!.SetActive(!active);
        if (!active) return;
        if (IsAlive(_unseen)) _unseen!.SetActive(false);
        if (_container?.SceneObject.GetComponent<Animator>() is { } animator) animator.Enabled = false;
    }
}

/// <summary>Settings of the older hotspot display, read through static properties.</summary>
public class HotspotManager : SingletonBehaviour<HotspotManager>
{
    [SerializeField] private HotspotText? _hotspotTextTemplate = null;
    [SerializeField] private float _activationAngle = 0.95f;
    [SerializeField] private float _deactivationAngle = 0.6f;
    [SerializeField] private float _highlightAttenuation = 0.1f;
    [SerializeField] private float _hotspotMinSize = 0.1f;
    [SerializeField] private AnimationCurve _fadeColorIn = new();
    [SerializeField] private AnimationCurve _fadeHotspotIn = new();
    [SerializeField] private AnimationCurve _fadeColorOut = new();
    [SerializeField] private AnimationCurve _fadeHotspotOut = new();

    public static HotspotText? HotspotTextTemplate => Instance?._hotspotTextTemplate;
    /// <summary>
    /// The number after ?? repeats the field's initial value and is used when there is no instance,
    /// so change both together. The template and the curves have no such fallback and give null
    /// instead.
    /// </summary>
    public static float ActivationAngle => Instance?._activationAngle ?? 0.95f;
    public static float DeactivationAngle => Instance?._deactivationAngle ?? 0.6f;
    public static float HighlightAttenuation => Instance?._highlightAttenuation ?? 0.1f;
    public static float HotspotMinSize => Instance?._hotspotMinSize ?? 0.1f;
    public static AnimationCurve? FadeColorIn => Instance?._fadeColorIn;
    public static AnimationCurve? FadeHotspotIn => Instance?._fadeHotspotIn;
    public static AnimationCurve? FadeColorOut => Instance?._fadeColorOut;
    public static AnimationCurve? FadeHotspotOut => Instance?._fadeHotspotOut;
}

/// <summary>The label of an older hotspot with its fade.</summary>
public class HotspotText : Behaviour
{
    private CanvasGroup? _group;
    private Label? _label;

    protected override void Start() => _group = GetComponent<CanvasGroup>();

    public void SetText(string text)
    {
        // The label is looked up on first use, inactive ones included, so text can be set before
        // Start has run.
        _label ??= GetComponentInChildren<Label>(includeInactive: true);
        if (IsAlive(_label)) _label!.Text = text;
    }

    public void SetAlpha(float alpha)
    {
        // The group is fetched in Start, so an alpha set before that has no effect.
        if (IsAlive(_group)) _group!.Alpha = alpha;
    }
}

/// <summary>Logs the width of each label beneath it when enabled.</summary>
public class HotspotTextMP : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var label in GetComponentsInChildren<Label>(includeInactive: true))
            DebugZDL.Log(this, "width '" + label.Text + "' > " + label.PreferredWidth);
    }
}

/// <summary>Sizes the text box meshes to the width of the first label beneath it.</summary>
public class HotspotTextboxBounds : Behaviour
{
    [SerializeField] private float _textboxMargin;
    [SerializeField] private float _textboxScale = 1f;
    [SerializeField] private List<Transform?> _textboxMeshes = new();

    public float TextboxMargin { get => _textboxMargin; set => _textboxMargin = value; }
    public float TextboxScale { get => _textboxScale; set => _textboxScale = value; }
    public List<Transform?> TextboxMeshes => _textboxMeshes;

    /// <summary>
    /// Nothing here watches the label, so call this again after its text changes. With margin 0.2,
    /// scale 1 and a label width of 1.5, w is 1.7: each mesh gets X scale 1.7 and X position -0.85.
    /// Empty or destroyed list entries are skipped.
    /// </summary>
    [SceneCallable]
    public void RecalculateTextboxSizeX()
    {
        var label = GetComponentInChildren<Label>(includeInactive: true);
        if (label is null) return;
        var w = _textboxMargin + _textboxScale * label.PreferredWidth;
        foreach (var mesh in _textboxMeshes)
        {
            if (!IsAlive(mesh)) continue;
            mesh!.LocalPosition = mesh.LocalPosition with { X = -w / 2 };
            mesh.LocalScale = mesh.LocalScale with { X = w };
        }
    }
}
