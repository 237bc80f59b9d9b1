/*
 * Feeds broken content files to the level validator, the text-file loaders and the command line,
 * and checks that the resulting message points at the place and the cause. Two styles of reporting
 * are covered. Level checks gather a list of problems and carry on, while the loaders for
 * meanings, frequencies and word lists stop at the first fault with a ContentError that holds a
 * line number. The last two tests run the whole validate command on a scratch folder and tell the
 * two styles apart by exit code, 1 for listed problems and 2 for unreadable input.
 */
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class MalformedFileTests
{
    [Theory]
    [InlineData("{\n  \"word\": \"ردو\",\n  \"answers\": \"در|دور\"\n  \"validWords\": \"\"\n}\n", "line 4: malformed JSON")]
    [InlineData("[1, 2]\n", "must be a JSON object")]
    [InlineData("{\"word\": \"ردو\", \"answers\": \"در\", \"validWords\": \"\"}\n", "field \"mean\" is missing")]
    [InlineData("{\"word\": 5, \"answers\": \"در\", \"validWords\": \"\", \"mean\": [\"در: راه.\"]}\n", "field \"word\" must be a string")]
    [InlineData("{\"word\": \"ردو\", \"answers\": \"در\", \"validWords\": \"\", \"mean\": [\"در: راه.\"], \"extra\": 1}\n", "unknown field \"extra\"")]
    [InlineData("{\"word\": \"ردو\", \"answers\": \"در\", \"validWords\": \"\", \"mean\": [\"در: راه.\"]}\r\n", "CR line ends")]
    public void Level_file_problems_name_the_file_and_the_fault(string json, string reason)
    {
        using var dir = new TempDir();
        string path = dir.Write("Level_0.json", json);
        // LevelCount = 1 makes Level_0.json the whole expected set, so absent levels add no
        // problems of their own.
        var problems = LevelValidator.Validate(LevelFiles.ReadAll(dir.Path), new ValidationOptions { LevelCount = 1 });
        Assert.Contains(problems, p => p.ToString().Contains("Level_0.json") && p.Reason.Contains(reason));
    }

    [Fact]
    public void Stray_files_in_the_level_folder_are_reported()
    {
        using var dir = new TempDir();
        // The padded number 00 does not stand for level 0, so one file causes two problems: a
        // stray name and a missing level 0.
        dir.Write("Level_00.json", "{}");
        var problems = LevelValidator.Validate(LevelFiles.ReadAll(dir.Path), new ValidationOptions { LevelCount = 1 });
        Assert.Contains(problems, p => p.Reason.Contains("not Level_<number>.json"));
        Assert.Contains(problems, p => p.Reason.Contains("missing level files: 0"));
    }

    [Theory]
    [InlineData("# comment\n\nدر\tراه ورود.\nدو عدد پس از یک\n", 4, "no tab found")]
    [InlineData("در\tراه ورود.\nدر\tدری دیگر.\n", 2, "already has a meaning on line 1")]
    [InlineData("در\tراه ورود.\nدو\tراه ورود.\n", 2, "repeats the meaning of \"در\"")]
    [InlineData("در\t\n", 1, "is empty")]
    [InlineData("در\tTODO\n", 1, "placeholder")]
    [InlineData("دي\tواژه‌ای با یای عربی.\n", 1, "Arabic yeh")]
    public void Meanings_file_errors_give_file_and_line(string text, int line, string reason)
    {
        using var dir = new TempDir();
        string path = dir.Write("meanings.tsv", text);
        var e = Assert.Throws<ContentError>(() => MeaningsFile.Load(path));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Problem);
        Assert.StartsWith($"{path}:{line}: ", e.Message);
    }

    [Fact]
    public void Meanings_file_keeps_paragraph_breaks_and_skips_comments()
    {
        using var dir = new TempDir();
        // The doubled backslash puts the two characters \n into the file, since a real line break
        // would end the entry. LevelText turns them into a line break and puts the word and a
        // colon in front.
        var m = MeaningsFile.Load(dir.Write("meanings.tsv", "# header\n\nدر\tراه ورود.\\nهمچنین به معنی درون.\n"));
        Assert.Equal(1, m.Count);
        Assert.Equal("در: راه ورود.\nهمچنین به معنی درون.", m.LevelText("در"));
        // A word with no entry gets the pending text instead of an exception, so levels can be
        // built before their meanings are written.
        Assert.Equal(MeaningsFile.PendingLevelText("دو"), m.LevelText("دو"));
    }

    [Fact]
    public void Sorting_the_meanings_file_follows_the_answer_order_and_keeps_comments()
    {
        using var dir = new TempDir();
        string path = dir.Write("meanings.tsv", "# header\n\nدور\tفاصلهٔ زیاد.\n# the door\nدر\tراه ورود.\nسر\tبالای تن.\n");
        // The list has دو, which the file lacks, and the file has سر, which the list lacks: the
        // first is passed over and the second goes last. The comment directly above در moves with
        // it, while the header, set apart by a blank line, stays on top.
        MeaningsFile.Sort(path, ["در", "دو", "دور"]);
        Assert.Equal("# header\n\n# the door\nدر\tراه ورود.\nدور\tفاصلهٔ زیاد.\nسر\tبالای تن.\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("در 12\nدو\n", 2, "expected \"word count\"")]
    [InlineData("در many\n", 1, "not a whole number")]
    public void Frequency_list_errors_give_file_and_line(string text, int line, string reason)
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ContentError>(() => FrequencyList.Load(dir.Write("freq.txt", text)));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Problem);
    }

    [Fact]
    public void Word_list_rejects_two_words_on_a_line()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ContentError>(() => LineReader.ReadWords(dir.Write("pool.txt", "در\nدو دور\n")));
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void Validate_command_lists_broken_levels_and_fails()
    {
        using var dir = new TempDir();
        // The wheel "دور" is itself one of the answers, so reading the wheel in order gives that
        // answer away.
        dir.Write("levels/World_0/SubWorld_0/Level_0.json",
            "{\"word\": \"دور\", \"answers\": \"در|دور\", \"validWords\": \"\", \"mean\": [\"در: راه.\", \"دور: دراز.\"]}\n");
        var output = new StringWriter();
        int code = Program.Run(["validate", "--content", dir.Path], output);
        Assert.Equal(1, code);
        Assert.Contains("level 0 (Level_0.json): the wheel order \"دور\" spells the answer \"دور\"", output.ToString());
        // With no LevelCount given, the command expects the full set of 520 levels; only level 0
        // exists here, which leaves 1 to 519.
        Assert.Contains("missing level files: 1–519", output.ToString());
    }

    [Fact]
    public void Command_line_reports_a_malformed_input_without_a_stack_trace()
    {
        using var dir = new TempDir();
        // A space stands where the tab belongs. The level file is faulty too, yet the unreadable
        // meanings file decides the exit code.
        dir.Write("words/meanings.tsv", "در راه ورود\n");
        dir.Write("levels/World_0/SubWorld_0/Level_0.json", "{}");
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when Main throws.
        var saved = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(["validate", "--content", dir.Path]);
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(2, code);
        Assert.Contains("meanings.tsv:1: expected a word, a tab and its meaning", error.ToString());
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", error.ToString());
    }
}
