using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A plain controller for layers of overlay-like screens: shows and hides screens by reference or object name and
/// keeps a stack of hidden screens to bring back. It keeps no current screen, no back names, title bar or dialogs.
/// </summary>
public class LayeredUIScreenController : Behaviour
{
    [SerializeField] private List<BaseUIScreen> _screensList = new();
    [SerializeField] private BaseUIScreen? _defaultScreen;
    private BaseUIScreen? _currentScreen;
    private readonly Stack<BaseUIScreen> _screenStack = new();

    /// <summary>The screens hidden for a later pop, newest first.</summary>
    public IReadOnlyCollection<BaseUIScreen> ScreenStack => _screenStack;

    protected override void Start()
    {
        if (IsAlive(_defaultScreen)) ShowScreen(_defaultScreen);
    }

    public void ShowScreen(BaseUIScreen? screen)
    {
        if (!IsAlive(screen) || screen!.IsActiveAndEnabled) return;
        // Runs beside this controller, so a screen can switch the controller's own branch off.
        Routines.Start(screen.Show(false));
    }

    [SceneCallable]
    public void ShowScreen(string screenName) => ShowScreen(Find(screenName));

    public void HideScreen(BaseUIScreen? screen)
    {
        if (!IsAlive(screen) || !screen!.IsActiveAndEnabled) return;
        Routines.Start(screen.Hide(false));
    }

    [SceneCallable]
    public void HideScreen(string screenName) => HideScreen(Find(screenName));

    public void HideScreenPushingToStack(BaseUIScreen? screen)
    {
        if (IsAlive(screen)) _screenStack.Push(screen!);
        HideScreen(screen);
    }

    [SceneCallable]
    public void HideScreenPushingToStack(string screenName) => HideScreenPushingToStack(Find(screenName));

    [SceneCallable]
    public void ShowScreenPoppingFromStack()
    {
        if (_screenStack.Count > 0) ShowScreen(_screenStack.Pop());
    }

    /// <summary>Always false: the layers have no current screen.</summary>
    public bool IsCurrentScreen(string screenName) => IsAlive(_currentScreen) && _currentScreen!.Name == screenName;

    private BaseUIScreen? Find(string? screenName)
    {
        foreach (var screen in _screensList)
            if (IsAlive(screen) && screen.Name == screenName) return screen;
        return null;
    }
}

/// <summary>Marks a screen controller of the generic screen kit.</summary>
public interface IUIScreenController;

/// <summary>Marks the properties a generic screen controller is shown with.</summary>
public interface IUIScreenProperties;

/// <summary>Base of a generic screen controller with in and out transitions and typed properties.</summary>
public abstract class AUIScreenController<TProps> : Behaviour, IUIScreenController where TProps : IUIScreenProperties
{
    [SerializeField] protected ATransitionComponent? _transitionIn;
    [SerializeField] protected ATransitionComponent? _transitionOut;
    [SerializeField] protected TProps? _properties;

    public bool IsVisible { get; protected set; }

    public bool ScreenID { get; set; }

    protected abstract void OnPropertiesSet();

    public virtual void Show(IUIScreenProperties? properties = null)
    {
    }
}

/// <summary>Base of a generic layer that shows and hides its screen controllers.</summary>
public abstract class AUILayerController<TScreen> : Behaviour where TScreen : IUIScreenController
{
    protected readonly Dictionary<string, TScreen> _screenControllers = new(StringComparer.Ordinal);

    public abstract void ShowScreen(TScreen screen);

    public abstract void ShowScreen(TScreen screen, IUIScreenProperties properties);

    public abstract void HideScreen(TScreen screen);
}
