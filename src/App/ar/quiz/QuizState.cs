using KalveroLens.Engine;
using Newtonsoft.Json;
using R3;

namespace Zandrel.ReactiveKit;

/// <summary>The quiz of the current settings document.</summary>
public static class QuizState
{
    private static readonly WorldLocal<ReactiveProperty<QuizModel?>> _currentQuiz = new(static () => new ReactiveProperty<QuizModel?>(null));

    /// <summary>Null until the first document; a new world starts without one.</summary>
    public static ReactiveProperty<QuizModel?> currentQuiz => _currentQuiz.Value;

    /// <summary>The questions that pass the tag filter, in document order; none when the quiz has no questions.</summary>
    public static List<QuizQuestionModel>? GetQuestionsWithTag(bool requireAll, IReadOnlyList<string?>? tags)
    {
        var questions = currentQuiz.Value?.Questions;
        return questions?.Where(q => TagFilter.Passes(q.Tags, tags, requireAll)).ToList();
    }

    public static List<QuizQuestionModel>? GetQuestionsWithAllTag(IReadOnlyList<string?>? tags) => GetQuestionsWithTag(true, tags);

    public static List<QuizQuestionModel>? GetQuestionsWithAnyTag(IReadOnlyList<string?>? tags) => GetQuestionsWithTag(false, tags);

    public static QuizQuestionModel? GetQuestionWithTag(bool requireAll, IReadOnlyList<string?>? tags) =>
        GetQuestionsWithTag(requireAll, tags)?.FirstOrDefault();

    public static QuizQuestionModel? GetQuestionWithAllTags(IReadOnlyList<string?>? tags) => GetQuestionWithTag(true, tags);

    public static QuizQuestionModel? GetQuestionWithAnyTag(IReadOnlyList<string?>? tags) => GetQuestionWithTag(false, tags);
}

public static class QuizUtils
{
    /// <summary>The "quiz" of a whole settings document.</summary>
    public static QuizModel? ParseQuiz(string jsonSource) => JsonConvert.DeserializeObject<RootQuizModel>(jsonSource)?.Quiz;

    /// <summary>A random order: each item keyed by a fresh random identifier, sorted by the key.</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> items) => items.Select(item => (Key: Guid.NewGuid(), item)).OrderBy(p => p.Key).Select(p => p.item).ToList();
}

/// <summary>Publishes the document's quiz.</summary>
public class QuizController : Zandrel.UtilityKit.SingletonBehaviour<QuizController>
{
    private IDisposable? _documentSubscription;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        _documentSubscription = SettingsService.Instance?.SettingsJsonResponse.Subscribe(SetupQuiz);
    }

    protected override void OnDestroy() => _documentSubscription?.Dispose();

    public void SetupQuiz(string? settingsJsonResponse)
    {
        if (string.IsNullOrEmpty(settingsJsonResponse)) return;
        try
        {
            QuizState.currentQuiz.Value = QuizUtils.ParseQuiz(settingsJsonResponse);
        }
        catch (JsonException exception)
        {
            Zandrel.UtilityKit.DebugZDL.LogError(this, "quiz could not be read: " + exception.Message);
        }
    }
}
