namespace Zuldan.Game.Puzzle;

/// <summary>One word-connect level as shipped: the wheel letters, the board's answers, the extra words and the meanings.</summary>
public sealed class GameLevel
{
    /// <summary>The wheel letters, one character each, in their stored order.</summary>
    public string word = "";

    /// <summary>The board's answer words joined by "|", in board order.</summary>
    public string answers = "";

    /// <summary>Every other word the level accepts, joined by "|".</summary>
    public string validWords = "";

    /// <summary>The meaning of answer i; may hold several paragraphs separated by line feeds.</summary>
    public string[] mean = [];

    /// <summary>The number of letters: the length of <see cref="word"/> without surrounding white space.</summary>
    public int LetterCount => word.AsSpan().Trim().Length;

    /// <summary>The answers in board order (a fresh list on every call).</summary>
    public List<string> GetAnswerList() => CUtils.BuildListFromString(answers, "|");

    /// <summary>The extra words the level accepts (a fresh list on every call).</summary>
    public List<string> GetValidWordList() => CUtils.BuildListFromString(validWords, "|");

    /// <summary>The number of answers, i.e. of board lines.</summary>
    public int WordCount
    {
        get
        {
            var count = 0;
            foreach (var range in answers.AsSpan().Split('|'))
                if (range.End.GetOffset(answers.Length) > range.Start.GetOffset(answers.Length)) count++;
            return count;
        }
    }
}
