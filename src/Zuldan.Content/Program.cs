/*
 * Runs the content tool from the command line: Main turns expected failures into an exit code, and
 * Run picks the command and does the work. Run first removes --content to settle the folder, then
 * takes the command name, and each case reads its own options from what is left. Most cases hand
 * over to a command class and print its result. The build commands feed one another through files:
 * the dictionary goes into the pool.
 */
using System.Diagnostics;
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content;

public static class Program
{
    /// <summary>
    /// Kept by hand: a new case in Run, or a change to the level count, needs its line here as
    /// well.
    /// </summary>
    private const string Usage = """
        usage: zuldan-content <command> [options]

        commands:
          import-dictionary <raw.txt>   normalise a raw dictionary export into words/dictionary.txt
          build-pool                    rebuild words/answer-pool.txt from the dictionary, the frequency
                                        list, words/blocklist.txt and words/keep.txt
          build-levels [--seed N] [--fresh]
                                        build the 520 level records, words/answers.txt and fill meanings;
                                        shipped boards that keep the rules are kept unless --fresh
          validate [--strict-meanings]  check every level record; exit code 1 when any rule fails
          sort-meanings                 put words/meanings.tsv in the order of words/answers.txt
          build-wordstack               build the word-stack levels, packs.txt and dictionary.txt from wordstack/source
          validate-wordstack            check the word-stack levels and prove each one playable; exit code 1 on a problem
          build-quiz                    draw the quiz pictures and write the exam documents from quiz/season
          validate-quiz                 check the quiz season and the packaged exam; exit code 1 on any problem
          build-ads                     draw the pictures of the house advert into images/ads

        options:
          --content DIR                 content folder (default: content/ of the repository)
        """;

