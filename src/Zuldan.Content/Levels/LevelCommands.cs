/*
 * Turns the word lists into level files, and checks existing level files against the same rules.
 * Build loads the lists, ranks the pool by frequency and passes it to LevelBuilder, which either
 * mends the levels found by ShippedLevels or starts anew; then the levels and the answers list are
 * written. Validate only reads: it gathers problems from LevelValidator and CheckMeaningsOrder,
 * returns them, and prints coverage figures to the given writer. No state is held between calls,
 * so everything passes through the content folder, and a later Build starts from the levels an
 * earlier one wrote.
 */
using System.Text;
using Zuldan.Content.Words;

namespace Zuldan.Content.Levels;

/// <summary>The build and check steps behind the command line, over one content folder.</summary>
public static class LevelCommands
{
    /// <param name="fresh">ignore the shipped levels and build every level anew</param>
    public static string Build(ContentPaths paths, int seed, bool fresh = false)
    {
        var unfit = ReadUnfit(paths);
        var dictionary = DictionaryLoader.Load(paths.Dictionary);
        var frequency = FrequencyList.Load(paths.Frequency);
        var extras = ExtraWordRules.Load(paths, dictionary, frequency);
        var pool = LineReader.ReadWords(paths.Pool);
        // Reads the pool a second time as entries, because these carry the line number the error
        // needs. The first bad word stops the build before anything is written.
        foreach (var (line, text) in LineReader.ReadEntries(paths.Pool))
            if (!dictionary.Contains(text.Trim()) || unfit.Contains(text.Trim()))
                throw new ContentError(paths.Pool, line, $"\"{text.Trim()}\" is not in {Path.GetFileName(paths.Dictionary)} (or is on the unfit list)");
        // LevelBuilder takes a word's position in this list as its rank, so the order decides
        // which words count as common. The ordinal tie-break keeps words of equal frequency in a
        // fixed order, so the same inputs and seed give the same levels.
        var ranked = pool.Distinct().OrderBy(frequency.Rank).ThenBy(w => w, StringComparer.Ordinal).ToList();
        var meanings = MeaningsFile.Load(paths.Meanings);
        var builder = new LevelBuilder(ranked, dictionary, meanings, seed, extras: extras);
        var shipped = fresh ? null : ShippedLevels(paths);
        var result = shipped != null ? builder.Repair(shipped) : builder.Build();
        // Nothing is written until the builder has returned a result for every level; if it runs
        // out of base words it throws, and the old files stay as they were.
        LevelFiles.WriteAll(paths.Levels, result.Levels);
        File.WriteAllText(paths.Answers,
            "# Every answer word, in order of first use along the map. Written by `build-levels`.\n" +
            string.Join('\n', result.AnswersByFirstUse) + "\n", new UTF8Encoding(false));
        // Only the answers and the wheel are compared, so a board whose extra words or meanings
        // changed still counts as unchanged.
        string kept = shipped == null ? "built from scratch" :
            $"kept from the shipped levels: {Enumerable.Range(0, shipped.Count).Count(i => shipped[i].Answers == result.Levels[i].Answers && shipped[i].Word == result.Levels[i].Word)} boards unchanged";
        // Levels are built in ascending order, so the first entry of Widened is the lowest such
        // level. After a repair the list covers only levels that needed a new base word.
        return Summary(result.Levels, meanings) + $"\n{kept}\nlevels that reached past their word range: {builder.Widened.Count}" +
            (builder.Widened.Count > 0 ? $" (first: level {builder.Widened[0]})" : "");
    }

    /// <summary>The shipped records when every level file is there and readable, else null (then the build starts afresh).</summary>
    public static List<LevelRecord>? ShippedLevels(ContentPaths paths)
    {
        if (!Directory.Exists(paths.Levels))
            return null;
        var files = LevelFiles.ReadAll(paths.Levels).Where(f => f.Index >= 0).OrderBy(f => f.Index).ToList();
        // Repair uses a record's list position as its level number, so the sorted indices must run
        // 0, 1, 2 and so on without a break. Indices 0, 1, 1, 3 fail at position 2, which catches
        // duplicates as well as gaps.
        if (files.Count != LevelFiles.LevelCount || files.Any(f => f.Record == null || f.Problems.Count > 0)
            || files.Select(f => f.Index).Where((n, i) => n != i).Any())
            return null;
        return [.. files.Select(f => f.Record!)];
    }

    public static List<Problem> Validate(ContentPaths paths, bool strictMeanings, TextWriter output)
    {
        var files = LevelFiles.ReadAll(paths.Levels);
        var meanings = MeaningsFile.Load(paths.Meanings);
        var options = new ValidationOptions
        {
            StrictMeanings = strictMeanings,
            Unfit = ReadUnfit(paths),
            Extras = LoadExtras(paths),
            Spelling = SpellingPolicy.Load(paths.Spelling),
        };
        var problems = LevelValidator.Validate(files, options);
        problems.AddRange(CheckMeaningsOrder(paths, files, meanings));
        var (written, total) = MeaningCoverage(files, meanings);
        output.WriteLine($"meanings written for {written} of {total} answer words ({Percent(written, total)})");
        var extras = files.Where(f => f.Record != null).Select(f => f.Record!.ValidWordList.Count).Order().ToList();
        // With no readable level there is no median or maximum to index. For an even count the
        // median is the upper middle value: of four sorted counts, the third.
        if (extras.Count > 0)
            output.WriteLine($"extra words per level: median {extras[extras.Count / 2]}, most {extras[^1]}");
        return problems;
    }

