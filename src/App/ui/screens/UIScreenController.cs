using System.Collections;
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The screen stack: one current screen addressed by its object name, a back stack of names, overlays with a stack
/// of their own, the dialog overlays and the title bar. One screen change runs at a time; further changes are
/// ignored until it ends, and a forced change stops it. Place it in the UI scene with its screens: one created on
/// first access holds none, so every request then does nothing.
/// </summary>
public partial class UIScreenController : SingletonBehaviour<UIScreenController>
{
    private const TitleUIScreen.HudOption Navigation =
        TitleUIScreen.HudOption.Back | TitleUIScreen.HudOption.Exit | TitleUIScreen.HudOption.Menu | TitleUIScreen.HudOption.OnScreen;

    [SerializeField] private List<string> _layersList = new();
    [SerializeField] private List<BaseUIScreen> _screensList = new();
    [SerializeField] private BaseUIScreen? _defaultScreen;
    private BaseUIScreen? _currentScreen;
    [SerializeField] private List<BaseUIScreen> _overlayScreensList = new();
    [SerializeField] private TitleUIScreen? _titleScreen;
    private readonly Stack<string> _screenStack = new();
    private readonly Stack<BaseUIScreen> _overlayStack = new();
    private readonly Dictionary<BaseUIScreen, string> _screenToLayerMap = new();
    private readonly Dictionary<string, List<BaseUIScreen>> _layerScreensMap = new(StringComparer.Ordinal);
    private Routine? _currentStateTransition;

    // The handle is only known once the routine's first steps have run, so the guard is a flag and each change
    // carries a number that a forced change retires.
    private bool _isChanging;
    private int _changeNumber;
    private BaseUIScreen? _hidingScreen;
    private BaseUIScreen? _showingScreen;

    private Routine? _titleTransition;
    private bool _titleTransitionShows;

    /// <summary>The placed controller, also before it has woken; never creates one.</summary>
    public static UIScreenController? Existing
    {
        get
        {
            var cached = PeekInstance();
            if (cached is not null) return cached;
            foreach (var controller in FindObjectsOfType<UIScreenController>(includeInactive: true))
                if (!controller.SceneObject.IsDestroyRequested) return controller;
            return null;
        }
    }

    public BaseUIScreen? CurrentScreen => IsAlive(_currentScreen) ? _currentScreen : null;

    public TitleUIScreen? TitleScreen => IsAlive(_titleScreen) ? _titleScreen : null;

    /// <summary>True while a screen change runs.</summary>
    public bool IsChangingScreen => _isChanging;

