using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>The document as the quiz reads it: only the top-level "quiz".</summary>
public class RootQuizModel : SettingsRecord
{
    [JsonProperty("quiz")]
    public QuizModel? Quiz { get; set; }
}

public class QuizModel : SettingsRecord
{
    [JsonProperty("questionsPerTag")]
    public int QuestionsPerTag { get; set; }

    [JsonProperty("questions")]
    public List<QuizQuestionModel>? Questions { get; set; }
}

/// <summary>A question; its title and answer texts are term keys.</summary>
public class QuizQuestionModel : SettingsRecord
{
    [JsonProperty("type")]
    public string? Type { get; set; }

    [JsonProperty("tags")]
    public List<string>? Tags { get; set; }

    [JsonProperty("title")]
    public string? Title { get; set; }

    [JsonProperty("answersToShow")]
    public int AnswersToShow { get; set; }

    /// <summary>Seconds on the timer bar; 0 or less hides it.</summary>
    [JsonProperty("availableTime")]
    public double AvailableTime { get; set; }

    [JsonProperty("hotspotId")]
    public string? HotspotId { get; set; }

    [JsonProperty("answers")]
    public List<QuizAnswerModel>? Answers { get; set; }

    [JsonProperty("data")]
    public OrderedDictionary<string, string>? Data { get; set; }
}

public class QuizAnswerModel : SettingsRecord
{
    [JsonProperty("text")]
    public string? Text { get; set; }

    [JsonProperty("isCorrect")]
    public bool IsCorrect { get; set; }
}
