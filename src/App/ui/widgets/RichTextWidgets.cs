using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;

namespace Zandrel.UtilityKit;

/// <summary>Switches back-face culling of the world-space labels on its object and below: a culled label seen from behind is not drawn.</summary>
public class RichTextCulling : Behaviour
{
    private readonly List<Label> _culled = new();
    private readonly HashSet<Label> _hidden = new();

    public bool CullingEnabled { get; private set; }

    [SceneCallable]
    public void EnableCulling(bool enable)
    {
        RestoreHidden();
        _culled.Clear();
        CullingEnabled = enable;
        if (!enable) return;
        foreach (var label in GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Canvas is { RenderMode: RenderMode.WorldSpace }) _culled.Add(label);
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (!CullingEnabled) return;
        foreach (var label in _culled)
        {
            if (!IsAlive(label) || label.Canvas?.EffectiveCamera is not { } camera) continue;
            // The text is readable from the side its back (+Z) turns away from.
            var toCamera = camera.Transform.Position - label.Transform.Position;
            var facing = Vector3.Dot(label.Transform.Forward, toCamera) < 0;
            if (facing && _hidden.Remove(label)) label.Enabled = true;
            else if (!facing && label.Enabled && _hidden.Add(label)) label.Enabled = false;
        }
    }

    protected override void OnDestroy() => RestoreHidden();

    private void RestoreHidden()
    {
        foreach (var label in _hidden)
            if (IsAlive(label)) label.Enabled = true;
        _hidden.Clear();
    }
}

/// <summary>Styles the links of a rich-text label and opens a tapped link's address in the browser.</summary>
public class RichTextLinkHandler : Behaviour, IPointerClickHandler
{
    private const string LinkStart = "<link=";
    private const string LinkEnd = "</link>";

    [SerializeField] private string _styleToAddOnBeginLink = "";
    [SerializeField] private string _styleToAddOnEndLink = "";
    [SerializeField] private Label? _label = null;
    private LocalisationStore? _store;

    protected override void Awake()
    {
        _store = LocalisationStore.Default;
        _store.LocalisedTextsRefreshed += AppyLinkStyle;
    }

    protected override void Start() => AppyLinkStyle();

    protected override void OnDestroy()
    {
        if (_store is not null) _store.LocalisedTextsRefreshed -= AppyLinkStyle;
    }

    private Label? TargetLabel => IsAlive(_label) ? _label : GetComponent<Label>();

    /// <summary>Wraps every link in the styles; a text that was not set again in between gets them once more.</summary>
    [SceneCallable]
    public void AppyLinkStyle()
    {
        if (IsDestroyed) return;
        var label = TargetLabel;
        if (label is null) return;
        label.Text = label.Text
            .Replace(LinkStart, (_styleToAddOnBeginLink ?? "") + LinkStart, StringComparison.Ordinal)
            .Replace(LinkEnd, LinkEnd + (_styleToAddOnEndLink ?? ""), StringComparison.Ordinal);
        label.RectTransform.SetDirty();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = TargetLabel;
        if (label is null) return;
        var link = label.FindLinkAt(eventData.Position);
        if (!string.IsNullOrEmpty(link)) SystemBrowserLauncher.Open(link);
    }
}
