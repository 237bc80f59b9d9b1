using System.Text.Json.Serialization;

namespace Zuldan.Content.Levels;

/// <summary>One word-connect level as the game reads it.</summary>
public sealed class LevelRecord
{
    [JsonPropertyName("word")]
    public string Word { get; set; } = "";

    [JsonPropertyName("answers")]
    public string Answers { get; set; } = "";

    [JsonPropertyName("validWords")]
    public string ValidWords { get; set; } = "";

    [JsonPropertyName("mean")]
    public List<string> Mean { get; set; } = [];

    /// <summary>Pieces of a "|"-joined list; empty pieces are skipped as the game skips them.</summary>
    public static List<string> SplitList(string joined) =>
        [.. joined.Split('|', StringSplitOptions.RemoveEmptyEntries)];

    [JsonIgnore]
    public List<string> AnswerList => SplitList(Answers);

    [JsonIgnore]
    public List<string> ValidWordList => SplitList(ValidWords);
}
