using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

/// <summary>
/// What the language drop-down needs of a drop-down control: its option texts and the event of a picked option.
/// The control's scene object holds the opened option list as an extra child while it is open.
/// </summary>
public interface ILanguageDropdownControl
{
    SceneObject SceneObject { get; }

    void ClearOptions();

    void AddOptions(IEnumerable<string> options);

    /// <summary>Raised with the index of the option the user picked.</summary>
    event Action<int> ValueChanged;

    /// <summary>Shows that option as the chosen one without raising <see cref="ValueChanged"/>.</summary>
    void ShowValue(int index) { }
}

/// <summary>
/// Fills a drop-down with the published languages and chooses the picked one; flips the arrow while the option
/// list is open. It shows the current language, also when another control (the toggle) or the start changed it.
/// </summary>
public sealed class UILanguageDropdown : Behaviour
{
    [SerializeField] private Component? _dropdown;
    [SerializeField] private Image? _arrow;

    private int _initChildCount;
    private int _currentChildCount;
    private readonly List<string> _locales = new();
    private Vector3 _defaultRotation;
    private IDisposable? _languagesSubscription;
    private ILanguageDropdownControl? _control;

    /// <summary>The drop-down control; a component that implements <see cref="ILanguageDropdownControl"/>.</summary>
    public Component? Dropdown
    {
        get => _dropdown;
        set => _dropdown = value;
    }

    public Image? Arrow
    {
        get => _arrow;
        set => _arrow = value;
    }

    /// <summary>The locale of each option, in option order.</summary>
    public IReadOnlyList<string> Locales => _locales;

    protected override void Start()
    {
        _control = _dropdown as ILanguageDropdownControl
            ?? (_dropdown is Dropdown toolkitDropdown ? new ToolkitDropdownControl(toolkitDropdown) : null);
        if (_control == null)
        {
            DebugZDL.LogError(this, "the language drop-down has no drop-down control");
            return;
        }
        _initChildCount = _control.SceneObject.Transform.ChildCount;
        _currentChildCount = _initChildCount;
        _languagesSubscription = AppState.availableLanguages.Subscribe(OnAvailableLanguagesReady);
        _control.ValueChanged += OnItemClicked;
        LocalisationStore.Default.LocalisedTextsRefreshed += ShowCurrentLanguage;
        if (IsAlive(_arrow))
        {
            _defaultRotation = _arrow!.Transform.LocalEulerAngles;
        }
    }

    protected override void OnEnable() => ShowCurrentLanguage();

    protected override void OnDestroy()
    {
        LocalisationStore.Default.LocalisedTextsRefreshed -= ShowCurrentLanguage;
        _languagesSubscription?.Dispose();
        if (_control != null)
        {
            _control.ValueChanged -= OnItemClicked;
        }
    }

    /// <summary>Rebuilds the options from the published list; no list yet gives no options.</summary>
    public void OnAvailableLanguagesReady(IReadOnlyList<LanguageDisplayName>? languages)
    {
        if (_control == null)
        {
            return;
        }
        // Options and locales are rebuilt together, so an option's index always names its own locale.
        _control.ClearOptions();
        _locales.Clear();
        if (languages == null)
        {
            return;
        }
        _locales.AddRange(languages.Select(l => l.locale));
        _control.AddOptions(languages.Select(l => l.displayName));
        ShowCurrentLanguage();
    }

    /// <summary>The option of the store's current language (its code, or the code's language part), or -1.</summary>
    public int CurrentOption()
    {
        var code = LocalisationStore.Default.CurrentLanguageCode;
        if (string.IsNullOrEmpty(code)) return -1;
        var exact = _locales.FindIndex(l => string.Equals(l, code, StringComparison.OrdinalIgnoreCase));
        if (exact >= 0) return exact;
        static string Language(string locale) => locale.Split('-', '_')[0];
        return _locales.FindIndex(l => string.Equals(Language(l), Language(code), StringComparison.OrdinalIgnoreCase));
    }

    private void ShowCurrentLanguage()
    {
        var index = CurrentOption();
        if (_control != null && index >= 0) _control.ShowValue(index);
    }

    /// <summary>Chooses the language of the picked option; an index without a locale does nothing.</summary>
    public void OnItemClicked(int index)
    {
        if (index < 0 || index >= _locales.Count)
        {
            return;
        }
        var controller = I18nController.Instance;
        if (controller == null)
        {
            return;
        }
        controller.SetLanguageAndCCRegion(_locales[index]);
    }

    protected override void Update()
    {
        if (_control == null)
        {
            return;
        }
        var count = _control.SceneObject.Transform.ChildCount;
        if (count == _currentChildCount)
        {
            return;
        }
        _currentChildCount = count;
        if (IsAlive(_arrow))
        {
            var rotation = _defaultRotation;
            if (count != _initChildCount)
            {
                rotation.Z += 180f;
            }
            _arrow!.Transform.LocalEulerAngles = rotation;
        }
    }
}

/// <summary>Lets the toolkit's drop-down serve as the language drop-down's control.</summary>
internal sealed class ToolkitDropdownControl : ILanguageDropdownControl
{
    private readonly Dropdown _dropdown;
    private readonly Dictionary<Action<int>, Action<int>> _listeners = new();

    public ToolkitDropdownControl(Dropdown dropdown)
    {
        _dropdown = dropdown;
    }

    public SceneObject SceneObject => _dropdown.SceneObject;

    public void ClearOptions() => _dropdown.ClearOptions();

    public void AddOptions(IEnumerable<string> options) => _dropdown.AddOptions(options);

    public void ShowValue(int index) => _dropdown.SetValueWithoutNotify(index);

    public event Action<int> ValueChanged
    {
        add
        {
            _listeners[value] = value;
            _dropdown.OnValueChanged.AddListener(value);
        }
        remove
        {
            if (_listeners.Remove(value)) _dropdown.OnValueChanged.RemoveListener(value);
        }
    }
}
