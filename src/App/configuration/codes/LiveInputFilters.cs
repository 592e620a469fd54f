using System.Text.RegularExpressions;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>Case a live filter forces on the text.</summary>
public enum ForceTo
{
    Keep = 0,
    Lower = 1,
    Upper = 2
}

internal static class ForceToExt
{
    public static string Apply(this ForceTo force, string text) => force switch
    {
        ForceTo.Upper => text.ToUpperInvariant(),
        ForceTo.Lower => text.ToLowerInvariant(),
        _ => text,
    };
}

/// <summary>
/// The code field's filter: every change of the field's text is corrected to what the code rules allow (case,
/// allowed characters, the longest prefix that matches the pattern), and the proceed buttons follow whether the
/// code is long enough.
/// </summary>
public class LiveInputFieldPlaceHolder : Behaviour, ILiveTextFilter
{
    [SerializeField] private ForceTo _forceTo = ForceTo.Upper;
    [SerializeField] private Button? _proceedButtonEnabled;
    [SerializeField] private Button? _proceedButtonDisabled;
    private InputField? _inputField;
    private Regex? _regexInput;
    private Regex? _regexChars;
    [SerializeField] private int _minCharsToProceed;
    private int _reduceCaretPosition;

    public ForceTo ForceTo
    {
        get => _forceTo;
        set => _forceTo = value;
    }

    public Button? ProceedButtonEnabled
    {
        get => _proceedButtonEnabled;
        set => _proceedButtonEnabled = value;
    }

    public Button? ProceedButtonDisabled
    {
        get => _proceedButtonDisabled;
        set => _proceedButtonDisabled = value;
    }

    public int MinCharsToProceed => _minCharsToProceed;

    protected override void Awake()
    {
        _inputField = GetComponent<InputField>();
        if (_inputField is null)
        {
            DebugZDL.LogError(this, "no input field on " + Name);
            return;
        }
        _inputField.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnEnable()
    {
        var authority = KalveroCodeAuthority.Instance;
        if (authority is null) return;
        _regexInput = KalveroCodeAuthority.Compile(authority.CodePattern);
        _regexChars = KalveroCodeAuthority.Compile(authority.AllowedCharacters);
        _minCharsToProceed = authority.MaxCharacters;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_inputField)) _inputField!.OnValueChanged.RemoveListener(OnValueChanged);
    }

    public string ProcessText(string text, int caretPosition) => text;

    public int DetermineProcessedCaret(string text, int caretPosition, string processedText) => caretPosition - _reduceCaretPosition;

    public int DetermineCaret(string text, string processedText, int processedCaretPosition) => processedCaretPosition;

    /// <summary>Corrects the field's new text; setting the corrected text comes back here and finds nothing to change.</summary>
    public void OnValueChanged(string value)
    {
        value ??= "";
        _reduceCaretPosition = 0;
        var input = _forceTo.Apply(value);
        var removed = 0;
        try
        {
            if (_regexInput is not null && !_regexInput.IsMatch(input))
            {
                if (_regexChars is not null)
                {
                    var disallowed = _regexChars.Replace(input, "");
                    var distinct = disallowed.Distinct().Select(c => c.ToString()).ToArray();
                    var cleaned = input.Replace(distinct, "");
                    removed = input.Length - cleaned.Length;
                    input = cleaned;
                }
                while (input.Length > 0 && !_regexInput.IsMatch(input)) input = input[..^1];
            }
        }
        catch (RegexMatchTimeoutException)
        {
            // A pattern too slow to answer corrects nothing; the code is still checked before it is used.
            input = _forceTo.Apply(value);
            removed = 0;
        }

        if (input != value && IsAlive(_inputField))
        {
            // The field brings its caret into the shorter text before asking the caret hook, so the shift is
            // what remains of the removed characters after that.
            var caret = _inputField!.CaretPosition;
            var target = Math.Max(0, caret - removed);
            _reduceCaretPosition = Math.Max(0, Math.Min(caret, input.Length) - target);
            try
            {
                _inputField.Text = input;
            }
            finally
            {
                _reduceCaretPosition = 0;
            }
        }

        if (IsAlive(_proceedButtonEnabled) && IsAlive(_proceedButtonDisabled))
        {
            var ready = input.Length >= _minCharsToProceed;
            _proceedButtonEnabled!.SceneObject.SetActive(ready);
            _proceedButtonDisabled!.SceneObject.SetActive(!ready);
        }
    }
}

/// <summary>A live filter that only shows the text in the forced case; the caret stays where it is.</summary>
public class LiveInputFieldProcessFilter : Behaviour, ILiveTextFilter
{
    [SerializeField] private ForceTo _forceTo = ForceTo.Upper;

    public ForceTo ForceTo
    {
        get => _forceTo;
        set => _forceTo = value;
    }

    public string ProcessText(string text, int caretPosition) => _forceTo.Apply(text ?? "");

    public int DetermineProcessedCaret(string text, int caretPosition, string processedText) => caretPosition;

    public int DetermineCaret(string text, string processedText, int processedCaretPosition) => processedCaretPosition;
}
