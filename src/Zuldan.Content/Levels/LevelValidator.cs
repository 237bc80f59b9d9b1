/*
 * Checks level files against the rules of the game and collects each breach as a Problem instead
 * of stopping at the first. Validate copies over what reading found, runs CheckRecord on each file
 * that has a record, then looks at the set: numbering, repeated wheels, meanings that disagree,
 * overused answers and neighbouring levels that share too many. ValidationOptions carries the
 * limits and word lists, so the checks read no files themselves. The cross-level checks name the
 * later file of a clash, which relies on the files coming in level order, as LevelFiles.ReadAll
 * returns them.
 */
using Zuldan.Content.Words;

namespace Zuldan.Content.Levels;

/// <summary>One broken rule: which level (or -1 for the set as a whole), which file, and why.</summary>
public sealed record Problem(int Level, string File, string Reason)
{
    /// <summary>
    /// Problems with level -1 print File in full, because it may be the folder or a file whose name
    /// gave no number.
    /// </summary>
    public override string ToString() =>
        Level >= 0 ? $"level {Level} ({Path.GetFileName(File)}): {Reason}" : $"{File}: {Reason}";
}

/// <summary>
/// The default limits come from LevelFiles and LevelBuilder, so building and checking follow the
/// same numbers unless a caller overrides them.
/// </summary>
public sealed record ValidationOptions
{
    /// <summary>Also reject the pending text that stands in for a meaning not written yet.</summary>
    public bool StrictMeanings { get; init; }

    public int LevelCount { get; init; } = LevelFiles.LevelCount;

    public int MaxAnswerUses { get; init; } = LevelBuilder.MaxUses;

    /// <summary>Obscene or abusive words that no level may accept, as answer or as extra word.</summary>
    public IReadOnlySet<string> Unfit { get; init; } = new HashSet<string>();

    /// <summary>What an extra word must be; without it any spellable word passes.</summary>
    public ExtraWordRules? Extras { get; init; }

    /// <summary>How meanings spell hamza words and the ezafe.</summary>
    public SpellingPolicy Spelling { get; init; } = SpellingPolicy.None;

    /// <summary>Levels closer than this many apart share at most <see cref="MaxSharedAnswers"/> answers.</summary>
    public int SharingWindow { get; init; } = LevelBuilder.SharingWindow;

    public int MaxSharedAnswers { get; init; } = LevelBuilder.MaxSharedAnswers;
}

/// <summary>Checks level records one by one and as a set.</summary>
public static class LevelValidator
{
    public const int MaxWordLength = 255;
    public const int MinWheel = 3;
    public const int MaxWheel = 7;

    public static List<Problem> Validate(IReadOnlyList<LevelFile> files, ValidationOptions options)
    {
        var problems = new List<Problem>();
        foreach (var f in files)
        {
            foreach (string p in f.Problems)
                problems.Add(new Problem(f.Index, f.Path, p));
            // A file without a record has its reason in f.Problems already, so only its content
            // rules are skipped.
            if (f.Record != null)
                foreach (string p in CheckRecord(f.Record, options))
                    problems.Add(new Problem(f.Index, f.Path, p));
        }
        CheckNumbering(files, options, problems);
        CheckAcrossLevels(files, options, problems);
        return problems;
    }

