/*
 * Follows the quiz from its JSON text to the screen. QuizUtils.ParseQuiz makes the model,
 * QuizState.currentQuiz publishes it, and QuizManager draws questions from it and drives the
 * question, answer, progress, hotspot and socket components. The first tests check reading, tag
 * lookup and publishing with the sample settings; the others use Rig, which builds a whole quiz
 * screen around the small quiz in Document. The draw is random, so tests reach questions and
 * answers by their text through GoTo, Pick and StateOf, and use fixed positions only where the
 * category order settles them.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.App.Tests.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;
using static KalveroLens.App.Tests.UI.Scene.SceneFixture;
using State = QuizButtonStateHandler.State;

namespace KalveroLens.App.Tests.AR.Quiz;

public class QuizTests
{
    /// <summary>
    /// Seconds per step, so 600 steps make 10 seconds.
    /// </summary>
    private const float Frame = 1f / 60;

    [Fact]
    public void The_sample_section_reads_and_questions_are_found_by_category_and_tags()
    {
        using var world = new SettingsTestWorld();
        var quiz = QuizUtils.ParseQuiz(SettingsTestWorld.SampleSettingsText)!;
        Assert.Equal(2, quiz.QuestionsPerTag);
        Assert.Equal(6, quiz.Questions!.Count);
        var q4 = quiz.Questions[3];
        Assert.Equal(("multiple", 4, 30.0, "battery", "medium"), (q4.Type, q4.AnswersToShow, q4.AvailableTime, q4.HotspotId, q4.Data!["difficulty"]));
        Assert.Equal([true, true, false, false], q4.Answers!.Select(a => a.IsCorrect));

        // No tag list gives null, not an empty list.
        Assert.Null(QuizState.GetQuestionsWithAnyTag(null));
        QuizState.currentQuiz.Value = quiz;
        // Cuts characters 5 to 7 out of each title, which hold its number, such as Q01, so a title
        // needs at least eight characters. A null list stays null and is not mistaken for an empty
        // one.
        string? Titles(List<QuizQuestionModel>? qs) => qs is null ? null : string.Join(" ", qs.Select(q => q.Title![5..8]));
        Assert.Equal("Q01 Q02", Titles(QuizState.GetQuestionsWithAllTag(["exterior"])));
        // With "all", each added tag narrows the result, here from Q01 and Q02 to Q02. With "any",
        // it widens it.
        Assert.Equal("Q02", Titles(QuizState.GetQuestionsWithAllTag(["exterior", "technology"])));
        Assert.Equal("Q01 Q02 Q05 Q06", Titles(QuizState.GetQuestionsWithAnyTag(["exterior", "interior"])));
        // Q05 and Q06 both carry this tag; the singular lookup returns the first of them, and null
        // when nothing matches.
        Assert.Equal("Q05", QuizState.GetQuestionWithAllTags(["interior"])!.Title![5..8]);
        Assert.Null(QuizState.GetQuestionWithAnyTag(["design"]));
    }

    [Fact]
    public void The_controller_publishes_each_document_and_ignores_an_empty_one()
    {
        using var f = new SceneFixture();
        f.Add<QuizController>(name: "quiz");
        var settings = SettingsService.Instance!;
        settings.SettingsJsonResponse.Value = SettingsTestWorld.SampleSettingsText;
        var first = QuizState.currentQuiz.Value;
        Assert.Equal(6, first!.Questions!.Count);
        settings.SettingsJsonResponse.Value = "";
        // The very same object, so the empty text neither clears the quiz nor has it read again.
        Assert.Same(first, QuizState.currentQuiz.Value);
    }

    /// <summary>
    /// Category "a" has exactly the three questions a draw takes, so A1 to A3 are in each draw; "b"
    /// has five, so its choice varies. A1 is timed with one right answer, A2 is untimed with two,
    /// and A3 has none right and shows two of its three. The "b" questions name no hotspot.
    /// </summary>
    private const string Document = """
        {"quiz":{"questionsPerTag":3,"questions":[
          {"tags":["a"],"title":"##A1","answersToShow":3,"availableTime":20,"hotspotId":"h1","answers":[
            {"text":"##right","isCorrect":true},{"text":"##wrong1"},{"text":"##wrong2"}]},
          {"tags":["a"],"title":"##A2","answersToShow":4,"availableTime":0,"hotspotId":"h2","answers":[
            {"text":"##r1","isCorrect":true},{"text":"##r2","isCorrect":true},{"text":"##w1"},{"text":"##w2"}]},
          {"tags":["a"],"title":"##A3","answersToShow":2,"hotspotId":"h1","answers":[{"text":"##w"},{"text":"##w"},{"text":"##w"}]},
          {"tags":["b"],"title":"##B1","answersToShow":2,"answers":[{"text":"##r","isCorrect":true},{"text":"##w"}]},
          {"tags":["b"],"title":"##B2","answersToShow":2,"answers":[{"text":"##r","isCorrect":true},{"text":"##w"}]},
          {"tags":["b"],"title":"##B3","answersToShow":2,"answers":[{"text":"##r","isCorrect":true},{"text":"##w"}]},
          {"tags":["b"],"title":"##B4","answersToShow":2,"answers":[{"text":"##r","isCorrect":true},{"text":"##w"}]},
          {"tags":["b"],"title":"##B5","answersToShow":2,"answers":[{"text":"##r","isCorrect":true},{"text":"##w"}]}
        ]}}
        """;

    /// <summary>A quiz screen offering the categories "a" and "b", with four answer buttons, a progress row for "a", the category toggles and the car's socket.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the fixture exists before the thumbs'
        /// scene objects are made.
        /// </summary>
        public readonly SceneFixture F = new();
        public readonly List<QuizButtonStateHandler> Buttons = new();
        public readonly List<string> Notifications = new();
        public readonly Label Question;
        public readonly Slider Timer;
        public readonly QuizProgressComponent Progress;
        public readonly Label Percentage;
        public readonly SceneObject ThumbsUp = new("up"), ThumbsDown = new("down");
        public readonly CanvasGroup QuestionPanel, ResultPanel;
        public readonly Dictionary<string, SceneObject> CategoryMarks = new();
        public readonly Dictionary<string, HotspotComponent> Markers = new();
        public QuizManager Manager = null!;

        public Rig()
        {
            // Published before the manager is added, so there is a quiz to draw from when it first
            // opens.
            QuizState.currentQuiz.Value = QuizUtils.ParseQuiz(Document);
            var markerGroup = new SceneObject("markers");
            // The ids must match the hotspotId values in Document, since that is how a question
            // finds its marker.
            foreach (var id in new[] { "h1", "h2" })
            {
                var obj = new SceneObject(id);
                obj.Transform.SetParent(markerGroup.Transform, false);
                Markers[id] = obj.AddComponent<HotspotComponent>();
                Markers[id].HotspotId = id;
                Markers[id].HotspotRenderer = obj.AddComponent<MeshRenderer>();
            }
            F.Add<Zandrel.ReactiveKit.HotspotManager>(m => m.HotspotParentGroups.Add(markerGroup.Transform), "markers manager");

            // Set takes the field's name as text, so renaming a private field in a component
            // breaks this rig without a compile error. The object's name has to equal the plug's
            // SocketName below.
            F.Add<Socket>(s => Set(s, "_receiveMessage", new[] { "a", "b" }.Select(Message).ToArray()), "Socket[model]");

            Question = new SceneObject("question label").AddComponent<Label>();
            Timer = new SceneObject("timer").AddComponent<Slider>();
            var questionUI = F.Add<QuizQuestionComponent>(q => { Set(q, "_questionLabel", Question); Set(q, "_timerSlider", Timer); });
            // Four buttons cover the largest answersToShow in Document, which is A2's.
            for (var i = 0; i < 4; i++) Buttons.Add(StateButton("answer " + i, withButton: true));
            var answersUI = F.Add<QuizAnswersComponent>(a => Set(a, "_answerButtons", Buttons.Cast<QuizButtonStateHandler?>().ToList()));

            var template = StateButton("item template", withButton: false);
            template.SceneObject.SetActive(false);
            Percentage = new SceneObject("percentage").AddComponent<Label>();
            Progress = F.Add<QuizProgressComponent>(p =>
            {
                // This row follows "a" only, so answers to "b" questions do not touch its
                // percentage.
                p.Category = "a";
                Set(p, "_itemTemplate", template);
                Set(p, "_correctPercentage", Percentage);
                Set(p, "_thumbsUp", ThumbsUp);
                Set(p, "_thumbsDown", ThumbsDown);
            });

            var toggles = F.Add<LabeledUIToggleGroup>(g =>
            {
                foreach (var name in new[] { "a", "b" })
                {
                    CategoryMarks[name] = new SceneObject("mark " + name);
                    g.Toggles.Add(new LabeledUIToggleGroup.LabeledToggle { name = name, activeChild = CategoryMarks[name] });
                }
            });
            var plug = F.Add<Plug>(p => p.SocketName = "Socket[model]");
            QuestionPanel = new SceneObject("question panel").AddComponent<CanvasGroup>();
            ResultPanel = new SceneObject("result panel").AddComponent<CanvasGroup>();
            // Hidden from the start, so a test that finds it active knows the manager showed it.
            ResultPanel.SceneObject.SetActive(false);

            // Added last, because it is handed the components and panels built above before it
            // wakes.
            Manager = F.Add<QuizManager>(m =>
            {
                m.AvailableCategories.AddRange(["a", "b"]);
                // Two right out of three, about 0.67, is enough to pass at this ratio; one out of
                // three is not.
                m.RequiredRatioForSuccess = 0.6f;
                Set(m, "_questionUI", questionUI);
                Set(m, "_answersUI", answersUI);
                Set(m, "_progressUI", new List<QuizProgressComponent?> { Progress });
                Set(m, "_categoryToggleUI", toggles);
                Set(m, "_modelPlug", plug);
                Set(m, "_quizQuestionPanels", new List<CanvasGroup?> { QuestionPanel });
                Set(m, "_quizResultPanels", new List<CanvasGroup?> { ResultPanel });
            }, "quiz");
            F.Step();
        }

        /// <summary>
        /// Records each delivery, so the last entry in Notifications is the category the car was
        /// told most recently.
        /// </summary>
        private Socket.Message Message(string tag)
        {
            var message = new Socket.Message { name = tag };
            message.onMessageReceived.AddListener(() => Notifications.Add(tag));
            return message;
        }

        /// <summary>
        /// Built while inactive, so the handler wakes with its three looks and the button already
        /// there. Tests look the children up by the names given here, so the two have to stay in
        /// step.
        /// </summary>
        private static QuizButtonStateHandler StateButton(string name, bool withButton)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            var handler = obj.AddComponent<QuizButtonStateHandler>();
            foreach (var (field, look) in new[] { ("_defaultState", "default"), ("_correctState", "correct"), ("_incorrectState", "incorrect") })
            {
                var child = new SceneObject(look);
                child.Transform.SetParent(obj.Transform, false);
                if (look == "default") child.AddComponent<Label>();
                Set(handler, field, child);
            }
            if (withButton) obj.AddComponent<Button>();
            obj.SetActive(true);
            return handler;
        }

        /// <summary>
        /// Looked up afresh on each use, since both the index and the drawn questions change as the
        /// quiz moves on.
        /// </summary>
        public QuizManager.QuestionState Current => Manager.AvailableQuestions[Manager.CurrentQuestionIndex];

        /// <summary>Presses the button of the drawn answer with this text (the first one not yet picked).</summary>
        public void Pick(string text)
        {
            var q = Current;
            // Button i shows drawn answer i, so the index serves both lists. Skipping answers
            // already picked lets equal texts, such as A3's, be picked in turn; First throws when
            // none is left.
            var index = Enumerable.Range(0, q.availableAnswers.Count).First(i => q.availableAnswers[i].Text == "##" + text && !q.answersSelected[i]);
            Buttons[index].GetComponent<Button>()!.Press();
        }

        /// <summary>
        /// Takes the first drawn answer with this text, picked or not. A text that was not drawn
        /// gives index -1, and the lookup throws.
        /// </summary>
        public State StateOf(string text) => Buttons[Current.availableAnswers.FindIndex(a => a.Text == "##" + text)].CurrentState;

        /// <summary>Moves on to the drawn question with this title.</summary>
        public void GoTo(string title)
        {
            // The title must be among the drawn questions and is given without its ## prefix. The
            // loops below walk one question at a time, so those in between are visited as well,
            // which the progress test relies on.
            var index = Manager.AvailableQuestions.ToList().FindIndex(q => q.model.Title == "##" + title);
            while (Manager.CurrentQuestionIndex < index) Manager.IncrementCurrentQuestionIndex();
            while (Manager.CurrentQuestionIndex > index) Manager.DecrementCurrentQuestionIndex();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Each_opening_draws_up_to_the_per_category_count_in_category_order_with_the_drawn_answers()
    {
        using var rig = new Rig();
        var orders = new HashSet<string>();
        for (var run = 0; run < 12; run++)
        {
            // Deactivating and activating the manager counts as a new opening and makes a new
            // draw.
            rig.Manager.SceneObject.SetActive(false);
            rig.Manager.SceneObject.SetActive(true);
            var drawn = rig.Manager.AvailableQuestions;
            // Categories keep the order of AvailableCategories, with questionsPerTag, here 3, from
            // each. Only the questions within a category vary.
            Assert.Equal(["a", "a", "a", "b", "b", "b"], drawn.Select(q => q.category));
            Assert.Equal(3, drawn.Take(3).Select(q => q.model.Title).Distinct().Count());
            Assert.Equal(3, drawn.Skip(3).Select(q => q.model.Title).Distinct().Count());
            // A3 asks for 2 of its 3 answers and so shows 2; A1 asks for all 3 of its own.
            Assert.All(drawn, q => Assert.Equal(Math.Min(q.model.AnswersToShow, q.model.Answers!.Count), q.availableAnswers.Count));
            Assert.All(drawn, q => Assert.Subset(q.model.Answers!.ToHashSet(), q.availableAnswers.ToHashSet()));
            orders.Add(string.Join(",", drawn.Select(q => q.model.Title)));
        }
        // One draw cannot show chance, so twelve have to differ at least once. Five "b" questions
        // alone allow ten different sets of three.
        Assert.True(orders.Count > 1, "the draw is not random");
        Assert.Equal(0, rig.Manager.CurrentQuestionIndex);
        Assert.Equal((1f, true, false), (rig.QuestionPanel.Alpha, rig.QuestionPanel.SceneObject.ActiveSelf, rig.ResultPanel.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_question_highlights_its_hotspot_tells_the_car_its_category_and_runs_its_timer()
    {
        using var rig = new Rig();
        rig.GoTo("A1");
        // Shown afresh, so no frame has run on its timer yet.
        rig.Manager.SetCurrentQuestionIndex(rig.Manager.CurrentQuestionIndex);
        Assert.Equal("A1", rig.Question.Text);
        Assert.True(rig.Markers["h1"].HotspotRenderer!.Enabled);
        Assert.False(rig.Markers["h2"].HotspotRenderer!.Enabled);
        Assert.True(rig.CategoryMarks["a"].ActiveSelf);
        Assert.False(rig.CategoryMarks["b"].ActiveSelf);
        Assert.Equal("a", rig.Notifications[^1]);
        Assert.True(rig.Timer.SceneObject.ActiveSelf);
        // The slider shows the share of time left, so it starts full.
        Assert.Equal(1f, rig.Timer.Value);
        // 600 steps are 10 of A1's 20 seconds, hence one half. The 900 after them bring the total
        // to 25 seconds, past the end, and the value has to stop at 0.
        rig.F.Step(600, Frame);
        Assert.Equal(0.5f, rig.Timer.Value, 2);
        rig.F.Step(900, Frame);
        Assert.Equal(0f, rig.Timer.Value);

        rig.GoTo("A2");
        // A2 has an availableTime of 0, which means no time limit, so the slider is hidden and not
        // shown empty.
        Assert.False(rig.Timer.SceneObject.ActiveSelf);
        Assert.True(rig.Markers["h2"].HotspotRenderer!.Enabled);

        // Index 3 is the first "b" question, whichever was drawn. Its prefix is cut off because
        // GoTo puts it back.
        rig.GoTo(rig.Manager.AvailableQuestions[3].model.Title![2..]);
        Assert.Equal("b", rig.Notifications[^1]);
        Assert.True(rig.CategoryMarks["b"].ActiveSelf);
        // "b" questions have no hotspot id, so the marker lit for A2 must go dark and no other may
        // light up.
        Assert.DoesNotContain(rig.Markers.Values, m => m.HotspotRenderer!.Enabled);
    }

    [Fact]
    public void Answers_are_marked_for_good_a_wrong_pick_reveals_the_right_ones_and_scoring_needs_exactly_the_right_ones()
    {
        using var rig = new Rig();
        rig.GoTo("A1");
        rig.Pick("wrong1");
        Assert.Equal(State.Incorrect, rig.StateOf("wrong1"));
        // Found by its flag, since the order of the drawn answers is not fixed.
        var right = rig.Buttons[rig.Current.availableAnswers.FindIndex(a => a.IsCorrect)];
        Assert.True(right.IsBlinking);
        // 100 frames, about 1.7 seconds, outlast the blink.
        rig.F.Step(100, Frame);
        Assert.False(right.IsBlinking);
        // The right answer stays marked after its blink, though the user did not pick it.
        Assert.Equal(State.Correct, right.CurrentState);
        Assert.True(right.Transform.Find("correct")!.SceneObject.ActiveSelf);
        Assert.False(right.Transform.Find("default")!.SceneObject.ActiveSelf);
        Assert.False(QuizManager.IsQuestionCorrect(rig.Current));
        rig.Pick("right");
        Assert.Equal(State.Correct, rig.StateOf("right"));
        // Picking the right answer afterwards does not undo the wrong pick: the picks must match
        // the right answers exactly, with none extra.
        Assert.False(QuizManager.IsQuestionCorrect(rig.Current));

        rig.GoTo("A2");
        rig.Pick("r1");
        // One of A2's two right answers is not enough on its own.
        Assert.False(QuizManager.IsQuestionCorrect(rig.Current));
        rig.Pick("r2");
        Assert.True(QuizManager.IsQuestionCorrect(rig.Current));
        Assert.Equal(4, rig.Buttons.Count(b => b.SceneObject.ActiveSelf));

        // Coming back shows the earlier picks again.
        rig.GoTo("A1");
        // The buttons are shared by the questions, so these looks must be restored from the picks
        // kept with A1. Its three answers leave the fourth button hidden, though A2 used it.
        Assert.Equal((State.Incorrect, State.Correct), (rig.StateOf("wrong1"), rig.StateOf("right")));
        Assert.Equal(3, rig.Buttons.Count(b => b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Progress_counts_right_answers_against_the_pass_ratio_and_the_last_next_shows_the_result()
    {
        using var rig = new Rig();
        rig.GoTo("A1");
        rig.Pick("right");
        rig.GoTo("A2");
        rig.Pick("r1");
        rig.Pick("r2");
        rig.GoTo("A3");
        // Passed over without a pick: right, since none of its answers is.
        rig.GoTo(rig.Manager.AvailableQuestions[3].model.Title![2..]);
        // A1 and A2 were answered right, and A3 counts as right without a pick, so 3 of 3.
        Assert.Equal("100%", rig.Percentage.Text);

        rig.GoTo("A1");
        rig.Pick("wrong1");
        // Brings the score up to date while the quiz stays on A1.
        rig.Manager.RefreshProgress();
        // A1 now holds a right and a wrong pick and no longer counts, leaving 2 of 3, rounded to
        // 67%. That is above the ratio of 0.6, so it still shows as a success.
        Assert.Equal("67%", rig.Percentage.Text);
        Assert.Equal(rig.Manager.SuccessColor, rig.Percentage.Color);
        Assert.Equal((true, false), (rig.ThumbsUp.ActiveSelf, rig.ThumbsDown.ActiveSelf));
        // The questions come in random order, so the states are sorted first: false sorts before
        // true, which puts the one incorrect item in front.
        Assert.Equal([State.Incorrect, State.Correct, State.Correct], rig.Progress.ProgressItems.Take(3).Select(i => i.CurrentState).OrderBy(s => s == State.Correct));
        Assert.Equal(4, rig.Progress.ProgressItems.Count);
        // Category "a" fills three items, so the fourth must not be seen.
        Assert.False(rig.Progress.ProgressItems[3].SceneObject.ActiveSelf);

        rig.GoTo("A2");
        // Two categories of three questions make 5 the last index, so the next step leaves the
        // questions and opens the result.
        rig.Manager.SetCurrentQuestionIndex(5);
        rig.Manager.IncrementCurrentQuestionIndex();
        Assert.True(rig.ResultPanel.SceneObject.ActiveSelf);
        // The panel is active at once but takes no input while it fades in. 20 frames, a third of
        // a second, see the fade through and the question panel gone.
        Assert.False(rig.ResultPanel.Interactable);
        rig.F.Step(20, Frame);
        Assert.Equal((1f, true), (rig.ResultPanel.Alpha, rig.ResultPanel.Interactable));
        Assert.False(rig.QuestionPanel.SceneObject.ActiveSelf);
    }
}