    /// <summary>The extra-word rules of the folder's word lists; null for a folder without a dictionary (only levels to check).</summary>
    public static ExtraWordRules? LoadExtras(ContentPaths paths) =>
        File.Exists(paths.Dictionary) && File.Exists(paths.Frequency) && File.Exists(paths.Pool)
            ? ExtraWordRules.Load(paths, DictionaryLoader.Load(paths.Dictionary), FrequencyList.Load(paths.Frequency))
            : null;

    /// <summary>Words no level may accept; an absent list means none.</summary>
    public static HashSet<string> ReadUnfit(ContentPaths paths) =>
        File.Exists(paths.Unfit) ? [.. LineReader.ReadWords(paths.Unfit)] : [];

    /// <summary>
    /// The meanings file follows the order of first use, so writers can fill it level by level; and it
    /// holds no word that no level uses.
    /// </summary>
    public static List<Problem> CheckMeaningsOrder(ContentPaths paths, IEnumerable<LevelFile> files, MeaningsFile meanings)
    {
        var order = AnswersByFirstUse(files);
        var position = new Dictionary<string, int>();
        for (int i = 0; i < order.Count; i++)
            position[order[i]] = i;
        var problems = new List<Problem>();
        // Holds the furthest position accepted so far. A misplaced word is reported without moving
        // it, so positions 0, 5, 3, 6 give one problem, for 3, and 6 still passes.
        int last = -1;
        foreach (string w in meanings.Words)
        {
            string where = $"{paths.Meanings}:{meanings.LineOf(w)}";
            if (!position.TryGetValue(w, out int p))
                problems.Add(new Problem(-1, where, $"\"{w}\" is not an answer of any level"));
            else if (p < last)
                problems.Add(new Problem(-1, where, $"\"{w}\" is out of the order of answers.txt (run sort-meanings)"));
            else
                last = p;
        }
        return problems;
    }

    /// <summary>
    /// Sorts by index first, so the order in which files were read does not matter. Levels with
    /// answers a, b and then b, c give a, b, c, the same order in which LevelBuilder collects first
    /// uses.
    /// </summary>
    public static List<string> AnswersByFirstUse(IEnumerable<LevelFile> files) =>
        [.. files.Where(f => f.Record != null && f.Index >= 0).OrderBy(f => f.Index).SelectMany(f => f.Record!.AnswerList).Distinct()];

    /// <summary>How many distinct answers of the levels have a meaning in the meanings file.</summary>
    public static (int Written, int Total) MeaningCoverage(IEnumerable<LevelFile> files, MeaningsFile meanings)
    {
        var answers = files.Where(f => f.Record != null).SelectMany(f => f.Record!.AnswerList).ToHashSet();
        return (answers.Count(a => meanings.TryGet(a, out _)), answers.Count);
    }

    /// <summary>
    /// An empty whole counts as complete, which also avoids dividing by zero. The 100.0 forces
    /// floating-point division: 1 of 8 gives 12.5, not 0.
    /// </summary>
    public static string Percent(int part, int whole) => whole == 0 ? "100%" : $"{100.0 * part / whole:0.0}%";

    /// <summary>Counts that show the shape of the curve.</summary>
    public static string Summary(IReadOnlyList<LevelRecord> levels, MeaningsFile meanings)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{levels.Count} levels");
        foreach (var g in levels.GroupBy(l => l.Word.Length).OrderBy(g => g.Key))
            sb.AppendLine($"  {g.Key} letters: {g.Count()} levels");
        // Sorted so that the ends are the minimum and maximum; reading them requires at least one
        // level.
        var answerCounts = levels.Select(l => l.AnswerList.Count).Order().ToList();
        var validCounts = levels.Select(l => l.ValidWordList.Count).Order().ToList();
        sb.AppendLine($"answers per level: min {answerCounts[0]}, median {answerCounts[answerCounts.Count / 2]}, max {answerCounts[^1]}");
        sb.AppendLine($"valid words per level: min {validCounts[0]}, median {validCounts[validCounts.Count / 2]}, max {validCounts[^1]}");
        var distinct = levels.SelectMany(l => l.AnswerList).Distinct().ToList();
        sb.AppendLine($"distinct answers: {distinct.Count}; with meanings: {distinct.Count(a => meanings.TryGet(a, out _))}");
        // The 3 equals LevelBuilder.MaxUses, so this counts the words that have used up their
        // allowance; change the two together.
        sb.Append($"answers on 3 levels: {levels.SelectMany(l => l.AnswerList).GroupBy(a => a).Count(g => g.Count() >= 3)}");
        return sb.ToString();
    }
}
