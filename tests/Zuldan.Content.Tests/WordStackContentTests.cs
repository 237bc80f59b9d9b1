/*
 * Checks the word stack levels in three ways: the shipped files must pass validation, must equal
 * what their sources build, and a small made-up set must fail with the expected messages. The
 * second and third tests work in a scratch folder laid out like the content folder, so that Build
 * and Validate run on it through the same path classes.
 */
using Xunit.Abstractions;
using Zuldan.Content.WordStack;

namespace Zuldan.Content.Tests;

public class WordStackContentTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_shipped_word_stack_level_is_playable_and_keeps_the_rules()
    {
        var report = WordStackCommands.Validate(RepoContent.Paths);
        output.WriteLine(report.ToString());
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems.Take(40)));
        Assert.True(report.Packs >= 12, $"{report.Packs} packs");
        // Packs have 25 levels each, so 12 packs mean 300 levels.
        Assert.Equal(report.Packs * 25, report.Levels);
        Assert.True(report.DictionarySize > 1000);
    }

    [Fact]
    public void The_shipped_files_are_what_the_sources_build()
    {
        using var temp = new TempDir();
        var paths = new ContentPaths(temp.Path);
        var repo = new WordStackPaths(RepoContent.Paths);
        var copy = new WordStackPaths(paths);
        Directory.CreateDirectory(paths.Words);
        // Only inputs are copied. The pack list, the built dictionary and the level files are left
        // out, so whatever is compared below must have come from Build.
        foreach (var f in new[] { "dictionary.txt", "unfit.txt", "answer-pool.txt" })
            File.Copy(Path.Combine(RepoContent.Paths.Words, f), Path.Combine(paths.Words, f));
        Directory.CreateDirectory(copy.Sources);
        foreach (var f in Directory.GetFiles(repo.Sources)) File.Copy(f, Path.Combine(copy.Sources, Path.GetFileName(f)));
        File.Copy(repo.NotExtra, copy.NotExtra);

        WordStackCommands.Build(paths);
        Assert.Equal(File.ReadAllText(repo.PackList), File.ReadAllText(copy.PackList));
        Assert.True(File.ReadAllText(repo.Dictionary) == File.ReadAllText(copy.Dictionary), "dictionary.txt is out of date: run build-wordstack");
        // Paths are made relative to each root and sorted, which lets the two trees be compared
        // whatever order the file system lists them in.
        var built = Directory.GetFiles(copy.Levels, "*.txt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(copy.Levels, f)).Order().ToList();
        var shipped = Directory.GetFiles(repo.Levels, "*.txt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(repo.Levels, f)).Order().ToList();
        // Comparing the names first catches a shipped level that the sources no longer produce,
        // which the loop over built files would not see.
        Assert.Equal(built, shipped);
        foreach (var f in built)
            Assert.True(File.ReadAllText(Path.Combine(repo.Levels, f)) == File.ReadAllText(Path.Combine(copy.Levels, f)), $"{f} is out of date: run build-wordstack");
    }

    [Fact]
    public void The_check_refuses_repeats_unknown_words_undrawable_letters_and_bad_sizes()
    {
        using var temp = new TempDir();
        temp.Write("words/dictionary.txt", "سیب\nانار\nهلو\nتوت\nموز\nگیلاس\nنارنگی\n");
        temp.Write("words/unfit.txt", "نارنگی\n");
        // The 6 is the number of levels in pack "a", which is why 7.txt below counts as unlisted.
        temp.Write("wordstack/packs.txt", "a\tیک\t6\n");
        // Two of these words are wrong on purpose: نارنگی is in the unfit list above, and زز has
        // only two letters.
        temp.Write("wordstack/dictionary.txt", "سیب\nنارنگی\nزز\n");
        // The first line of a level is its heading and is not counted as a word, so the fifth
        // entry has two words. File names start at 1, so entry i is checked through Of(i + 1).
        string[] levels =
        [
            "میوه\nسیب\nانار\nهلو\n",          // good
            "میوه\nسیب\nانار\nسیب\nهلو\n",     // a word twice
            "میوه\nسیب\nانار\nخیار\n",          // not in the dictionary
            "میوه\nسیب\nانار\nهلوA\n",          // a letter no tile shows
            "میوه\nسیب\nانار\n",                // two words
            "میوه\nهلو\nانار\nسیب\n",          // the same words as the first
        ];
        for (var i = 0; i < levels.Length; i++) temp.Write($"wordstack/levels/a/{i + 1}.txt", levels[i]);
        temp.Write("wordstack/levels/a/7.txt", "میوه\nتوت\nموز\nسیب\n");   // not listed

        var report = WordStackCommands.Validate(new ContentPaths(temp.Path), seeds: 2);
        // The colon after the file name ties a problem to the file it is reported on. Levels 1 and
        // 6 share their words, but the repeat is reported on the later file, so Of(1) stays empty.
        string Of(int n) => string.Join("\n", report.Problems.Where(p => p.StartsWith(Path.Combine(temp.Path, "wordstack", "levels", "a", $"{n}.txt") + ":", StringComparison.Ordinal)));
        Assert.Equal("", Of(1));
        Assert.Contains("\"سیب\" is listed twice", Of(2));
        Assert.Contains("\"خیار\" is not in the dictionary", Of(3));
        Assert.Contains("has a letter the tiles cannot show", Of(4));
        Assert.Contains("2 words, not 3 to 8", Of(5));
        Assert.Contains("the same words as", Of(6));
        Assert.Contains("not listed in packs.txt", Of(7));
        Assert.Contains(report.Problems, p => p.Contains("\"نارنگی\" is on the unfit list", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.Contains("\"زز\" is not a word of 3 or more", StringComparison.Ordinal));
        // Playable levels get their boards made and cleared: the level's own seed and two more.
        Assert.True(report.Boards >= 3);
    }
}
