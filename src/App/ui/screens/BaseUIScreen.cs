using System.Collections;
using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The base of every screen: shows and hides its object over the transition components beside it and raises
/// shown, hide-started and hidden events. The routines are run by someone else (the screen stack, the main-thread
/// runner), so they go on after they have deactivated this object.
/// </summary>
public class BaseUIScreen : Behaviour
{
    public SceneEvent OnShow = new();
    public SceneEvent OnHideStarted = new();
    public SceneEvent OnHide = new();

    [SerializeField] private string _screenLayer = "";
    private UIScreenTransition[] _cachedTransitions = [];
    [SerializeField] private bool _isAvailable;
    // Set from the hide-started event to the end of that hide: a hide that finishes one stopped midway has already started.
    private bool _hideStarted;

    public string ScreenLayer => _screenLayer;

    /// <summary>True between a show and the next hide; the editor value keeps the screen up after its first frame.</summary>
    public virtual bool IsAvailable => _isAvailable;

    protected override void Awake() => _cachedTransitions = GetComponents<UIScreenTransition>();

    protected override void Start()
    {
        if (!_isAvailable) SceneObject.SetActive(false);
    }

    public virtual IEnumerator Show(bool instant)
    {
        SceneObject.SetActive(true);
        _isAvailable = true;
        _hideStarted = false;
        foreach (var transition in _cachedTransitions)
        {
            if (!IsAlive(transition)) continue;
            yield return transition.Show(instant);
        }
        OnShow.Invoke();
    }

    public virtual IEnumerator Hide(bool instant)
    {
        if (!_hideStarted)
        {
            _hideStarted = true;
            OnHideStarted.Invoke();
        }
        foreach (var transition in _cachedTransitions)
        {
            if (!IsAlive(transition)) continue;
            yield return transition.Hide(instant);
        }
        SceneObject.SetActive(false);
        _isAvailable = false;
        _hideStarted = false;
        OnHide.Invoke();
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) OnEscapePressed();
    }

    /// <summary>The back key was released while this screen is active.</summary>
    public virtual void OnEscapePressed()
    {
    }
}
