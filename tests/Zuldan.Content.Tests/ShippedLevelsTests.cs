using Xunit.Abstractions;
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class ShippedLevelsTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_shipped_level_keeps_the_rules()
    {
        var files = LevelFiles.ReadAll(RepoContent.Paths.Levels);
        var options = new ValidationOptions { StrictMeanings = true, Unfit = LevelCommands.ReadUnfit(RepoContent.Paths) };
        var problems = LevelValidator.Validate(files, options);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(50)));
        Assert.Equal(LevelFiles.LevelCount, files.Count);
    }

    [Fact]
    public void Meanings_file_parses_and_its_coverage_is_reported()
    {
        var files = LevelFiles.ReadAll(RepoContent.Paths.Levels);
        var meanings = MeaningsFile.Load(RepoContent.Paths.Meanings);
        var (written, total) = LevelCommands.MeaningCoverage(files, meanings);
        output.WriteLine($"meanings written for {written} of {total} answer words ({LevelCommands.Percent(written, total)})");
        Assert.Equal(total, written);
        var problems = LevelCommands.CheckMeaningsOrder(RepoContent.Paths, files, meanings);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void Levels_carry_the_meanings_file_text()
    {
        var meanings = MeaningsFile.Load(RepoContent.Paths.Meanings);
        foreach (var f in LevelFiles.ReadAll(RepoContent.Paths.Levels))
        {
            var answers = f.Record!.AnswerList;
            for (int i = 0; i < answers.Count; i++)
                Assert.True(meanings.LevelText(answers[i]) == f.Record.Mean[i],
                    $"level {f.Index}: meaning of \"{answers[i]}\" is out of date; run build-levels");
        }
    }

    [Fact]
    public void Answers_list_matches_the_levels_in_order_of_first_use()
    {
        var expected = LevelFiles.ReadAll(RepoContent.Paths.Levels)
            .SelectMany(f => f.Record!.AnswerList).Distinct().ToList();
        Assert.Equal(expected, LineReader.ReadWords(RepoContent.Paths.Answers));
    }

    [Fact]
    public void Curve_starts_small_and_ends_long()
    {
        var levels = LevelFiles.ReadAll(RepoContent.Paths.Levels).Select(f => f.Record!).ToList();
        Assert.Equal(3, levels[0].Word.Length);
        Assert.InRange(levels[0].AnswerList.Count, 2, 3);
        Assert.All(levels.Take(10), l => Assert.InRange(l.Word.Length, 3, 4));
        Assert.True(levels.Skip(420).Count(l => l.Word.Length >= 6) >= 80);
        Assert.All(levels.Where(l => l.Word.Length > 3), l => Assert.DoesNotContain(l.AnswerList, a => a.Length < 3));
    }
}
