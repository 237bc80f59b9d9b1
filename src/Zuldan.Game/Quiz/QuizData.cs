using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zuldan.Game.Quiz;

/// <summary>One answer of a multiple-choice question.</summary>
public sealed class AnswerFormat
{
    public string Text = "";
    public bool Correct;
}

/// <summary>One question of the day's exam.</summary>
public sealed class QuestionFormat
{
    public string Question = "";
    public string Explanation = "";
    /// <summary>A picture URL (downloaded exam) or a packaged picture's name; one character or none means no picture.</summary>
    public string Image = "";
    public bool isToF;
    public bool ToFAnswer;
    public List<AnswerFormat> Answers = [];

    public bool HasImage => Image.Length > 1;
}

/// <summary>The question document's root.</summary>
public sealed class QuestionsContainer
{
    public List<QuestionFormat> Questions = [];

    /// <summary>
    /// Reads a question document. Missing texts read as empty, missing flags as false, missing lists as
    /// empty, other keys are ignored; a value of the wrong kind reads as missing. A text that is not a JSON
    /// object throws <see cref="QuizDocumentException"/>, so the caller can show its error panel.
    /// </summary>
    public static QuestionsContainer Parse(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new QuizDocumentException("The question document is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new QuizDocumentException("The question document is not a JSON object.");
            var container = new QuestionsContainer();
            foreach (var q in List(doc.RootElement, "Questions"))
            {
                if (q.ValueKind != JsonValueKind.Object) continue;
                container.Questions.Add(new QuestionFormat
                {
                    Question = Text(q, "Question"),
                    Explanation = Text(q, "Explanation"),
                    Image = Text(q, "Image"),
                    isToF = Flag(q, "isToF"),
                    ToFAnswer = Flag(q, "ToFAnswer"),
                    Answers = List(q, "Answers").Where(a => a.ValueKind == JsonValueKind.Object)
                        .Select(a => new AnswerFormat { Text = Text(a, "Text"), Correct = Flag(a, "Correct") }).ToList(),
                });
            }
            return container;
        }
    }

    private static string Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Flag(JsonElement o, string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static IEnumerable<JsonElement> List(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : [];
}

public sealed class QuizDocumentException(string message) : Exception(message);

/// <summary>Where a category's questions come from.</summary>
public enum DownloadMode { Online = 0, Offline = 1, Hybrid = 2 }

/// <summary>The languages the quiz is written in.</summary>
public enum LanguageList { Persian = 0, English = 1 }

/// <summary>A category of questions as the quiz scene configures it.</summary>
public sealed class CategoryFormat
{
    public bool Enabled = true;
    public string CategoryName = "New";
    public string? CategoryImage;
    public DownloadMode Mode = DownloadMode.Online;
    public string OnlinePath = "";
    /// <summary>The packaged document's text.</summary>
    public string? OfflineFile;
    public bool ShuffleQuestions = true;
    public bool ShuffleAnswers = true;
    public bool LimitQuestions;
    public int QuestionLimit;
    public bool CustomTimerAmount;
    public int TimerAmount;
    public bool CustomLivesAmount;
    public int LivesCount;
    public LanguageList Language;
    public string HighscorePref = "";

    public CategoryFormat(LanguageList language) => Language = language;

    public CategoryFormat(CategoryFormat other)
    {
        Enabled = other.Enabled;
        CategoryName = other.CategoryName;
        CategoryImage = other.CategoryImage;
        Mode = other.Mode;
        OnlinePath = other.OnlinePath;
        OfflineFile = other.OfflineFile;
        ShuffleQuestions = other.ShuffleQuestions;
        ShuffleAnswers = other.ShuffleAnswers;
        LimitQuestions = other.LimitQuestions;
        QuestionLimit = other.QuestionLimit;
        CustomTimerAmount = other.CustomTimerAmount;
        TimerAmount = other.TimerAmount;
        CustomLivesAmount = other.CustomLivesAmount;
        LivesCount = other.LivesCount;
        Language = other.Language;
        HighscorePref = other.HighscorePref;
    }
}

public static class QuizHash
{
    /// <summary>The cache file name of a picture URL: the MD5 digest of its UTF-8 bytes, 32 lowercase hex digits.</summary>
    public static string CalculateMD5Hash(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input))).ToLowerInvariant();
}
