/*
 * Holds the level files in the repository to the rules of the game and to the sources they are
 * built from. Some tests measure the levels directly, such as wheel sizes and answer counts along
 * the curve. Others compare them with the meanings and answers files, or rebuild a copy and look
 * for differences. A failure there usually means a source was edited without running build-levels.
 */
using Xunit.Abstractions;
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class ShippedLevelsTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_shipped_level_keeps_the_rules()
    {
        // The validate command itself: extra words a reader accepts, spelling, sharing, meanings.
        var problems = LevelCommands.Validate(RepoContent.Paths, strictMeanings: true, TextWriter.Null);
        // The message is cut to 50 problems to stay readable; the check itself is on all of them.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(50)));
        Assert.Equal(LevelFiles.LevelCount, LevelFiles.ReadAll(RepoContent.Paths.Levels).Count);
    }

    [Fact]
    public void Rebuilding_changes_no_shipped_file()
    {
        using var dir = new TempDir();
        // Build writes into the folder it is given, so it works on a copy and leaves the
        // repository untouched.
        CopyDir(RepoContent.Paths.Root, dir.Path);
        var copy = new ContentPaths(dir.Path);
        LevelCommands.Build(copy, LevelBuilder.DefaultSeed);
        // The rebuild must give identical text, which holds only while the builder is
        // deterministic for DefaultSeed and the current sources.
        foreach (string file in Directory.GetFiles(RepoContent.Paths.Levels))
            Assert.True(File.ReadAllText(file) == File.ReadAllText(Path.Combine(copy.Levels, Path.GetFileName(file))),
                $"{Path.GetFileName(file)} changes on a rebuild; run build-levels");
        Assert.Equal(File.ReadAllText(RepoContent.Paths.Answers), File.ReadAllText(copy.Answers));
    }

    private static void CopyDir(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. Font files are left out
        // of the copy.
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!f.EndsWith(".ttf", StringComparison.Ordinal))
                File.Copy(f, f.Replace(from, to), overwrite: true);
    }

    [Fact]
    public void Seven_letter_wheels_come_in_gently()
    {
        var levels = LevelFiles.ReadAll(RepoContent.Paths.Levels).OrderBy(f => f.Index).Select(f => f.Record!).ToList();
        // The index is taken before the filter, so Level is the position among all levels and not
        // among the seven-letter ones.
        var sevens = levels.Select((l, i) => (Level: i, Answers: l.AnswerList.Count)).Where(x => levels[x.Level].Word.Length == 7).ToList();
        // Until the ramp ends a seven-letter wheel has 6 to 8 answers, and the very first one,
        // checked below, at most 7.
        Assert.All(sevens.Where(x => x.Level < LevelCurve.SevenLetterRampEnd), x => Assert.InRange(x.Answers, 6, 8));
        Assert.All(levels.Take(350), l => Assert.True(l.AnswerList.Count <= 10, $"{l.Word}: {l.AnswerList.Count} answers before level 350"));
        Assert.InRange(sevens[0].Answers, 6, 7);
    }

    [Fact]
    public void Meanings_file_parses_and_its_coverage_is_reported()
    {
        var files = LevelFiles.ReadAll(RepoContent.Paths.Levels);
        var meanings = MeaningsFile.Load(RepoContent.Paths.Meanings);
        var (written, total) = LevelCommands.MeaningCoverage(files, meanings);
        output.WriteLine($"meanings written for {written} of {total} answer words ({LevelCommands.Percent(written, total)})");
        // Each answer word needs a written meaning; pending ones fail here although the levels can
        // be built with them.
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
            // Mean runs parallel to the answer list: entry i explains answer i.
            for (int i = 0; i < answers.Count; i++)
                Assert.True(meanings.LevelText(answers[i]) == f.Record.Mean[i],
                    $"level {f.Index}: meaning of \"{answers[i]}\" is out of date; run build-levels");
        }
    }

    [Fact]
    public void Answers_list_matches_the_levels_in_order_of_first_use()
    {
        // Distinct keeps the first occurrence, so levels with در|دور and then دور|رود give در,
        // دور, رود. This relies on ReadAll returning the files in level order.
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
        // From index 420 to the end, at least 80 levels need a wheel of six or more letters.
        Assert.True(levels.Skip(420).Count(l => l.Word.Length >= 6) >= 80);
        // Two-letter answers are accepted on three-letter wheels only.
        Assert.All(levels.Where(l => l.Word.Length > 3), l => Assert.DoesNotContain(l.AnswerList, a => a.Length < 3));
    }
}
