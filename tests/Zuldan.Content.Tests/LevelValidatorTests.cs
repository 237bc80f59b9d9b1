/*
 * Tests the validator at three levels: one record, a set of level files, and the spelling inside
 * meanings. Record tests start from a sound record and break it in one respect, then look for the
 * matching reason. Set tests build short records with a helper and run the rules that compare
 * levels with each other. The spelling tests call the policy directly, without a level.
 */
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class LevelValidatorTests
{
    private static readonly ValidationOptions Lenient = new();
    /// <summary>
    /// ورد can be spelled from the wheel of the sound record, so the case that adds it is refused
    /// for being unfit and not for its letters.
    /// </summary>
    private static readonly ValidationOptions Strict = new() { StrictMeanings = true, Unfit = new HashSet<string> { "ورد" } };

    /// <summary>
    /// Returns a new record on each call, because the broken cases change it in place. The wheel
    /// ردو is itself neither an answer nor a valid word, as the validator refuses a wheel that
    /// spells an answer.
    /// </summary>
    private static LevelRecord Good() => new()
    {
        Word = "ردو",
        Answers = "در|دو|دور",
        ValidWords = "رود",
        Mean = ["در: راه ورود به خانه یا اتاق.", "دو: عدد پس از یک.", "دور: آنچه فاصله‌اش زیاد است."],
    };

    [Fact]
    public void A_sound_record_passes_in_strict_mode()
    {
        Assert.Empty(LevelValidator.CheckRecord(Good(), Strict));
    }

    /// <summary>
    /// Each case holds a name, a change to the sound record and a fragment of the expected reason.
    /// Limits are probed just past the edge: eight wheel letters where seven are allowed, and a
    /// 256-letter valid word against a limit of 255. In "letter used twice", ردد needs two د but
    /// the wheel ردو has one.
    /// </summary>
    public static TheoryData<string, Action<LevelRecord>, string> Broken => new()
    {
        { "one letter", r => { r.Word = "د"; r.Answers = "د"; r.ValidWords = ""; r.Mean = ["د: حرف."]; }, "fewer than 2 letters" },
        { "blank in word", r => r.Word = " ردو", "holds white space" },
        { "Arabic yeh", r => { r.Word = "ردي"; r.Answers = "دير"; r.ValidWords = ""; r.Mean = ["دیر: پس از وقت."]; }, "Arabic yeh" },
        { "Arabic kaf", r => { r.Word = "كار"; r.Answers = "كار"; r.ValidWords = ""; r.Mean = ["کار: کوشش."]; }, "Arabic kaf" },
        { "zero-width non-joiner", r => r.ValidWords = "رو\u200Cد", "zero-width non-joiner" },
        { "diacritic", r => r.Answers = "در|دو|دُور", "diacritic" },
        { "answer not on the wheel", r => r.Answers = "در|دو|سرد", "cannot be spelled from the wheel" },
        { "letter used twice", r => r.ValidWords = "ردد", "cannot be spelled from the wheel" },
        { "answer twice", r => { r.Answers = "در|در|دور"; }, "listed twice" },
        { "valid word repeats an answer", r => r.ValidWords = "رود|دور", "also an answer" },
        { "valid word twice", r => r.ValidWords = "رود|رود", "listed twice" },
        { "unfit extra word", r => r.ValidWords = "رود|ورد", "unfit-word list" },
        { "longer answer first", r => r.Answers = "دور|در|دو", "non-decreasing length" },
        { "empty list entry", r => r.Answers = "در||دو|دور", "empty entry" },
        { "meaning missing", r => r.Mean = ["در: راه.", "دو: عدد."], "mean has 2 entries for 3 answers" },
        { "meaning empty", r => r.Mean[1] = "دو: ", "is empty" },
        { "placeholder meaning", r => r.Mean[1] = "دو: TODO", "placeholder" },
        { "pending meaning in strict mode", r => r.Mean[1] = MeaningsFile.PendingLevelText("دو"), "not written yet" },
        { "wheel spells an answer", r => r.Word = "دور", "spells the answer" },
        { "wheel of eight letters", r => r.Word = "ردوابستک", "wheels hold 3 to 7" },
        { "two-letter answer on a four-letter wheel", r => { r.Word = "ردوب"; }, "shorter than 3 letters" },
        { "answer over 255 characters", r => { r.Word = "ردو"; r.ValidWords = new string('د', 256); }, "longer than 255" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_records_name_the_rule(string name, Action<LevelRecord> breakIt, string reason)
    {
        var r = Good();
        breakIt(r);
        // Strict options serve all cases, since the unfit-word and pending-meaning cases depend on
        // them. A change may break several rules at once, so one matching reason is enough.
        var problems = LevelValidator.CheckRecord(r, Strict);
        Assert.True(problems.Any(p => p.Contains(reason, StringComparison.Ordinal)),
            $"{name}: expected a reason with \"{reason}\", got: {string.Join(" / ", problems)}");
    }

    [Fact]
    public void Pending_meaning_passes_unless_strict()
    {
        var r = Good();
        // Entry 1 belongs to the second answer, دو, so the pending text must be made for that
        // word.
        r.Mean[1] = MeaningsFile.PendingLevelText("دو");
        Assert.Empty(LevelValidator.CheckRecord(r, Lenient));
        Assert.NotEmpty(LevelValidator.CheckRecord(r, Strict));
    }

    private static LevelFile File(int index, LevelRecord r) => new(index, $"Level_{index}.json", r, []);

    /// <summary>
    /// Meanings are matched to answers by position, and answers left over get the pending text. For
    /// "در|دور" with one meaning, در gets it and دور stays pending.
    /// </summary>
    private static LevelRecord Level(string word, string answers, params string[] meanings) => new()
    {
        Word = word,
        Answers = answers,
        Mean = [.. answers.Split('|').Select((a, i) => i < meanings.Length ? $"{a}: {meanings[i]}" : MeaningsFile.PendingLevelText(a))],
    };

    [Fact]
    public void Set_rules_catch_gaps_shared_wheels_overused_answers_and_copied_meanings()
    {
        // Each file sets up a fault. Indexes 2 and 5 are absent from a set of six; level 1
        // rearranges the wheel of level 0; در is an answer on all four levels; level 3 gives پدر
        // the text of در; and level 4 explains در differently from level 0.
        var files = new List<LevelFile>
        {
            File(0, Level("ردو", "در|دور", "راه ورود به خانه.")),
            File(1, Level("ودر", "در|دور")),
            File(3, Level("ردپ", "در|پدر", "راه ورود به خانه.", "راه ورود به خانه.")),
            File(4, Level("درم", "در|مرد", "دهانهٔ اتاق.")),
        };
        var problems = LevelValidator.Validate(files, new ValidationOptions { LevelCount = 6 }).Select(p => p.ToString()).ToList();

        Assert.Contains(problems, p => p.Contains("missing level files: 2, 5"));
        Assert.Contains(problems, p => p.Contains("same letters as level 0"));
        Assert.Contains(problems, p => p.Contains("answer \"در\" appears on 4 levels"));
        Assert.Contains(problems, p => p.Contains("same text as the meaning of \"در\""));
        Assert.Contains(problems, p => p.Contains("differs from its meaning on level 0"));
    }

    /// <summary>
    /// The distance is the difference of level indexes: 49 is still too close for three shared
    /// answers, 50 is far enough.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(50, false)]
    public void Levels_less_than_fifty_apart_share_at_most_two_answers(int gap, bool flagged)
    {
        // The boards share در, دور and سرد, one more than the two allowed, and differ only in the
        // fourth answer.
        var files = new List<LevelFile>
        {
            File(0, Level("ردوس", "در|دور|سرد|سود")),
            File(gap, Level("سدور", "در|دور|سرد|رود")),
        };
        // The set has other faults too, such as missing files and two wheels with the same
        // letters, so only the sharing reasons are kept. LevelCount 51 makes index 50 a valid last
        // level.
        var problems = LevelValidator.Validate(files, new ValidationOptions { LevelCount = 51, MaxAnswerUses = 9 })
            .Where(p => p.Reason.Contains("shares", StringComparison.Ordinal)).ToList();
        Assert.Equal(flagged, problems.Count == 1);
        if (flagged)
            Assert.Contains($"shares 3 answers with level 0", problems[0].ToString());
    }

    /// <summary>
    /// The plain spelling سوال may be an answer if its meaning names the standard سؤال. Inside the
    /// meaning of another word it is a fault, even with the ending ها joined by a zero-width
    /// non-joiner. For the ezafe, a combining hamza after ه is refused, while a non-joiner and ی is
    /// accepted.
    /// </summary>
    public static TheoryData<string, string, string?> SpellingCases => new()
    {
        { "سوال", "جمله‌ای که با آن می‌پرسند. در نوشتار: «سؤال».", null },
        { "سوال", "جمله‌ای که با آن می‌پرسند.", "does not name its standard spelling \"سؤال\"" },
        { "پرسش", "طرح یک سوال.", "writes \"سوال\" (write \"سؤال\")" },
        { "پرسش", "طرح سوال‌ها.", "writes \"سوال\"" },
        { "پرسش", "طرح سؤال‌ها.", null },
        { "در", "دهانه\u0654 اتاق.", "writes the ezafe as هٔ" },
        { "در", "دهانه\u200Cی اتاق.", null },
    };

    [Theory]
    [MemberData(nameof(SpellingCases))]
    public void Meanings_keep_one_spelling_for_hamza_words_and_the_ezafe(string answer, string body, string? fault)
    {
        // The policy maps the plain spelling, as the key, to the standard one, as the value.
        var policy = new SpellingPolicy(new Dictionary<string, string> { ["سوال"] = "سؤال" });
        var faults = policy.Faults(answer, body).ToList();
        if (fault == null)
            Assert.Empty(faults);
        else
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }
}
