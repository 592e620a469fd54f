/*
 * Draws the quiz on screen: the question with its timer bar, the answer buttons, and a progress
 * row per category. QuizManager hands each drawn QuestionState to the question and answer
 * components, and the whole drawn list to the rows. A click on an answer writes the pick into that
 * same QuestionState object, so the manager and the rows later read it from there without any
 * message being sent. The pick itself does not redraw the rows; they change when RefreshProgress
 * next runs.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.ReactiveKit;

/// <summary>The question text and its timer bar.</summary>
public class QuizQuestionComponent : Behaviour
{
    [SerializeField] private Label? _questionLabel = null;
    [SerializeField] private Slider? _timerSlider = null;

    public void SetQuestion(QuizManager.QuestionState questionState)
    {
        if (IsAlive(_timerSlider))
        {
            // The bar is emptied here and the manager fills it with SetRemainingTime(1) right
            // after, so that call has to follow this one.
            _timerSlider!.Value = 0;
            _timerSlider.SceneObject.SetActive(questionState.model.AvailableTime > 0);
        }
        if (IsAlive(_questionLabel)) TermLabel.Set(_questionLabel!, questionState.model.Title);
    }

    /// <summary>
    /// The value is the share of time left: 5 of 20 seconds gives 0.25.
    /// </summary>
    public void SetRemainingTime(float normalizedTime)
    {
        if (IsAlive(_timerSlider)) _timerSlider!.Value = normalizedTime;
    }
}

/// <summary>The answer buttons of the current question.</summary>
public class QuizAnswersComponent : Behaviour
{
    /// <summary>
    /// The position in this list is the index of the answer in availableAnswers; a null entry keeps
    /// its place and its answer is not shown.
    /// </summary>
    [SerializeField] private List<QuizButtonStateHandler?> _answerButtons = new();
    private QuizManager.QuestionState? _currentQuestion;

    public List<QuizButtonStateHandler?> AnswerButtons => _answerButtons;
    public QuizManager.QuestionState? CurrentQuestion => _currentQuestion;

    protected override void Awake()
    {
        for (var i = 0; i < _answerButtons.Count; i++)
        {
            // The lambda needs its own copy: the closures of a for loop share i, so with three
            // buttons each click would pass 3.
            var index = i;
            _answerButtons[i]?.GetComponent<Button>()?.OnClick.AddListener(() => SelectAnswer(index, true));
        }
    }

    public void SetQuestion(QuizManager.QuestionState questionState)
    {
        // Stored first because RevealCorrect below reads the field. With five buttons and three
        // answers, buttons 3 and 4 are hidden.
        _currentQuestion = questionState;
        var answers = questionState.availableAnswers;
        for (var i = 0; i < _answerButtons.Count; i++)
        {
            var button = _answerButtons[i];
            if (!IsAlive(button)) continue;
            var shown = i < answers.Count;
            button!.SceneObject.SetActive(shown);
            if (!shown) continue;
            button.SetLabel(Translated(answers[i].Text));
            // Earlier picks are restored when the user comes back to a question. SetState also
            // ends a blink left over from the question shown before.
            button.SetState(questionState.answersSelected[i] ? ResultState(answers[i]) : QuizButtonStateHandler.State.Default);
        }
        // Has to follow the loop, which sets unpicked right answers to Default.
        if (HasWrongPick(questionState)) RevealCorrect(blink: false);
    }

    private static bool HasWrongPick(QuizManager.QuestionState question)
    {
        for (var i = 0; i < question.availableAnswers.Count && i < question.answersSelected.Length; i++)
            if (question.answersSelected[i] && !question.availableAnswers[i].IsCorrect) return true;
        return false;
    }

    // A wrong pick leaves the right answers marked: a blink alone was gone before most users had read it.
    private void RevealCorrect(bool blink)
    {
        var question = _currentQuestion;
        if (question is null) return;
        for (var i = 0; i < question.availableAnswers.Count && i < _answerButtons.Count; i++)
        {
            if (!question.availableAnswers[i].IsCorrect || !IsAlive(_answerButtons[i])) continue;
            // BlinkCorrect skips a button that is already correct or blinking, so a second wrong
            // pick does not restart the flash.
            if (blink) _answerButtons[i]!.BlinkCorrect(stayCorrect: true);
            else _answerButtons[i]!.SetState(QuizButtonStateHandler.State.Correct);
        }
    }

    /// <summary>Marks the pick right or wrong for good; a wrong pick with a hint makes the right answers blink.</summary>
    public void SelectAnswer(int index, bool showHint)
    {
        var question = _currentQuestion;
        if (question is null || index < 0 || index >= question.availableAnswers.Count) return;
        var answer = question.availableAnswers[index];
        if (index < _answerButtons.Count && IsAlive(_answerButtons[index])) _answerButtons[index]!.SetState(ResultState(answer));
        // Picks are only added, never taken back: with a wrong and a right answer, picking both
        // gives [true, true] against [false, true], and IsQuestionCorrect stays false.
        question.answersSelected[index] = true;
        question.isAnswered = true;
        if (!answer.IsCorrect && showHint) RevealCorrect(blink: true);
    }

    [SceneCallable]
    public void ShowHintSolution()
    {
        // Unlike after a wrong pick, the buttons return to their stored look, and the question
        // state is untouched.
        var question = _currentQuestion;
        if (question is null) return;
        for (var i = 0; i < question.availableAnswers.Count && i < _answerButtons.Count; i++)
            if (question.availableAnswers[i].IsCorrect && IsAlive(_answerButtons[i])) _answerButtons[i]!.BlinkCorrect();
    }

    private static QuizButtonStateHandler.State ResultState(QuizAnswerModel answer) =>
        answer.IsCorrect ? QuizButtonStateHandler.State.Correct : QuizButtonStateHandler.State.Incorrect;

    // Button labels take plain text: a term the store lacks is shown as written, never as markup.
    private static string Translated(string? term)
    {
        var text = I18nController.GetTranslation(term);
        return I18nController.GetTranslationNoCheck(term) is null ? RichText.Escape(text) : text;
    }
}

/// <summary>One category's row: an item per question (the first four), the percentage and a thumb.</summary>
public class QuizProgressComponent : Behaviour
{
    public const int DEFAULT_ITEMS_AMOUNT = 4;

    [SerializeField] private string _category = "";
    [SerializeField] private QuizButtonStateHandler? _itemTemplate = null;
    [SerializeField] private Transform? _progressContainer = null;
    [SerializeField] private List<QuizButtonStateHandler> _progressItems = new();
    [SerializeField] private Label? _correctPercentage = null;
    [SerializeField] private SceneObject? _thumbsUp = null;
    [SerializeField] private SceneObject? _thumbsDown = null;

    public string Category
    {
        get => _category;
        set => _category = value;
    }

    public IReadOnlyList<QuizButtonStateHandler> ProgressItems => _progressItems;

    /// <summary>
    /// Appends four items on each call; RefreshProgress calls it only while the list is empty, so
    /// items set by the scene are kept.
    /// </summary>
    public void InitializeProgressItems()
    {
        if (!IsAlive(_itemTemplate)) return;
        for (var i = 0; i < DEFAULT_ITEMS_AMOUNT; i++)
            _progressItems.Add(SceneObject.Instantiate(_itemTemplate!, _progressContainer));
    }

    public void RefreshProgress(IReadOnlyList<QuizManager.QuestionState> questions)
    {
        if (_progressItems.Count == 0) InitializeProgressItems();
        // The ratio below covers the category's whole draw, unanswered questions and those without
        // an item included: with six questions and four items it still divides by six.
        var mine = questions.Where(q => string.Equals(q.category, _category, StringComparison.Ordinal)).ToList();
        for (var i = 0; i < _progressItems.Count; i++)
        {
            var item = _progressItems[i];
            if (!IsAlive(item)) continue;
            var shown = i < mine.Count;
            item.SceneObject.SetActive(shown);
            if (!shown) continue;
            item.SetState(!mine[i].isAnswered ? QuizButtonStateHandler.State.Default
                : QuizManager.IsQuestionCorrect(mine[i]) ? QuizButtonStateHandler.State.Correct : QuizButtonStateHandler.State.Incorrect);
        }

        // A category without questions has nothing right: it shows 0 per cent, as failed.
        var ratio = mine.Count == 0 ? 0f : (float)mine.Count(q => q.isAnswered && QuizManager.IsQuestionCorrect(q)) / mine.Count;
        var manager = QuizManager.Instance;
        // Without a manager the requirement is 0, so the row passes and the text keeps its colour.
        var required = manager?.RequiredRatioForSuccess ?? 0f;
        // Reaching the required ratio exactly is enough, and the unrounded ratio decides: 2 of 3
        // shows 67% but fails a required 0.67.
        var passed = ratio >= required;
        if (IsAlive(_correctPercentage))
        {
            // Halves round to the even number: 1 of 8 is 12.5 and shows 12%.
            _correctPercentage!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(ratio * 100, MidpointRounding.ToEven));
            if (manager is not null) _correctPercentage.Color = passed ? manager.SuccessColor : manager.FailColor;
        }
        if (IsAlive(_thumbsUp)) _thumbsUp!.SetActive(passed);
        if (IsAlive(_thumbsDown)) _thumbsDown!.SetActive(!passed);
    }
}