    /// <summary>
    /// Exit codes: 0 for success, 1 for a failed check or wrong usage, 2 for an error caught here.
    /// Exception types not listed below still end the process with a stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (ContentError e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        catch (InvalidOperationException e)
        {
            // The builder gives up when the word lists cannot fill the curve.
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Writes to the given writer and lets exceptions through, so a caller other than Main can
    /// capture the output and see the real error.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        // A copy, because options are removed as they are read and the caller's array must stay
        // whole.
        var rest = new List<string>(args);
        // Taken out before the command is read, so it may stand on either side: "--content X
        // validate" leaves validate first.
        string? contentDir = TakeOption(rest, "--content");
        var paths = contentDir != null ? new ContentPaths(contentDir) : ContentPaths.Find();
        if (rest.Count == 0)
        {
            output.WriteLine(Usage);
            return 1;
        }
        string command = rest[0];
        rest.RemoveAt(0);
        var clock = Stopwatch.StartNew();
        switch (command)
        {
            case "import-dictionary":
            {
                if (rest.Count != 1)
                    return Fail(output, "import-dictionary needs the path of the raw export");
                // The import finishes before anything is written, so a failed one leaves the
                // present dictionary as it was.
                var words = DictionaryLoader.Import(rest[0]);
                Directory.CreateDirectory(paths.Words);
                File.WriteAllText(paths.Dictionary, string.Join('\n', words) + "\n");
                output.WriteLine($"{words.Count} words written to {paths.Dictionary}");
                return 0;
            }
            case "build-pool":
            {
                var dictionary = DictionaryLoader.Load(paths.Dictionary);
                var frequency = FrequencyList.Load(paths.Frequency);
                // Grows in three steps: the blocklist, the unfit words, then the frequency-list
                // words that BlockedStem refuses. Build receives one finished set.
                var blocked = LineReader.ReadWords(paths.Blocklist).ToHashSet();
                blocked.UnionWith(LevelCommands.ReadUnfit(paths));
                var kept = LineReader.ReadWords(paths.Keep).ToHashSet();
                // Unfit words and names are kept out in every inflection, as on the levels.
                var stems = ExtraWordRules.Load(paths, dictionary, frequency, withPool: false);
                // The stem rules are loaded without the pool because this command is about to
                // replace it.
                blocked.UnionWith(frequency.Words.Where(w => stems.BlockedStem(w) != null));
                var pool = AnswerPool.Build(dictionary, frequency, blocked, kept);
                // The header lines start with "#" and warn that hand edits are lost at the next
                // build.
                File.WriteAllText(paths.Pool,
                    "# Words that may be answers, most frequent first. Built by `build-pool`: edit\n" +
                    "# blocklist.txt and keep.txt, not this file.\n" + string.Join('\n', pool) + "\n");
                output.WriteLine($"{pool.Count} words written to {paths.Pool}");
                return 0;
            }
            case "build-levels":
            {
                string? seedText = TakeOption(rest, "--seed");
                int seed = LevelBuilder.DefaultSeed;
                // A missing --seed keeps the default. A value that is not a whole number stops
                // here, before any level is built.
                if (seedText != null && !int.TryParse(seedText, out seed))
                    return Fail(output, $"--seed needs a whole number, not \"{seedText}\"");
                // Remove returns whether the flag was there, so it reads and consumes --fresh in
                // one step.
                var result = LevelCommands.Build(paths, seed, fresh: rest.Remove("--fresh"));
                output.WriteLine(result);
                output.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.00} s");
                return 0;
            }
            case "validate":
            {
                bool strict = rest.Remove("--strict-meanings");
                var problems = LevelCommands.Validate(paths, strict, output);
                foreach (var p in problems)
                    output.WriteLine(p);
                output.WriteLine(problems.Count == 0
                    ? $"all levels valid ({clock.Elapsed.TotalSeconds:0.00} s)"
                    : $"{problems.Count} problem(s) found");
                // Scripts can rely on the code alone: 1 means at least one rule failed, while 2
                // from Main means the check could not run.
                return problems.Count == 0 ? 0 : 1;
            }
            case "sort-meanings":
            {
                // The order comes from the answers file, so build-levels has to have written that
                // first.
                MeaningsFile.Sort(paths.Meanings, LineReader.ReadWords(paths.Answers));
                output.WriteLine($"{paths.Meanings} sorted in the order of {paths.Answers}");
                return 0;
            }
            case "build-wordstack":
            {
                output.WriteLine(WordStack.WordStackCommands.Build(paths));
                return 0;
            }
            case "validate-wordstack":
            {
                var report = WordStack.WordStackCommands.Validate(paths);
                foreach (var p in report.Problems)
                    output.WriteLine(p);
                // The summary is printed whether or not there were problems, after the list of
                // them.
                output.WriteLine(report);
                output.WriteLine(report.Problems.Count == 0
                    ? $"all word-stack levels valid ({clock.Elapsed.TotalSeconds:0.00} s)"
                    : $"{report.Problems.Count} problem(s) found");
                return report.Problems.Count == 0 ? 0 : 1;
            }
            case "build-ads":
                output.WriteLine($"{Ads.AdPictures.WriteAll(Path.Combine(paths.Root, "images", "ads"))} pictures drawn");
                return 0;
            case "build-quiz":
                output.WriteLine(Quiz.QuizSeason.Build(paths));
                return 0;
            case "validate-quiz":
            {
                var problems = Quiz.QuizSeason.Validate(paths, output);
                foreach (var p in problems)
                    output.WriteLine(p);
                output.WriteLine(problems.Count == 0 ? "the quiz season is valid" : $"{problems.Count} problem(s) found");
                return problems.Count == 0 ? 0 : 1;
            }
            default:
                // The whole usage text follows the message, so a mistyped command shows the valid
                // ones.
                return Fail(output, $"unknown command \"{command}\"\n\n{Usage}");
        }
    }

    /// <summary>
    /// Returns the exit code so that a case can print and leave in one statement.
    /// </summary>
    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine(message);
        return 1;
    }

    /// <summary>
    /// Removes the name together with its value, so what remains is the command and its other
    /// arguments: from "validate --content X" it returns X and leaves "validate". Null means that
    /// the name is absent or that nothing follows it.
    /// </summary>
    private static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count)
            return null;
        string value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }
}
