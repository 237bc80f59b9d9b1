namespace Zuldan.Game.Puzzle;

/// <summary>
/// Whether a level record can be played: the board, wheel and answer check rely on these rules, so a record
/// that breaks them is refused with a message instead of being half built.
/// </summary>
public static class LevelCheck
{
    /// <summary>Null when the record is playable; otherwise a short Persian reason for the player.</summary>
    public static string? Problem(GameLevel? level)
    {
        if (level == null) return "این مرحله پیدا نشد.";
        var word = level.word ?? "";
        if (word.Trim().Length < 2 || word.Trim().Length != word.Length) return "حروف این مرحله درست نیست.";
        var answers = CUtils.BuildListFromString<string>(level.answers, '|');
        if (answers.Count == 0) return "این مرحله هیچ کلمه‌ای ندارد.";
        if (level.mean == null || level.mean.Length < answers.Count) return "معنی همه‌ی کلمه‌های این مرحله ثبت نشده است.";
        foreach (var a in answers)
        {
            if (a.Length > 255) return "یکی از کلمه‌های این مرحله بیش از اندازه بلند است.";
            if (!SpelledFrom(a, word)) return "یکی از کلمه‌های این مرحله با حروف آن ساخته نمی‌شود.";
        }
        return null;
    }

    /// <summary>Whether a word can be formed from the wheel's letters, each letter used once.</summary>
    public static bool SpelledFrom(string answer, string letters)
    {
        Span<bool> used = stackalloc bool[letters.Length];
        foreach (var ch in answer)
        {
            var found = false;
            for (var i = 0; i < letters.Length; i++)
            {
                if (used[i] || char.ToUpperInvariant(letters[i]) != char.ToUpperInvariant(ch)) continue;
                used[i] = found = true;
                break;
            }
            if (!found) return false;
        }
        return true;
    }
}
