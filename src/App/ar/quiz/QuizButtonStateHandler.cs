using KalveroLens.Engine;
using KalveroLens.Engine.UI;

/// <summary>An answer button or progress item with default, correct and incorrect looks and a hint blink.</summary>
public class QuizButtonStateHandler : Behaviour
{
    public enum State
    {
        Default = 0,
        Correct = 1,
        Incorrect = 2,
    }

    private const float BlinkSeconds = 1.5f;

    [SerializeField] private SceneObject? _defaultState = null;
    [SerializeField] private SceneObject? _correctState = null;
    [SerializeField] private SceneObject? _incorrectState = null;
    private Label[]? _buttonLabels;
    private CanvasGroup? _correctCanvas;
    private Tween? _blinkTween;
    [SerializeField] private State _currentState = State.Default;

    public State CurrentState => _currentState;
    public bool IsBlinking => _blinkTween is { IsActive: true };

    public void SetState(State state)
    {
        // Must come first: a flash left running would go on changing the alpha of the correct look
        // after the new state is set.
        StopBlink();
        if (IsAlive(_defaultState)) _defaultState!.SetActive(state == State.Default);
        if (IsAlive(_correctState)) _correctState!.SetActive(state == State.Correct);
        if (IsAlive(_incorrectState)) _incorrectState!.SetActive(state == State.Incorrect);
        _currentState = state;
    }

    /// <summary>For scene events: "Default", "Correct" or "Incorrect"; any other text is the default look.</summary>
    [SceneCallable]
    public void SetState(string state) => SetState(state switch
    {
        "Correct" => State.Correct,
        "Incorrect" => State.Incorrect,
        _ => State.Default,
    });

    [SceneCallable]
    public void SetLabel(string text)
    {
        // Inactive children are included so that the hidden looks carry the same text when they
        // appear. The labels are looked up once, so ones added later are not reached.
        _buttonLabels ??= GetComponentsInChildren<Label>(includeInactive: true);
        foreach (var label in _buttonLabels)
            if (IsAlive(label)) label.Text = text;
    }

    /// <summary>Flashes the correct look in and out, then returns to the stored state.</summary>
    [SceneCallable]
    public void BlinkCorrect() => BlinkCorrect(false);

    /// <param name="stayCorrect">On, the correct look stays once the blink is over (the answer a wrong pick reveals).</param>
    public void BlinkCorrect(bool stayCorrect)
    {
        if (_currentState == State.Correct || IsBlinking || !IsAlive(_correctState)) return;
        if (stayCorrect) _currentState = State.Correct;
        _correctCanvas ??= _correctState!.GetComponent<CanvasGroup>() ?? _correctState.AddComponent<CanvasGroup>();
        _correctState!.SetActive(true);
        _correctCanvas.Alpha = 0;
        _blinkTween = Tweens.Alpha(_correctCanvas, 1f, BlinkSeconds).SetEase(Ease.Shake).OnComplete(EndBlink);
    }

    private void EndBlink()
    {
        _blinkTween = null;
        if (IsAlive(_correctCanvas)) _correctCanvas!.Alpha = 1;
        if (IsAlive(_correctState)) _correctState!.SetActive(_currentState == State.Correct);
        if (_currentState == State.Correct && IsAlive(_defaultState)) _defaultState!.SetActive(false);
    }

    private void StopBlink()
    {
        if (_blinkTween is null) return;
        _blinkTween.Kill();
        _blinkTween = null;
        if (IsAlive(_correctCanvas)) _correctCanvas!.Alpha = 1;
    }
}

/// <summary>Toggles with a name each; marks the one whose name is given.</summary>
public class LabeledUIToggleGroup : Behaviour
{
    public class LabeledToggle
    {
        public string name = "";
        public SceneObject? activeChild;
        public SceneObject? inactiveChild;
    }

    [SerializeField] private List<LabeledToggle> _toggles = new();

    public List<LabeledToggle> Toggles => _toggles;

    /// <summary>
    /// The comparison is case-sensitive. A name that matches no toggle clears every mark.
    /// </summary>
    [SceneCallable]
    public void SetToggleLabelSelected(string label)
    {
        foreach (var toggle in _toggles)
        {
            var selected = string.Equals(toggle.name, label, StringComparison.Ordinal);
            if (IsAlive(toggle.activeChild)) toggle.activeChild!.SetActive(selected);
        }
    }
}
