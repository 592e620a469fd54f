using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Keeps at most one side-menu entry on: selecting one switches the others off.</summary>
public class SideMenuButtonGroup : Behaviour
{
    [SerializeField] private SceneEvent _onButonSelected = new();
    private readonly List<SideMenuButton> _currentButtons = new();

    public SceneEvent OnButtonSelected => _onButonSelected;

    /// <summary>The registered entries in order of registration.</summary>
    public IReadOnlyList<SideMenuButton> Buttons => _currentButtons;

    public void RegisterButton(SideMenuButton button)
    {
        if (button is null || _currentButtons.Contains(button)) return;
        _currentButtons.Add(button);
        button.OnSelected.AddListener(HandleSelected);
    }

    public void UnregisterButton(SideMenuButton button)
    {
        if (button is null || !_currentButtons.Remove(button)) return;
        button.OnSelected.RemoveListener(HandleSelected);
    }

    // Opening the menu starts with every entry off.
    protected override void OnEnable()
    {
        foreach (var button in _currentButtons.ToArray())
            if (IsAlive(button)) button.Deselect();
    }

    private void HandleSelected(SideMenuButton selected)
    {
        foreach (var button in _currentButtons.ToArray())
            if (button != selected && IsAlive(button)) button.Deselect();
        _onButonSelected.Invoke();
    }
}

/// <summary>
/// Shows the separator line under an entry only where the entry and the next one are in the same state, so an
/// entry that is on stands out without lines around it.
/// </summary>
public class SideMenuLineSwitcher : Behaviour
{
    public const string SeparatorLineName = "Separator Line";

    [SceneCallable]
    public void RefreshSeparators()
    {
        var buttons = GetComponentsInChildren<SideMenuButton>();
        for (var i = 0; i < buttons.Length; i++)
        {
            var line = FindDirectChild(buttons[i].Transform, SeparatorLineName);
            if (line is null) continue;
            var shown = i + 1 < buttons.Length && buttons[i].IsOn == buttons[i + 1].IsOn;
            line.SetActive(shown);
        }
    }

    private static SceneObject? FindDirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyRequested) return child.SceneObject;
        return null;
    }
}

/// <summary>Closes the side menu on a long enough swipe, through its close button, unless the central menu is up.</summary>
public class SwipeSidemenu : Behaviour
{
    [SerializeField] private SceneObject? _sidemenuRoot;
    [SerializeField] private SceneObject? _centralmenuRoot;
    [SerializeField] private Button? _sidemenuCloseButton;
    [SerializeField] private float _minScreenDistance = 0.1f;

    /// <param name="screenFraction">The swipe's horizontal length over the screen width; a left swipe is negative.</param>
    [SceneCallable]
    public void CloseOnlyIfSidemenuIsVisible(float screenFraction)
    {
        if (!(MathF.Abs(screenFraction) >= _minScreenDistance)) return;
        if (!IsAlive(_sidemenuRoot) || !_sidemenuRoot!.ActiveInHierarchy) return;
        if (IsAlive(_centralmenuRoot) && _centralmenuRoot!.ActiveInHierarchy) return;
        // The close button's listeners run as for a click, whether or not it takes clicks right now.
        if (IsAlive(_sidemenuCloseButton)) _sidemenuCloseButton!.OnClick.Invoke();
    }
}
