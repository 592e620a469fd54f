using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// An entry of the side menu beside a button. While on it shows its overlay and its on decoration; the group it
/// registers with switches the other entries off when one is selected.
/// </summary>
public class SideMenuButton : Behaviour
{
    public SceneEvent<SideMenuButton> OnSelected = new();

    [SerializeField] protected SideMenuButtonGroup? _buttonGroup;
    [SerializeField] protected bool _isOn;
    [SerializeField] protected bool _isSticky;
    [SerializeField] protected SceneObject[] _isOnSceneObjects = [];
    [SerializeField] protected SceneObject[] _isOffSceneObjects = [];
    [SerializeField] protected BaseUIScreen? _selectedOverlayScreen;
    protected Button? _cachedButton;

    public bool IsOn => _isOn;

    protected override void Awake()
    {
        _cachedButton = GetComponent<Button>();
        if (IsAlive(_buttonGroup)) _buttonGroup!.RegisterButton(this);
    }

    protected override void OnEnable()
    {
        Refresh();
        _cachedButton?.OnClick.AddListener(OnClicked);
        RefreshSeparatorLines();
    }

    protected override void OnDisable()
    {
        _cachedButton?.OnClick.RemoveListener(OnClicked);
        HideInstantly(_selectedOverlayScreen);
        RefreshSeparatorLines();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_buttonGroup)) _buttonGroup!.UnregisterButton(this);
    }

    [SceneCallable]
    public virtual void OnClicked()
    {
        if (!_isOn) Select();
        else if (!_isSticky) Deselect();
    }

    [SceneCallable]
    public void Select()
    {
        _isOn = true;
        if (IsAlive(_selectedOverlayScreen)) Controller?.ShowOverlayScreen(_selectedOverlayScreen);
        OnSelected.Invoke(this);
        Refresh();
    }

    [SceneCallable]
    public virtual void Deselect()
    {
        _isOn = false;
        if (IsAlive(_selectedOverlayScreen)) Controller?.HideOverlayScreen(_selectedOverlayScreen);
        Refresh();
    }

    [SceneCallable]
    public virtual void Refresh()
    {
        SetAllActive(_isOnSceneObjects, _isOn);
        SetAllActive(_isOffSceneObjects, !_isOn);
        RefreshSeparatorLines();
    }

    /// <summary>The placed screen stack, also while it is inactive; one is created only when the scene has none.</summary>
    protected static UIScreenController? Controller => UIScreenController.Existing ?? UIScreenController.Instance;

    protected void RefreshSeparatorLines() => GetComponentInParent<SideMenuLineSwitcher>()?.RefreshSeparators();

    /// <summary>
    /// Put away at once whatever state the overlay is in. The main-thread runner carries the hide, as this
    /// entry may be going inactive itself.
    /// </summary>
    protected static void HideInstantly(BaseUIScreen? overlay)
    {
        if (IsAlive(overlay)) Routines.Start(overlay!.Hide(true));
    }

    protected static void SetAllActive(SceneObject[]? objects, bool active)
    {
        if (objects is null) return;
        foreach (var obj in objects)
            if (IsAlive(obj)) obj.SetActive(active);
    }
}

/// <summary>A side-menu entry that, once on, can also be expanded, with an overlay of its own for that.</summary>
public class SideMenuAccordionButton : SideMenuButton
{
    [SerializeField] private bool _isExpanded;
    [SerializeField] private SceneObject[] _isExpandedSceneObjects = [];
    [SerializeField] private SceneObject[] _isCollapsedSceneObjects = [];
    [SerializeField] private BaseUIScreen? _expandedOverlayScreen;

    public bool IsExpanded => _isExpanded;

    protected override void OnDisable()
    {
        base.OnDisable();
        HideInstantly(_expandedOverlayScreen);
    }

    [SceneCallable]
    public override void OnClicked()
    {
        if (!_isOn)
        {
            Select();
        }
        else if (_isExpanded)
        {
            Collapse();
        }
        else
        {
            // The expanded overlay is shown by whoever drives the expansion, not by the click.
            _isExpanded = true;
            Refresh();
        }
    }

    [SceneCallable]
    public void Expand()
    {
        _isExpanded = true;
        Refresh();
    }

    [SceneCallable]
    public void Collapse()
    {
        _isExpanded = false;
        var controller = Controller;
        controller?.HideOverlayScreen(_expandedOverlayScreen);
        controller?.ShowOverlayScreen(_selectedOverlayScreen);
        Refresh();
    }

    [SceneCallable]
    public override void Deselect()
    {
        _isExpanded = false;
        Controller?.HideOverlayScreen(_expandedOverlayScreen);
        base.Deselect();
    }

    [SceneCallable]
    public override void Refresh()
    {
        SetAllActive(_isExpandedSceneObjects, _isExpanded);
        SetAllActive(_isCollapsedSceneObjects, !_isExpanded);
        base.Refresh();
    }
}
