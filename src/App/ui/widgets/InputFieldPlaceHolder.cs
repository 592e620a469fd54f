using System.Text.RegularExpressions;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.UtilityKit;

/// <summary>
/// Keeps an input field to the characters a pattern allows (dropping from the end until the text matches), forces
/// its case, and shows a placeholder and an enabled or disabled proceed button by the text's length.
/// </summary>
public class InputFieldPlaceHolder : Behaviour
{
    public enum ForceTo
    {
        Keep = 0,
        Lower = 1,
        Upper = 2
    }

    // Patterns come from scenes; a runaway one must not freeze the UI thread.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    [SerializeField] private SceneObject? _placeHolder = null;
    [SerializeField] private string _allowedChars = "";
    [SerializeField] private ForceTo _forceTo = ForceTo.Keep;
    [SerializeField] private bool _showPlaceHolderOnInputEmpty = false;
    [SerializeField] private Button? _proceedButtonEnabled = null;
    [SerializeField] private Button? _proceedButtonDisabled = null;
    [SerializeField] private int _minCharsToProceed = 0;
    [SerializeField] private InputField? _inputField;
    private Regex? _regexChars;

    protected override void Awake()
    {
        _inputField = GetComponent<InputField>();
        _inputField?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnEnable()
    {
        try
        {
            _regexChars = new Regex(_allowedChars ?? "", RegexOptions.None, MatchTimeout);
        }
        catch (ArgumentException ex)
        {
            _regexChars = null;
            DebugZDL.LogError(this, "input filter pattern is not valid: " + ex.Message);
        }
        if (IsAlive(_inputField)) OnValueChanged(_inputField!.Text);
    }

    protected override void OnDestroy() => _inputField?.OnValueChanged.RemoveListener(OnValueChanged);

    private void OnValueChanged(string value)
    {
        if (!IsAlive(_inputField)) return;
        value ??= "";
        var candidate = _forceTo switch
        {
            ForceTo.Upper => value.ToUpperInvariant(),
            ForceTo.Lower => value.ToLowerInvariant(),
            _ => value
        };
        while (candidate.Length > 0 && !Matches(candidate)) candidate = candidate[..^1];
        if (candidate != value)
        {
            _inputField!.Text = candidate;
            return;
        }
        if (_showPlaceHolderOnInputEmpty && IsAlive(_placeHolder)) _placeHolder!.SetActive(value.Length == 0);
        if (IsAlive(_proceedButtonEnabled) && IsAlive(_proceedButtonDisabled))
        {
            var enough = value.Length >= _minCharsToProceed;
            _proceedButtonEnabled!.SceneObject.SetActive(enough);
            _proceedButtonDisabled!.SceneObject.SetActive(!enough);
        }
    }

    private bool Matches(string text)
    {
        // Without a usable pattern nothing is filtered.
        if (_regexChars is null) return true;
        try
        {
            return _regexChars.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}

/// <summary>Beside an input field: sets whether the platform keyboard hides its own input line, for every keyboard opened after.</summary>
public class InputFieldKeyboard : Behaviour
{
    [SerializeField] private bool _hideInput = true;

    public bool HideInput
    {
        get => _hideInput;
        set => _hideInput = value;
    }

    protected override void Start()
    {
        var field = GetComponent<InputField>();
        if (field is not null) field.ShouldHideMobileInput = _hideInput;
        TouchScreenKeyboard.HideInput = _hideInput;
    }
}

/// <summary>Sets a control's value without telling its listeners.</summary>
public static class UIEventSyncExtensions
{
    public static readonly SceneEvent<float> emptySliderEvent = new();
    public static readonly SceneEvent<bool> emptyToggleEvent = new();
    public static readonly SceneEvent<string> emptyInputFieldEvent = new();

    // The slider's own silent setter does what swapping in the empty event would.
    public static void SetValue(this Slider slider, float value) => slider.SetValueWithoutNotify(value);

    public static void SetValue(this Toggle toggle, bool value)
    {
        var own = toggle.OnValueChanged;
        toggle.OnValueChanged = emptyToggleEvent;
        try
        {
            toggle.IsOn = value;
        }
        finally
        {
            toggle.OnValueChanged = own;
        }
    }

    public static void SetValue(this InputField field, string value) => field.SetTextWithoutNotify(value);
}
