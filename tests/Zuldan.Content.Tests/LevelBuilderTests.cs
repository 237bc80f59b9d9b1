/*
 * Tests building levels from a word pool and repairing boards that already exist. The build tests
 * share one pool and dictionary and vary only the seed, then check the levels against the
 * validator, the spelling lookup and the written JSON. The repair test has its own pool and traces
 * one board that repeats too many answers of another.
 */
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class LevelBuilderTests
{
    // Levels 0-3 of the curve have 3, 3, 4 and 3 letters.
    private static readonly List<string> Pool = ["در", "دو", "سر", "دست", "درس", "ترس", "دور", "سرد", "پدر", "پر", "درست", "مرد", "رد"];
    /// <summary>
    /// The six added words are not in the pool, so the spelling lookup knows more words than the
    /// pool offers.
    /// </summary>
    private static readonly WordDictionary Dictionary = new([.. Pool, "رود", "ورد", "درد", "ستر", "رست", "مدر"]);

    private static BuildResult Build(int seed) =>
        new LevelBuilder(Pool, Dictionary, new MeaningsFile(), seed, levelCount: 4).Build();

    [Fact]
    public void Built_levels_keep_the_rules_and_list_every_other_spellable_word()
    {
        var result = Build(seed: 7);
        var files = result.Levels.Select((r, i) => new LevelFile(i, $"Level_{i}.json", r, [])).ToList();
        Assert.Empty(LevelValidator.Validate(files, new ValidationOptions { LevelCount = 4 }));

        foreach (var r in result.Levels)
        {
            int min = LevelCurve.MinAnswerLength(r.Word.Length);
            // Recomputes the extra words independently: all dictionary words the wheel can spell,
            // from the minimum length up, less the level's own answers. Both sides are sorted, so
            // the stored order does not matter.
            var expected = Dictionary.Spellable(r.Word, min).Distinct().Except(r.AnswerList).Order(StringComparer.Ordinal);
            Assert.Equal(expected, r.ValidWordList.Order(StringComparer.Ordinal));
        }
        Assert.Equal([3, 3, 4, 3], result.Levels.Select(l => l.Word.Length));
        // AnswersByFirstUse must hold each answer once, in the order the levels introduce it.
        Assert.Equal(result.Levels.SelectMany(l => l.AnswerList).Distinct(), result.AnswersByFirstUse);
    }

    [Fact]
    public void Same_seed_gives_the_same_files()
    {
        var a = Build(seed: 3).Levels.Select(LevelFiles.ToJson);
        var b = Build(seed: 3).Levels.Select(LevelFiles.ToJson);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Records_are_written_with_readable_letters_and_two_space_indent()
    {
        string json = LevelFiles.ToJson(Build(seed: 1).Levels[0]);
        Assert.StartsWith("{\n  \"word\": \"", json);
        Assert.DoesNotContain("\\u", json);
        Assert.DoesNotContain("\r", json);
        Assert.EndsWith("}\n", json);
    }

    [Fact]
    public void Repair_keeps_sound_boards_and_swaps_a_word_shared_too_often()
    {
        List<string> pool = ["در", "دو", "دور", "رود", "ورد", "سرد", "درس", "سود", "سدور"];
        static LevelRecord Shipped(string word, string answers) => new() { Word = word, Answers = answers, Mean = [.. answers.Split('|').Select(MeaningsFile.PendingLevelText)] };
        var shipped = new List<LevelRecord>
        {
            Shipped("ودر", "دور|رود|ورد"),
            Shipped("ودس", "دو|سود"),
            Shipped("سودر", "دور|رود|ورد|سدور"),   // shares three answers with level 0
            Shipped("ردس", "در|سرد"),
        };
        // Wheel سودر spells seven pool words of three or more letters. Sharing دور, رود and ورد
        // with level 0 is one too many, so ورد gives way to سرد. The result has four answers, and
        // the other three words, درس, سود and ورد, become its valid words.
        var result = new LevelBuilder(pool, new WordDictionary(pool), new MeaningsFile(), seed: 1, levelCount: 4).Repair(shipped);

        foreach (int i in new[] { 0, 1, 3 })
        {
            Assert.Equal(shipped[i].Word, result.Levels[i].Word);
            Assert.Equal(shipped[i].Answers, result.Levels[i].Answers);
        }
        Assert.Equal("سودر", result.Levels[2].Word);
        Assert.Equal("دور|رود|سرد|سدور", result.Levels[2].Answers);
        Assert.Equal("درس|سود|ورد", result.Levels[2].ValidWords);
        var files = result.Levels.Select((r, i) => new LevelFile(i, $"Level_{i}.json", r, [])).ToList();
        // Only the sharing rule is checked here; other problems in the set would not fail the
        // test.
        Assert.DoesNotContain(LevelValidator.Validate(files, new ValidationOptions { LevelCount = 4 }), p => p.Reason.Contains("shares"));
    }
}
