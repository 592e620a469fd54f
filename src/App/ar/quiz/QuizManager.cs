/*
 * Runs a quiz round: it draws questions from the current quiz, keeps the index and countdown of
 * the one on screen, and fades between question and result panels. Opening the screen or
 * StartAgain draws a list, moves to index 0 and shows the question panels. SetCurrentQuestionIndex
 * pushes a question to the interface, the hotspot and the car plug, and
 * IncrementCurrentQuestionIndex steps on until the result follows the last question. The
 * QuestionState objects are shared with the answer buttons, which record picks in them, and with
 * the progress rows, which score them.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The quiz screen: draws questions per offered category each time it opens, walks through them, highlights each
/// question's hotspot, tells the car scene the category and shows the result.
/// </summary>
public class QuizManager : SingletonBehaviour<QuizManager>
{
    private const float PanelFadeSeconds = 0.25f;

    /// <summary>One drawn question with its drawn answers and what was picked.</summary>
    public class QuestionState
    {
        public QuizQuestionModel model = new();
        public string category = "";
        public List<QuizAnswerModel> availableAnswers = new();
        /// <summary>
        /// Set by a pick and also by leaving the question with next or previous, so a skipped
        /// question is scored rather than left open.
        /// </summary>
        public bool isAnswered;
        /// <summary>
        /// Runs parallel to availableAnswers and must have its length; the flag at i belongs to the
        /// answer at i.
        /// </summary>
        public bool[] answersSelected = [];
    }

    [SerializeField] private List<string> _availableCategories = new();
    [SerializeField] private QuizQuestionComponent? _questionUI = null;
    [SerializeField] private QuizAnswersComponent? _answersUI = null;
    [SerializeField] private List<QuizProgressComponent?> _progressUI = new();
    [SerializeField] private LabeledUIToggleGroup? _categoryToggleUI = null;
    [SerializeField] private Plug? _modelPlug = null;
    [SerializeField] private Button? _nextButton = null;
    [SerializeField] private Button? _previousButton = null;
    [SerializeField] private List<CanvasGroup?> _quizQuestionPanels = new();
    [SerializeField] private List<CanvasGroup?> _quizResultPanels = new();
    [SerializeField] private float _requiredRatioForSuccess;
    [SerializeField] private Color _successColor = Color.Green;
    [SerializeField] private Color _failColor = Color.Red;
    private readonly List<QuestionState> _availableQuestions = new();
    private int _currentQuestionIndex;
    private float _currentQuestionTotalTime;
    private float _currentQuestionRemainingTime;
    private IDisposable? _quizSubscription;

    public float RequiredRatioForSuccess
    {
        get => _requiredRatioForSuccess;
        set => _requiredRatioForSuccess = value;
    }

    public Color SuccessColor => _successColor;
    public Color FailColor => _failColor;
    public List<string> AvailableCategories => _availableCategories;
    public IReadOnlyList<QuestionState> AvailableQuestions => _availableQuestions;
    public int CurrentQuestionIndex => _currentQuestionIndex;
    public float CurrentQuestionRemainingTime => _currentQuestionRemainingTime;
    public Button? NextButton => _nextButton;

    /// <summary>
    /// The range check covers an empty list and an index left from a longer draw.
    /// </summary>
    private QuestionState? CurrentQuestion =>
        _currentQuestionIndex >= 0 && _currentQuestionIndex < _availableQuestions.Count ? _availableQuestions[_currentQuestionIndex] : null;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        // Subscribing delivers the current value at once and later quizzes as they are published.
        // A null value is ignored by GenerateQuizQuestions.
        _quizSubscription = QuizState.currentQuiz.Subscribe(GenerateQuizQuestions);
    }

    protected override void OnEnable()
    {
        // The draw comes first because SetCurrentQuestionIndex checks the index against the drawn
        // list. The panels then switch without a fade.
        RegenerateQuizQuestions();
        SetCurrentQuestionIndex(0);
        ShowQuizQuestion(true);
    }

    protected override void OnDestroy() => _quizSubscription?.Dispose();

    protected override void Update()
    {
        // Untimed questions leave here too. Running out only stops the bar: the question stays
        // open and the quiz does not move on.
        if (_currentQuestionRemainingTime <= 0) return;
        _currentQuestionRemainingTime = Math.Max(0, _currentQuestionRemainingTime - Time.DeltaTime);
        if (IsAlive(_questionUI) && _currentQuestionTotalTime > 0)
            _questionUI!.SetRemainingTime(_currentQuestionRemainingTime / _currentQuestionTotalTime);
    }

    public void RegenerateQuizQuestions() => GenerateQuizQuestions(QuizState.currentQuiz.Value);

    /// <summary>For each offered category, in order, a random "questionsPerTag" of its questions, each with a random "answersToShow" of its answers.</summary>
    public void GenerateQuizQuestions(QuizModel? quiz)
    {
        // A missing quiz leaves the previous draw in place; a quiz that has no matching questions
        // empties it.
        if (quiz is null) return;
        _availableQuestions.Clear();
        foreach (var category in _availableCategories)
        {
            var questions = QuizState.GetQuestionsWithAllTag([category]);
            if (questions is null || questions.Count == 0) continue;
            // Shuffling before Take makes the choice random; a category with fewer questions than
            // asked for gives all it has.
            foreach (var question in QuizUtils.Shuffle(questions).Take(Math.Max(0, quiz.QuestionsPerTag)))
            {
                // The shown answers are a random subset, drawn without regard to IsCorrect: 3 of 5
                // can be any three.
                var answers = QuizUtils.Shuffle(question.Answers ?? []).Take(Math.Max(0, question.AnswersToShow)).ToList();
                _availableQuestions.Add(new QuestionState
                {
                    model = question,
                    category = category,
                    availableAnswers = answers,
                    answersSelected = new bool[answers.Count],
                });
            }
        }
    }

    /// <summary>Shows the drawn question at <paramref name="index"/>; an index no question has changes nothing.</summary>
    public void SetCurrentQuestionIndex(int index)
    {
        if (index < 0 || index >= _availableQuestions.Count)
        {
            DebugZDL.LogWarning(this, "no quiz question " + index + " drawn");
            return;
        }
        _currentQuestionIndex = index;
        var question = _availableQuestions[index];
        if (IsAlive(_questionUI))
        {
            _questionUI!.SetQuestion(question);
            _questionUI.SetRemainingTime(1);
        }
        // The time left is not kept per question, so going back to one starts its countdown anew.
        _currentQuestionTotalTime = _currentQuestionRemainingTime = (float)question.model.AvailableTime;
        HotspotManager.Instance?.SetHotspotActive(true, question.model.HotspotId);
        if (IsAlive(_answersUI)) _answersUI!.SetQuestion(question);
        RefreshProgress();
        if (IsAlive(_categoryToggleUI)) _categoryToggleUI!.SetToggleLabelSelected(question.category);
        if (IsAlive(_modelPlug)) _modelPlug!.SendNotification(question.category);
        if (IsAlive(_previousButton)) _previousButton!.SceneObject.SetActive(index > 0);
    }

    [SceneCallable]
    public void IncrementCurrentQuestionIndex()
    {
        var question = CurrentQuestion;
        if (question is null) return;
        // Marked before the move, because SetCurrentQuestionIndex redraws the rows from this flag.
        question.isAnswered = true;
        if (_currentQuestionIndex < _availableQuestions.Count - 1)
        {
            SetCurrentQuestionIndex(_currentQuestionIndex + 1);
            return;
        }
        // No new index is set after the last question, so the rows are redrawn here before the
        // result fades in.
        RefreshProgress();
        ShowQuizResult(false);
    }

    /// <summary>New questions from the first one, as when the quiz opens; the score page's way to try again.</summary>
    [SceneCallable]
    public void StartAgain()
    {
        RegenerateQuizQuestions();
        SetCurrentQuestionIndex(0);
        ShowQuizQuestion(false);
    }

    [SceneCallable]
    public void DecrementCurrentQuestionIndex()
    {
        var question = CurrentQuestion;
        if (question is null) return;
        question.isAnswered = true;
        if (_currentQuestionIndex > 0) SetCurrentQuestionIndex(_currentQuestionIndex - 1);
    }

    [SceneCallable]
    public void ShowQuizQuestion(bool immediate)
    {
        foreach (var panel in _quizResultPanels) TransitionPanelAlpha(panel, 0, immediate);
        foreach (var panel in _quizQuestionPanels) TransitionPanelAlpha(panel, 1, immediate);
    }

    [SceneCallable]
    public void ShowQuizResult(bool immediate)
    {
        foreach (var panel in _quizQuestionPanels) TransitionPanelAlpha(panel, 0, immediate);
        foreach (var panel in _quizResultPanels) TransitionPanelAlpha(panel, 1, immediate);
    }

    [SceneCallable]
    public void RefreshProgress()
    {
        foreach (var progress in _progressUI)
            if (IsAlive(progress)) progress!.RefreshProgress(_availableQuestions);
    }

    /// <summary>Right exactly when every correct drawn answer was picked and no wrong one.</summary>
    public static bool IsQuestionCorrect(QuestionState question)
    {
        // Does not look at isAnswered, so RefreshProgress in the rows checks that first. Right,
        // wrong, right with only the first picked fails at i = 2. If no correct answer was drawn,
        // the question is right as long as nothing was picked; an empty list gives true.
        for (var i = 0; i < question.availableAnswers.Count; i++)
            if (question.answersSelected[i] != question.availableAnswers[i].IsCorrect) return false;
        return true;
    }

    private static void TransitionPanelAlpha(CanvasGroup? panel, float alpha, bool immediate)
    {
        if (!IsAlive(panel)) return;
        // Ends a fade still running on this panel, which would otherwise go on changing the alpha
        // against the new target.
        Tweens.Kill(panel!);
        if (alpha > 0 && !panel!.SceneObject.ActiveSelf)
        {
            // A hidden panel starts from 0; one caught halfway through a fade is still active and
            // goes on from its present alpha.
            panel.Alpha = 0;
            panel.SceneObject.SetActive(true);
        }
        if (immediate)
        {
            panel!.Alpha = alpha;
            if (alpha > 0) SetInteractive(panel, true);
            else panel.SceneObject.SetActive(false);
            return;
        }
        // The panel takes no input while it fades in either direction; a shown one gets it back at
        // the end.
        SetInteractive(panel!, false);
        Tweens.Alpha(panel!, alpha, PanelFadeSeconds).OnComplete(() =>
        {
            // The panel can be destroyed during the quarter second the fade lasts.
            if (!IsAlive(panel)) return;
            if (alpha > 0) SetInteractive(panel!, true);
            else panel!.SceneObject.SetActive(false);
        });
    }

    private static void SetInteractive(CanvasGroup panel, bool interactive)
    {
        panel.Interactable = interactive;
        panel.BlocksRaycasts = interactive;
    }
}