    /// <summary>The reasons one record breaks the rules, empty when it keeps them all.</summary>
    public static List<string> CheckRecord(LevelRecord r, ValidationOptions options)
    {
        var why = new List<string>();
        string word = r.Word;

        if (word.Any(char.IsWhiteSpace))
            why.Add($"word \"{word}\" holds white space");
        // Trimmed because white space has its own message above; the letter check need not repeat
        // it for spaces at the ends.
        string? letters = PersianText.NonStandardReason(word.Trim());
        if (letters != null)
            why.Add($"word \"{word}\": {letters}");
        // One message per length: a single letter gets the first, while 2 or 8 letters get the
        // second.
        if (word.Length < 2)
            why.Add($"word \"{word}\" has fewer than 2 letters");
        else if (word.Length < MinWheel || word.Length > MaxWheel)
            why.Add($"word \"{word}\" has {word.Length} letters; wheels hold {MinWheel} to {MaxWheel}");

        // These lists have lost their empty pieces, so the checks for empty entries below must
        // split the raw strings again.
        var answers = r.AnswerList;
        var valid = r.ValidWordList;
        if (answers.Count == 0)
            why.Add("no answers");
        // "a||b" splits into "a", "" and "b" and is reported. A wholly empty string also yields
        // one empty piece, but the length test leaves that case to "no answers".
        if (r.Answers.Split('|').Any(p => p.Length == 0) && r.Answers.Length > 0)
            why.Add("answers has an empty entry (\"||\" or a \"|\" at an end)");
        // An empty validWords is allowed: a level may have no extra words.
        if (r.ValidWords.Split('|').Any(p => p.Length == 0) && r.ValidWords.Length > 0)
            why.Add("validWords has an empty entry (\"||\" or a \"|\" at an end)");

        int minLength = LevelCurve.MinAnswerLength(word.Length);
        // Shared by both loops, so an extra word that repeats an answer is caught as well as a
        // plain duplicate.
        var seen = new HashSet<string>();
        for (int i = 0; i < answers.Count; i++)
        {
            string a = answers[i];
            CheckWord("answer", a, word, why);
            // Without Extras the stem check gives null and is skipped. The else keeps an unfit
            // word from being reported twice.
            if (options.Unfit.Contains(a))
                why.Add($"answer \"{a}\" is on the unfit-word list");
            else if (options.Extras?.BlockedStem(a) is string blocked)
                why.Add($"answer \"{a}\" {blocked}");
            if (a.Length < minLength)
                why.Add($"answer \"{a}\" is shorter than {minLength} letters");
            if (!seen.Add(a))
                why.Add($"answer \"{a}\" is listed twice");
            // Compares with the direct neighbour only: lengths 3, 4, 3, 4 flag the third answer
            // and not the fourth.
            if (i > 0 && a.Length < answers[i - 1].Length)
                why.Add($"answer \"{a}\" is shorter than the answer before it (answers go by non-decreasing length)");
            // An answer may use all the wheel letters, but not in the stored order, where it could
            // be read straight off.
            if (a == word)
                why.Add($"the wheel order \"{word}\" spells the answer \"{a}\"");
        }
        foreach (string v in valid)
        {
            CheckWord("valid word", v, word, why);
            if (options.Unfit.Contains(v))
                why.Add($"valid word \"{v}\" is on the unfit-word list");
            else if (options.Extras?.Refusal(v) is string refused)
                why.Add($"valid word \"{v}\" {refused}");
            if (v.Length < minLength)
                why.Add($"valid word \"{v}\" is shorter than {minLength} letters");
            if (v != v.ToLowerInvariant())
                why.Add($"valid word \"{v}\" is not in lower case");
            // A word already in seen came from the answers or from earlier in this list; looking
            // it up in answers picks the right message.
            if (!seen.Add(v))
                why.Add(answers.Contains(v) ? $"valid word \"{v}\" is also an answer" : $"valid word \"{v}\" is listed twice");
        }

        if (r.Mean.Count < answers.Count)
            why.Add($"mean has {r.Mean.Count} entries for {answers.Count} answers");
        else if (r.Mean.Count > answers.Count)
            why.Add($"mean has {r.Mean.Count} entries for {answers.Count} answers (one per answer, in order)");
        // Meanings pair with answers by index. Stopping at the shorter list still checks the pairs
        // that exist after a count mismatch.
        for (int i = 0; i < Math.Min(r.Mean.Count, answers.Count); i++)
        {
            string m = r.Mean[i];
            string a = answers[i];
            string body = MeaningsFile.Body(a, m);
            // The chain gives at most one of these faults per meaning, while the spelling check
            // after it runs in each case.
            if (body.Trim().Length == 0)
                why.Add($"meaning of \"{a}\" is empty");
            else if (m.Contains(PersianText.ArabicYeh) || m.Contains(PersianText.ArabicKaf) || m.Contains(PersianText.AlefMaksura))
                why.Add($"meaning of \"{a}\" uses Arabic yeh or kaf (use ی and ک)");
            else if (body == MeaningsFile.PendingText)
            {
                // Pending text has its own branch so that it passes quietly by default and is
                // never tested as a placeholder.
                if (options.StrictMeanings)
                    why.Add($"meaning of \"{a}\" is not written yet");
            }
            else if (MeaningsFile.IsPlaceholder(body))
                why.Add($"meaning of \"{a}\" is a placeholder (\"{body}\")");
            why.AddRange(options.Spelling.Faults(a, body));
        }
        return why;
    }

    /// <summary>
    /// Rules common to answers and extra words; kind only names the list in the message.
    /// </summary>
    private static void CheckWord(string kind, string w, string wheel, List<string> why)
    {
        string? letters = PersianText.NonStandardReason(w);
        if (letters != null)
            why.Add($"{kind} \"{w}\": {letters}");
        // Cutting to 20 characters cannot run past the end, since the word is longer than 255
        // here.
        if (w.Length > MaxWordLength)
            why.Add($"{kind} \"{w[..20]}…\" is longer than {MaxWordLength} characters");
        if (!PersianText.CanSpell(w, wheel))
            why.Add($"{kind} \"{w}\" cannot be spelled from the wheel letters \"{wheel}\"");
    }

    private static void CheckNumbering(IReadOnlyList<LevelFile> files, ValidationOptions options, List<Problem> problems)
    {
        // Misnamed files carry -1 and must not count as a level.
        var present = files.Where(f => f.Index >= 0).Select(f => f.Index).ToHashSet();
        // Gaps belong to no single file, so they are reported against the folder of the first
        // file, or an empty path when there are none.
        string dir = files.Count > 0 ? Path.GetDirectoryName(files[0].Path) ?? "" : "";
        var missing = Enumerable.Range(0, options.LevelCount).Where(i => !present.Contains(i)).ToList();
        if (missing.Count > 0)
            problems.Add(new Problem(-1, dir, $"missing level files: {Ranges(missing)} (levels run 0…{options.LevelCount - 1} without gaps)"));
        // Numbers start at 0, so with 520 levels the last is 519 and Level_520.json is reported.
        foreach (var f in files.Where(f => f.Index >= options.LevelCount))
            problems.Add(new Problem(f.Index, f.Path, $"level number beyond the last level {options.LevelCount - 1}"));
    }

