/*
 * Builds the quiz's object tree once and hands its parts to the components that run it. Build lays
 * out a question panel and a result panel, puts both on one screen and gives QuizManager
 * references to the panels, category marks, score rows and buttons. The helpers return a node
 * together with the component that drives it, so Build can place the one and wire the other.
 * Objects have to exist before the components that refer to them, so the order is parts, panels,
 * screen, manager and last the clicks that call the manager. The Categories strings tie marks,
 * score rows and manager together.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Scenes;

/// <summary>The quiz beside the placed car: a question with its answers at a time, then the score per category; back returns to the car.</summary>
public static class QuizScreen
{
    public const string Name = "Quiz";

    /// <summary>The categories offered, in the order their questions come.</summary>
    public static readonly string[] Categories = ["exterior", "interior", "technology"];

    /// <summary>
    /// Build makes this many answer buttons, named "Answer 1" to "Answer 4", and hands them to the
    /// answers component in that order.
    /// </summary>
    public const int AnswerSlots = 4;
    public const string AgainName = "Again";
    public const string DoneName = "Done";

    /// <summary>
    /// Returns the screen hidden, with the question panel active and the result panel inactive
    /// inside it.
    /// </summary>
    public static SceneObject Build(Ui ui, StartShell shell, SceneObject arScreen)
    {
        // From the top: the question's category among the others, the question, the time left for it, its answers.
        var (categories, categoryMarks) = CategoryMarks(ui, Place.TopSheet(28, ui.Space(2.5f), ui.Space(2)));
        // The null term leaves the label without a text of its own; QuizQuestionComponent receives
        // the label below.
        var question = ui.Text("Question", Place.TopSheet(80, ui.Space(2.5f), ui.Space(6)), null, TextRole.Title);
        // Questions come from the settings: one of any length wraps in its place and ends in "…" there.
        ScreenParts.FitText(question);
        var (timerBar, timer) = TimerBar(ui, Place.TopSheet(6, ui.Space(2.5f), ui.Space(16.5f)));
        // ToArray fixes the buttons: the column and the answers component both read this array and
        // must get the same objects.
        var answers = Enumerable.Range(0, AnswerSlots).Select(i => Answer(ui, "Answer " + (i + 1))).ToArray();
        // The offsets place the button's centre: 75 and 26 are half of 150 and 52, so its edges
        // keep Space(2.5) from the side and Space(3) from the bottom. A new size needs new halves
        // here and for the previous button.
        var next = ui.Button("Next", Place.At(new System.Numerics.Vector2(1, 0), 150, 52, -ui.Space(2.5f) - 75, ui.Space(3) + 26), "Quiz/Next");
        var previous = ui.Button("Previous", Place.At(new System.Numerics.Vector2(0, 0), 150, 52, ui.Space(2.5f) + 75, ui.Space(3) + 26), "Quiz/Previous", "Secondary", "OnSecondary");
        // Inset takes left, bottom, right, top: the answers end Space(11) above the panel's
        // bottom, clear of the two buttons, and start Space(18.5) below its top, under the timer
        // bar.
        var questionPanel = ui.Panel("Question Panel", Place.BottomSheet(500, ui.Space(2.5f), ui.Space(4)), "Surface", ui.Style.CornerRadius, false,
            categories, question, timerBar,
            ui.Column("Answers", Place.Inset(ui.Space(2.5f), ui.Space(11), ui.Space(2.5f), ui.Space(18.5f)), ui.Space(1.5f), answers), next, previous);
        // Has to be added before the manager is set up, because GetComponent there reads it and
        // would find no group otherwise.
        questionPanel.AddComponent<CanvasGroup>();

        // The rows are read twice, for their nodes in the result panel and for their progress
        // components in the manager. Without ToArray the second pass would build new rows, and the
        // manager would update ones that are not on the screen.
        var rows = Categories.Select(c => ProgressRow(ui, c)).ToArray();
        // The score ends on a way back to the car and a way to try again.
        var again = ui.Button(AgainName, Place.Flow, "Quiz/Again", "Secondary", "OnSecondary", TextRole.Label);
        // Leaving needs only the shell, so its click is set here; the again button calls the
        // manager, which does not exist yet, and is wired at the end.
        var done = ui.Button(DoneName, Place.Flow, "Quiz/Done", "Primary", "OnPrimary", TextRole.Label, shell.ShowScreen(ARScreen.Name));
        var resultPanel = ui.Panel("Result Panel", Place.BottomSheet(400, ui.Space(2.5f), ui.Space(4)), "Surface", ui.Style.CornerRadius, false,
            ui.Text("Heading", Place.TopSheet(40, ui.Space(2.5f), ui.Space(2)), "Quiz/Result", TextRole.Heading),
            ui.Column("Rows", Place.Inset(ui.Space(2.5f), ui.Space(11), ui.Space(2.5f), ui.Space(9)), ui.Space(1.5f), rows.Select(r => r.Row).ToArray()),
            ui.Row("Result Actions", Place.BottomSheet(52, ui.Space(2.5f), ui.Space(3)), ui.Space(1.5f), again, done));
        resultPanel.AddComponent<CanvasGroup>();
        resultPanel.SetActive(false);

        var screen = ARScreens.OverTheCar(ui, shell, Name, arScreen, questionPanel, resultPanel);
        var questionUi = ui.Add<QuizQuestionComponent>(questionPanel, new { _questionLabel = question.GetComponent<Label>(), _timerSlider = timer });
        // The car hears the category of each question.
        var carPlug = ui.Add<Zandrel.UtilityKit.Plug>(screen, new { _socketName = "Socket[model]", _postponePlugIn = true });
        var answersUi = ui.Add<QuizAnswersComponent>(questionPanel, new { _answerButtons = answers.Select(a => a.GetComponent<QuizButtonStateHandler>()).ToList() });
        // The category list, the score rows and the marks all derive from Categories, so they
        // agree in names and order.
        var manager = ui.Add<QuizManager>(screen, new
        {
            _availableCategories = Categories.ToList(),
            _questionUI = questionUi,
            _answersUI = answersUi,
            _progressUI = rows.Select(r => r.Progress).ToList(),
            _categoryToggleUI = categoryMarks,
            _modelPlug = carPlug,
            _nextButton = next.GetComponent<Button>(),
            _previousButton = previous.GetComponent<Button>(),
            _quizQuestionPanels = new List<CanvasGroup?> { questionPanel.GetComponent<CanvasGroup>() },
            _quizResultPanels = new List<CanvasGroup?> { resultPanel.GetComponent<CanvasGroup>() },
            _requiredRatioForSuccess = 0.5f,
            _successColor = ui.Style.Colour("Correct"),
            _failColor = ui.Style.Colour("Incorrect")
        });
        ui.Listen(again.GetComponent<Button>()!.OnClick, Call.To(manager, nameof(QuizManager.StartAgain)));
        ui.Listen(next.GetComponent<Button>()!.OnClick, Call.To(manager, nameof(QuizManager.IncrementCurrentQuestionIndex)));
        ui.Listen(previous.GetComponent<Button>()!.OnClick, Call.To(manager, nameof(QuizManager.DecrementCurrentQuestionIndex)));
        return ui.Hidden(screen);
    }

    // The categories side by side, the current question's one lit.
    private static (SceneObject Node, LabeledUIToggleGroup Group) CategoryMarks(Ui ui, Place place)
    {
        // Filled as a side effect of the Select below. ToArray runs that at once, so the list is
        // complete and in the order of Categories before the toggle group receives it.
        var toggles = new List<LabeledUIToggleGroup.LabeledToggle>();
        var marks = Categories.Select(category =>
        {
            var lit = ui.Panel("Current", Place.Stretch(), "Primary", 14, false);
            // Starts unlit, so no category looks current until the group switches one on.
            lit.SetActive(false);
            var plain = ui.Panel("Other", Place.Stretch(), "SurfaceRaised", 14, false);
            toggles.Add(new LabeledUIToggleGroup.LabeledToggle { name = category, activeChild = lit, inactiveChild = plain });
            // The category string becomes part of the term: "exterior" reads
            // "Quiz/Category_exterior". A new category needs such a term, which the score row uses
            // too.
            return ui.Node("Category " + category, Place.Flow, plain, lit, ui.Text("Label", Place.Stretch(), "Quiz/Category_" + category, TextRole.Caption));
        }).ToArray();
        var row = ui.Row("Categories", place, ui.Space(1), marks);
        return (row, ui.Add<LabeledUIToggleGroup>(row, new { _toggles = toggles }));
    }

    // The time left for the question, as a bar that empties; hidden for questions without a time.
    private static (SceneObject Node, Slider Slider) TimerBar(Ui ui, Place place)
    {
        var fill = ui.Panel("Fill", Place.Stretch(), "Accent", 3, false);
        var track = ui.Panel("Timer", place, "SurfaceRaised", 3, false, fill);
        var slider = track.AddComponent<Slider>();
        // The slider only displays the time; a finger must not be able to move it.
        slider.Interactable = false;
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.Value = 1;
        return (track, slider);
    }

    // An answer button: its plain, right and wrong looks under one caption.
    private static SceneObject Answer(Ui ui, string name)
    {
        var (button, _) = StateButton(ui, name, Place.Flow);
        ui.Adopt(button, ScreenParts.FitText(ui.Text("Label", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), null, TextRole.Body)));
        // The clear parent panel takes the touches and the three looks do not, so a tap reaches
        // this button whichever look is active.
        button.AddComponent<Button>().TargetGraphic = button.GetComponent<Image>();
        return ui.Sized(button, preferredHeight: 56);
    }

    /// <summary>
    /// Stacks the three looks and leaves only the default one active; the handler gets all three to
    /// switch between. It adds no Button: Answer adds one itself, while the marks of a score row
    /// stay plain displays.
    /// </summary>
    private static (SceneObject Node, QuizButtonStateHandler Handler) StateButton(Ui ui, string name, Place place)
    {
        var plain = ui.Panel("Default", Place.Stretch(), "SurfaceRaised", ui.Style.CornerRadius, false);
        var right = ui.Panel("Correct", Place.Stretch(), "Correct", ui.Style.CornerRadius, false);
        var wrong = ui.Panel("Incorrect", Place.Stretch(), "Incorrect", ui.Style.CornerRadius, false);
        right.SetActive(false);
        wrong.SetActive(false);
        var node = ui.Panel(name, place, "Clear", ui.Style.CornerRadius, true, plain, right, wrong);
        var handler = ui.Add<QuizButtonStateHandler>(node, new { _defaultState = plain, _correctState = right, _incorrectState = wrong });
        return (node, handler);
    }

    // A category's score: its name, a mark per question, the percentage and a thumb.
    private static (SceneObject Row, QuizProgressComponent Progress) ProgressRow(Ui ui, string category)
    {
        // The pattern for one question's mark, 28 square. The progress component gets it as its
        // template, along with the row of marks as the container.
        var (item, _) = StateButton(ui, "Item", Place.Flow);
        ui.Sized(item, preferredWidth: 28, preferredHeight: 28);
        // The row is split by shares of its width: the name up to 0.4, the marks to 0.75, the
        // percentage to 0.9 and the thumb in the last tenth. Moving one border means changing both
        // neighbours.
        var marks = ui.Row("Marks", Place.Region(new System.Numerics.Vector2(0.4f, 0), new System.Numerics.Vector2(0.75f, 1)), ui.Space(1));
        ui.Template(item);
        ui.Adopt(marks, item);
        var percentage = ui.Text("Percentage", Place.Region(new System.Numerics.Vector2(0.75f, 0), new System.Numerics.Vector2(0.9f, 1)), null, TextRole.Label);
        // Both thumbs fill the same tenth of the row, so only one should show at a time; the
        // progress component receives both.
        var up = ui.Glyph("Thumbs Up", Place.Region(new System.Numerics.Vector2(0.9f, 0), System.Numerics.Vector2.One), "✓", 24, "Correct");
        var down = ui.Glyph("Thumbs Down", Place.Region(new System.Numerics.Vector2(0.9f, 0), System.Numerics.Vector2.One), "✗", 24, "Incorrect");
        var row = ui.Sized(ui.Node("Row " + category, Place.Flow,
            ui.Text("Category", Place.Region(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.4f, 1)), "Quiz/Category_" + category, TextRole.Label, "Text", TextAlignment.MiddleLeft),
            marks, percentage, up, down), preferredHeight: 48);
        var progress = ui.Add<QuizProgressComponent>(row, new
        {
            _category = category,
            _itemTemplate = item.GetComponent<QuizButtonStateHandler>(),
            _progressContainer = marks.Transform,
            _correctPercentage = percentage.GetComponent<Label>(),
            _thumbsUp = up,
            _thumbsDown = down
        });
        return (row, progress);
    }
}
