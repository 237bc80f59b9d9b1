namespace Zuldan.Content.Levels;

/// <summary>
/// The difficulty curve: how many wheel letters and how many answers each level gets. Letter counts
/// follow a ten-level pattern per stage, so lighter levels come between the harder ones.
/// </summary>
public static class LevelCurve
{
    private sealed record Stage(int First, int[] Pattern);

    // Level 0 is the hand-tutorial level; the first ten stay at 3-4 letters.
    private static readonly Stage[] Stages =
    [
        new(0, [3, 3, 4, 3, 4, 4, 3, 4, 4, 4]),
        new(10, [4, 4, 5, 4, 4, 5, 4, 5, 4, 4]),
        new(30, [4, 5, 5, 4, 5, 5, 4, 5, 5, 5]),
        new(60, [5, 5, 6, 5, 4, 5, 6, 5, 5, 6]),
        new(100, [5, 6, 5, 6, 5, 5, 6, 4, 6, 5]),
        new(180, [6, 5, 6, 6, 5, 6, 7, 5, 6, 6]),
        new(260, [6, 6, 5, 6, 6, 7, 6, 5, 6, 7]),
        new(340, [6, 7, 6, 5, 6, 7, 6, 6, 5, 7]),
        new(420, [7, 6, 7, 6, 6, 7, 5, 7, 6, 7]),
    ];

    /// <summary>Seven-letter wheels before this level have 6 to 8 answers.</summary>
    public const int SevenLetterRampEnd = 260;

    public static int LetterCount(int level)
    {
        var stage = Stages.Last(s => s.First <= level);
        return stage.Pattern[(level - stage.First) % stage.Pattern.Length];
    }

    /// <summary>Shortest answer: two letters only on three-letter wheels.</summary>
    public static int MinAnswerLength(int letters) => letters <= 3 ? 2 : 3;

    /// <summary>
    /// How many answers the level aims at, and the fewest it may have when the letters allow no more.
    /// The aim grows with the letter count and along the map.
    /// </summary>
    public static (int Min, int Target) AnswerRange(int level, int letters)
    {
        double t = Math.Clamp(level / (double)(LevelFiles.LevelCount - 1), 0, 1);
        int Lerp(int a, int b) => (int)Math.Round(a + (b - a) * t);
        return letters switch
        {
            <= 3 => (2, 3),
            4 => (3, level < 10 ? 3 : 4),
            5 => (4, Lerp(4, 5)),
            6 => (Lerp(4, 6), Lerp(5, 7)),
            // The first seven-letter wheels stay near the six-letter boards, so the step up is gentle.
            _ when level < SevenLetterRampEnd => (6, 6 + (int)Math.Round(2 * Math.Clamp((level - 180) / 80.0, 0, 1))),
            _ => (Lerp(6, 8), Lerp(7, 12)),
        };
    }
}