    private static void CheckAcrossLevels(IReadOnlyList<LevelFile> files, ValidationOptions options, List<Problem> problems)
    {
        // Each map remembers the first level to show a wheel, a meaning or a meaning's text, and
        // later levels are compared with that one; uses collects all the levels of an answer.
        var wheels = new Dictionary<string, int>();
        var uses = new Dictionary<string, List<int>>();
        var meaningOf = new Dictionary<string, (string Text, int Level)>();
        var wordOfMeaning = new Dictionary<string, (string Word, int Level)>();
        foreach (var f in files.Where(f => f.Record != null && f.Index >= 0))
        {
            var r = f.Record!;
            string key = PersianText.LetterKey(r.Word);
            if (wheels.TryGetValue(key, out int other))
                problems.Add(new Problem(f.Index, f.Path, $"wheel \"{r.Word}\" has the same letters as level {other}"));
            else
                wheels[key] = f.Index;

            var answers = r.AnswerList;
            for (int i = 0; i < answers.Count; i++)
            {
                string a = answers[i];
                if (!uses.TryGetValue(a, out var levels))
                    uses[a] = levels = [];
                // An answer listed twice on one level counts as one use.
                if (!levels.Contains(f.Index))
                    levels.Add(f.Index);
                // An answer without a meaning has been counted as a use by now; only the meaning
                // checks are skipped.
                if (i >= r.Mean.Count)
                    continue;
                string body = MeaningsFile.Body(a, r.Mean[i]).Trim();
                // Many words share the pending text, so comparing it would report false twins.
                if (body.Length == 0 || body == MeaningsFile.PendingText)
                    continue;
                if (meaningOf.TryGetValue(a, out var earlier))
                {
                    if (earlier.Text != body)
                        problems.Add(new Problem(f.Index, f.Path, $"meaning of \"{a}\" differs from its meaning on level {earlier.Level}"));
                }
                else
                    meaningOf[a] = (body, f.Index);
                // The reverse of the check above: one text may not serve two different words.
                // TryAdd does nothing when the same word brings the same text again.
                if (wordOfMeaning.TryGetValue(body, out var twin) && twin.Word != a)
                    problems.Add(new Problem(f.Index, f.Path, $"meaning of \"{a}\" is the same text as the meaning of \"{twin.Word}\" (level {twin.Level})"));
                else
                    wordOfMeaning.TryAdd(body, (a, f.Index));
            }
        }
        CheckSharing(files, options, problems);
        // The entry at index MaxAnswerUses is the first level over the limit. With a limit of 3
        // and levels 5, 90, 200 and 310, the problem lands on 310.
        foreach (var (word, levels) in uses)
            if (levels.Count > options.MaxAnswerUses)
                problems.Add(new Problem(levels[options.MaxAnswerUses], files.First(f => f.Index == levels[options.MaxAnswerUses]).Path,
                    $"answer \"{word}\" appears on {levels.Count} levels ({string.Join(", ", levels)}); at most {options.MaxAnswerUses} allowed"));
    }

    /// <summary>Levels close together feel alike when their boards repeat words.</summary>
    private static void CheckSharing(IReadOnlyList<LevelFile> files, ValidationOptions options, List<Problem> problems)
    {
        var byIndex = files.Where(f => f.Record != null && f.Index >= 0).OrderBy(f => f.Index)
            .Select(f => (f.Index, f.Path, Answers: f.Record!.AnswerList.ToHashSet())).ToList();
        // Sorting by level lets the inner loop stop at the first level outside the window. With a
        // window of 5, level 10 is compared with levels up to 14.
        for (int a = 0; a < byIndex.Count; a++)
            for (int b = a + 1; b < byIndex.Count && byIndex[b].Index - byIndex[a].Index < options.SharingWindow; b++)
            {
                var shared = byIndex[a].Answers.Intersect(byIndex[b].Answers).ToList();
                if (shared.Count > options.MaxSharedAnswers)
                    problems.Add(new Problem(byIndex[b].Index, byIndex[b].Path,
                        $"shares {shared.Count} answers with level {byIndex[a].Index} ({string.Join("، ", shared)}); " +
                        $"levels less than {options.SharingWindow} apart share at most {options.MaxSharedAnswers}"));
            }
    }

    /// <summary>
    /// Folds runs of consecutive numbers, so 3, 4, 5, 9 becomes "3–5, 9". The list must be
    /// ascending without repeats.
    /// </summary>
    private static string Ranges(List<int> numbers)
    {
        var parts = new List<string>();
        for (int i = 0; i < numbers.Count;)
        {
            int j = i;
            while (j + 1 < numbers.Count && numbers[j + 1] == numbers[j] + 1)
                j++;
            parts.Add(i == j ? $"{numbers[i]}" : $"{numbers[i]}–{numbers[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }
}