    /// <summary>The back stack, newest first.</summary>
    public IReadOnlyList<string> BackStack => _screenStack.ToArray();

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        InstallEventSetupDialogs();
    }

    protected override void Start()
    {
        if (IsAlive(_defaultScreen)) SetScreen(_defaultScreen!.Name, false);
    }

    protected override void Update() => ShowQueuedDialogs();

    protected override void OnDestroy() => UninstallEventSetupDialogs();

    // ----- screens -----

    [SceneCallable]
    public void SetScreen(string screenName, bool pushCurrentToStack)
    {
        DebugZDL.Log(this, "show screen " + screenName + (pushCurrentToStack ? " (push)" : ""));
        if (_isChanging) return;
        var current = CurrentScreen;
        if (current is not null && current.Name == screenName && current.SceneObject.ActiveSelf) return;
        var next = FindIn(_screensList, screenName);
        if (next is null) return;
        if (pushCurrentToStack && current is not null) _screenStack.Push(current.Name);

        _isChanging = true;
        var number = ++_changeNumber;
        var routine = StartRoutine(ChangeScreen(next, number));
        if (number != _changeNumber) return;
        if (routine.IsRunning)
        {
            _currentStateTransition = routine;
        }
        else
        {
            // Ended within this call (no waits), or could not start on an inactive controller.
            EndChange();
        }
    }

    [SceneCallable]
    public void SetScreenWithName(string screenName) => SetScreen(screenName, false);

    [SceneCallable]
    public void PushCurrentAndSetScreenWithName(string screenName) => SetScreen(screenName, true);

    [SceneCallable]
    public void SetScreenWithNameForced(string screenName)
    {
        DebugZDL.Log(this, "show screen forced " + screenName);
        if (_isChanging)
        {
            _changeNumber++;
            _currentStateTransition?.Stop();
            EndChange();
            SettleStoppedChange(screenName);
        }
        SetScreen(screenName, false);
    }

    /// <summary>"Name/pattern": switches to Name unless the current screen is Name or its name matches the pattern.</summary>
    [SceneCallable]
    public void SetScreenWithNameIfCurrentNotEqualRegex(string screenNameAndPattern)
    {
        DebugZDL.Log(this, "show screen regex " + screenNameAndPattern);
        var parts = (screenNameAndPattern ?? "").Split('/');
        if (parts.Length != 2)
        {
            DebugZDL.LogAssertion(this, "wrong separator for screen name and regex.\n");
            if (parts.Length < 2) return;
        }
        var current = CurrentScreen;
        if (current is null || current.Name == parts[0]) return;
        bool matches;
        try
        {
            matches = Regex.IsMatch(current.Name, parts[1], RegexOptions.None, DataPatterns.MatchTimeout);
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException)
        {
            DebugZDL.LogError(this, "screen name pattern is not valid: " + parts[1] + "\n" + e.Message);
            return;
        }
        if (!matches) SetScreen(parts[0], false);
    }

    [SceneCallable]
    public void RestorePreviousScreen()
    {
        DebugZDL.Log(this, "show screen pop " + (_screenStack.Count > 0 ? _screenStack.Peek() : "failed"));
        if (_screenStack.Count == 0) return;
        // The change would ignore the request; popping now would throw the entry away.
        if (_isChanging) return;
        SetScreen(_screenStack.Pop(), false);
    }

    public bool HasPreviousScreenToRestore() => _screenStack.Count > 0;

    public bool IsCurrentScreen(string screenName) => CurrentScreen is { } current && current.Name == screenName;

    /// <summary>Forgets the back stack, then waits a frame; no screen is hidden or shown.</summary>
    public IEnumerator ResetAllScreens()
    {
        _screenStack.Clear();
        yield return null;
    }

    private IEnumerator ChangeScreen(BaseUIScreen next, int number)
    {
        var current = CurrentScreen;
        if (current is not null && current != next)
        {
            _hidingScreen = current;
            yield return current.Hide(false);
            if (number != _changeNumber) yield break;
            _hidingScreen = null;
        }

        _currentScreen = next;
        var setup = next.GetComponent<UIScreenTitleSetup>();
        var mask = HudOptionsOf(next, warn: true);
        TitleScreen?.SetHUDOptions(mask);
        if (setup?.GetBackScreen() is { } back && IsAlive(back))
        {
            _screenStack.Clear();
            _screenStack.Push(back.Name);
        }
        SetTitleBarShown(mask != TitleUIScreen.HudOption.None);
        OverlayBackHandler.ShowTopmostInTitleBar();

        _showingScreen = next;
        yield return next.Show(false);
        if (number != _changeNumber) yield break;
        OverlayBackHandler.ShowTopmostInTitleBar();
        _showingScreen = null;
        EndChange();
    }

    private TitleUIScreen.HudOption HudOptionsOf(BaseUIScreen screen, bool warn)
    {
        var mask = screen.GetComponent<UIScreenTitleSetup>()?.GetRequiredHudOption() ?? TitleUIScreen.HudOption.None;
        if ((mask & Navigation) == 0)
        {
            if (warn) DebugZDL.LogWarningFormat(screen, "Screen {0} could show back screen because stack is not empty", screen.Name);
            if (_screenStack.Count > 0) mask |= TitleUIScreen.HudOption.Back;
        }
        return mask;
    }

    /// <summary>Puts the title bar back to what the current screen asks for (its buttons and title), as after its screen change.</summary>
    public void RefreshTitleBar()
    {
        if (CurrentScreen is not { } current || TitleScreen is not { } title) return;
        title.SetHUDOptions(HudOptionsOf(current, warn: false));
        current.GetComponent<UIScreenTitleSetup>()?.ApplyTitle();
    }

    private void EndChange()
    {
        _isChanging = false;
        _currentStateTransition = null;
    }

    /// <summary>
    /// A stopped change must not leave a screen half faded: a hide it was running is finished at once (that
    /// screen is then no longer current), and a show of the screen now asked for is finished at once. A
    /// half-shown screen that is not asked for is hidden by the new change.
    /// </summary>
    private void SettleStoppedChange(string screenName)
    {
        var hiding = _hidingScreen;
        var showing = _showingScreen;
        _hidingScreen = _showingScreen = null;
        if (IsAlive(hiding))
        {
            if (hiding!.SceneObject.ActiveSelf) Routines.Start(hiding.Hide(true));
            if (_currentScreen == hiding) _currentScreen = null;
        }
        if (IsAlive(showing) && showing!.Name == screenName && _currentScreen == showing) Routines.Start(showing.Show(true));
    }

    /// <summary>
    /// Starts the title bar's show or hide. A change that arrives while the bar is still showing or hiding turns
    /// it round, so the bar always ends as the last mask asks.
    /// </summary>
    private void SetTitleBarShown(bool shown)
    {
        var title = TitleScreen;
        if (title is null) return;
        if (_titleTransition is { IsRunning: true })
        {
            if (_titleTransitionShows == shown) return;
            _titleTransition.Stop();
        }
        else
        {
            // Before its first frame the bar is active but not yet available: it still needs its show.
            var up = title.IsActiveAndEnabled && title.IsAvailable;
            if (up == shown) return;
        }
        _titleTransitionShows = shown;
        _titleTransition = StartRoutine(shown ? title.Show(false) : title.Hide(false));
    }

    // ----- overlays -----

    [SceneCallable]
    public void ShowOverlayScreen(string overlayName)
    {
        var overlay = FindIn(_overlayScreensList, overlayName);
        if (overlay is null)
        {
            DebugZDL.Log(this, "show overlay ");
            return;
        }
        ShowOverlayScreen(overlay);
    }

    public void ShowOverlayScreen(BaseUIScreen? overlay)
    {
        DebugZDL.Log(this, "show overlay " + (IsAlive(overlay) ? overlay!.ToString() : ""));
        if (!IsAlive(overlay) || overlay!.IsActiveAndEnabled) return;
        // Overlay routines belong to no screen, so they go on after the overlay switches itself off.
        Routines.Start(overlay.Show(false));
    }

    [SceneCallable]
    public void HideOverlayScreen(string overlayName)
    {
        var overlay = FindIn(_overlayScreensList, overlayName);
        if (overlay is not null) HideOverlayScreen(overlay);
    }

    public void HideOverlayScreen(BaseUIScreen? overlay)
    {
        if (!IsAlive(overlay) || !overlay!.IsActiveAndEnabled) return;
        // A second hide while the first still runs would switch off whatever the overlay shows next.
        if (_overlayHides.TryGetValue(overlay, out var running) && running.IsRunning) return;
        var routine = Routines.Start(overlay.Hide(false));
        if (routine.IsRunning) _overlayHides[overlay] = routine;
        else _overlayHides.Remove(overlay);
    }

    private readonly Dictionary<BaseUIScreen, Routine> _overlayHides = new();

    [SceneCallable]
    public void HideOverlayScreenPushingToStack(string overlayName)
    {
        var overlay = FindIn(_overlayScreensList, overlayName);
        if (overlay is not null) HideOverlayScreenPushingToStack(overlay);
    }

    public void HideOverlayScreenPushingToStack(BaseUIScreen? overlay)
    {
        if (IsAlive(overlay)) _overlayStack.Push(overlay!);
        HideOverlayScreen(overlay);
    }

    [SceneCallable]
    public void ShowOverlayScreenPoppingFromStack()
    {
        if (_overlayStack.Count > 0) ShowOverlayScreen(_overlayStack.Pop());
    }

    // ----- title -----

    [SceneCallable]
    public void SetTitleText(string title) => TitleScreen?.SetTitle(title);

    public void SetTitleText(string title, float hideDelay) => TitleScreen?.SetTitle(title, hideDelay);

    [SceneCallable]
    public void OverrideTitleSettings(TitleUIScreen.HudOption mask) => TitleScreen?.SetHUDOptions(mask);

    // ----- layers -----

    public string[] GetLayers() => _layersList.ToArray();

    public static string[] GetAllLayers() =>
        FindObjectsOfType<UIScreenController>(includeInactive: true).SelectMany(c => c._layersList).Distinct(StringComparer.Ordinal).ToArray();

    public void RegisterScreen(BaseUIScreen screen)
    {
        if (!IsAlive(screen)) return;
        if (_screenToLayerMap.ContainsKey(screen))
        {
            DebugZDL.LogWarning(screen.SceneObject, "Trying to register a screen already registered");
            return;
        }
        var layer = screen.ScreenLayer ?? "";
        _screenToLayerMap[screen] = layer;
        if (!_layerScreensMap.TryGetValue(layer, out var list)) _layerScreensMap[layer] = list = new List<BaseUIScreen>();
        list.Add(screen);
    }

    private static BaseUIScreen? FindIn(List<BaseUIScreen> list, string? name)
    {
        foreach (var screen in list)
            if (IsAlive(screen) && screen.Name == name) return screen;
        return null;
    }
}
