/*
 * Checks how level records are found, read and turned into word lists. GameContent.Source is
 * shared by the whole process, so the constructor points it at the fixture folder and Dispose puts
 * the former source back. Utils.Load answers with a level or null: a missing record stays silent,
 * while a malformed one leaves one log line naming its address. The last test checks the fixture
 * levels themselves, because other tests rely on them.
 */
using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class LevelLoadingTests : GlobalStateTest
{
    private static readonly string FixtureRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still captures the source that
    /// was in use before the swap.
    /// </summary>
    private readonly IContentSource previousSource = GameContent.Source;

    public LevelLoadingTests() => GameContent.Source = new FolderContentSource(FixtureRoot);

    public override void Dispose()
    {
        GameContent.Source = previousSource;
        base.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 12, "World_0/SubWorld_0/Level_12")]
    [InlineData(0, 0, 519, "World_0/SubWorld_0/Level_519")]
    [InlineData(2, 10, 0, "World_2/SubWorld_10/Level_0")]
    public void The_level_address_is_plain_decimal(int world, int subWorld, int level, string path) =>
        Assert.Equal(path, Tamsora.Utils.LevelPath(world, subWorld, level));

    [Fact]
    public void A_stored_level_is_loaded_with_its_fields()
    {
        var level = Tamsora.Utils.Load(0, 0, 1);

        Assert.NotNull(level);
        Assert.Equal("سرد", level.word);
        Assert.Equal("در|سر|درس|سرد", level.answers);
        Assert.Equal("رد", level.validWords);
        // One meaning per answer, in the same order: index 2 belongs to the third answer, درس. A
        // line break inside a meaning must survive loading.
        Assert.Equal(4, level.mean.Length);
        Assert.Equal("درس: آنچه آموزگار به شاگرد یاد می‌دهد.\nهمچنین پندی که از یک رویداد گرفته می‌شود.", level.mean[2]);
        Assert.Equal(3, level.LetterCount);
        Assert.Equal(["در", "سر", "درس", "سرد"], level.GetAnswerList());
        Assert.Equal(4, level.WordCount);
        Assert.Equal(["رد"], level.GetValidWordList());
    }

    /// <summary>
    /// The rows ask for a number past the last fixture, a negative one and a world without levels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 0)]
    public void Nothing_stored_gives_null_without_complaint(int world, int subWorld, int level)
    {
        Assert.Null(Tamsora.Utils.Load(world, subWorld, level));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The rows run from text that is not JSON, empty text and a list at the top level, through a
    /// missing or numeric word, null validWords, a plain string for mean and a null entry inside
    /// it, to a record without its closing brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[\"ابر\"]")]
    [InlineData("{\"answers\": \"بر\", \"mean\": [\"\"]}")]
    [InlineData("{\"word\": 3, \"answers\": \"بر\", \"mean\": [\"\"]}")]
    [InlineData("{\"word\": \"ابر\", \"answers\": \"بر\", \"validWords\": null, \"mean\": [\"\"]}")]
    [InlineData("{\"word\": \"ابر\", \"answers\": \"بر\", \"mean\": \"بر: میوه\"}")]
    [InlineData("{\"word\": \"ابر\", \"answers\": \"بر\", \"mean\": [null]}")]
    [InlineData("{\"word\": \"ابر\", \"answers\": \"بر\", \"mean\": [\"بر\"]")]
    public void A_malformed_record_gives_null_with_one_log_line(string json)
    {
        using var content = new TempFolder();
        // The folders repeat the level address beneath "levels", so the record is found and the
        // null comes from its content, not from a missing record.
        var dir = Path.Combine(content.Path, "levels", "World_0", "SubWorld_0");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Level_4.json"), json);
        GameContent.Source = new FolderContentSource(content.Path);

        Assert.Null(Tamsora.Utils.Load(0, 0, 4));
        var line = Assert.Single(Log.Messages);
        Assert.Contains("World_0/SubWorld_0/Level_4", line);
    }

    [Fact]
    public void Derived_values_follow_the_record()
    {
        // The leading space is not counted, which leaves 3 letters of 4 characters. Empty pieces
        // between the bars are dropped, so the five pieces of the answers text give two words.
        var level = new GameLevel { word = " ابر", answers = "|بر||ابر|", validWords = "", mean = ["", ""] };
        Assert.Equal(3, level.LetterCount);
        Assert.Equal(["بر", "ابر"], level.GetAnswerList());
        Assert.Equal(2, level.WordCount);
        Assert.Empty(level.GetValidWordList());
    }

    [Fact]
    public void The_shipped_world_has_520_levels_and_no_other_pair_has_any()
    {
        // The count does not depend on the source in use: the fixture folder has no level 6, yet
        // 520 is expected here.
        Assert.Equal(520, Tamsora.Utils.GetNumLevels(0, 0));
        Assert.Equal(0, Tamsora.Utils.GetNumLevels(0, 1));
        Assert.Equal(0, Tamsora.Utils.GetNumLevels(1, 0));
    }

    // The fixtures are played by other tests and the frame benchmark, so they must be valid levels.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Fixture_levels_are_playable(int number)
    {
        var level = Tamsora.Utils.Load(0, 0, number);
        Assert.NotNull(level);
        var answers = level.GetAnswerList();

        Assert.Equal(level.word.Trim(), level.word);
        Assert.InRange(level.LetterCount, 3, 7);
        Assert.Equal(answers.Count, answers.Distinct().Count());
        // Comparing the lengths with their sorted copy requires the answers to run from short to
        // long; equal lengths may follow each other.
        Assert.Equal(answers.Select(a => a.Length).Order(), answers.Select(a => a.Length));
        // Meanings are matched to answers by index, so there must be at least as many; extra
        // entries are allowed.
        Assert.True(level.mean.Length >= answers.Count);
        foreach (var word in answers.Concat(level.GetValidWordList()))
            Assert.True(SpelledFrom(word, level.word), $"{word} is not spelled from {level.word}");
        // Rejects the Arabic code points for yeh and kaf. Typed letters are normalised to the
        // Persian forms, so a record with the Arabic ones would not match them.
        Assert.DoesNotContain(level.word + level.answers + level.validWords, c => c is '\u064A' or '\u0643');
    }

    private static bool SpelledFrom(string word, string letters)
    {
        var left = letters.ToList();
        // Remove takes out one copy of a letter and returns false when none is left, so a word may
        // use a letter only as often as the wheel has it. From سرد, a word with two د fails at the
        // second.
        return word.All(left.Remove);
    }
}
