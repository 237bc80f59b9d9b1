/*
 * Turns the hand-written pack sources into the level texts, pack list and extra-word dictionary of
 * the word-stack mode, and checks the result. Build writes those files; Validate reads them back
 * from disk without looking at the sources, so Build has to run first. Validate hands each level
 * file to CheckLevel, which tests its text and then makes and solves boards from its words.
 * Findings about the built files gather in one Report, while a malformed pack source or word list
 * throws ContentError and ends the run.
 */
using System.Text;
using Zuldan.Content.Words;
using Zuldan.Game.WordStack;

namespace Zuldan.Content.WordStack;

/// <summary>Builds the word-stack level texts, the pack list and the extra-word dictionary, and checks them.</summary>
public static class WordStackCommands
{
    /// <summary>
    /// Bounds on the distinct words of one level. Build writes levels of any size; CheckLevel is
    /// what reports those outside the range.
    /// </summary>
    public const int MinWords = 3, MaxWords = 8;
    public const int MinLength = 3;
    /// <summary>The shipped dictionary holds words of up to 7 letters, so no longer word can be checked.</summary>
    public const int MaxLength = DictionaryLoader.MaxLength;
    /// <summary>Boards made per level by the check, besides the level's own first board.</summary>
    public const int Seeds = 6;

    /// <summary>Characters a hint line may hold: the tile letters, the space, the zero-width non-joiner and a few marks.</summary>
    public const string HintMarks = " \u200C،.!؟";

    public sealed record BuildSummary(int Packs, int Levels, int DictionaryWords)
    {
        public override string ToString() => $"{Packs} packs, {Levels} levels, {DictionaryWords} extra words";
    }

    public static BuildSummary Build(ContentPaths content)
    {
        var paths = new WordStackPaths(content);
        // Loaded in full before the old levels are deleted, so a source that does not parse throws
        // while the last build is still in place.
        var packs = PackSources.Load(paths);
        // Clearing the whole folder drops levels and packs that have left the sources; Validate
        // would report such leftovers as not listed.
        if (Directory.Exists(paths.Levels)) Directory.Delete(paths.Levels, recursive: true);
        var list = new StringBuilder("# Built by `build-wordstack` from source/: folder, name, number of levels.\n");
        var levels = 0;
        foreach (var pack in packs)
        {
            var dir = Path.Combine(paths.Levels, pack.Folder);
            Directory.CreateDirectory(dir);
            for (var i = 0; i < pack.Levels.Count; i++)
            {
                var level = pack.Levels[i];
                // CheckLevel relies on this layout: the hint on the first line, then one word a
                // line. File numbers start at 1 in each pack.
                File.WriteAllText(Path.Combine(dir, $"{i + 1}.txt"), level.Hint + "\n" + string.Join('\n', level.Words) + "\n");
            }
            // Validate splits this line on tabs and wants exactly three parts with a count of at
            // least 1, so a tab inside the name or a pack without levels fails the check.
            list.Append(pack.Folder).Append('\t').Append(pack.DisplayName).Append('\t').Append(pack.Levels.Count).Append('\n');
            levels += pack.Levels.Count;
        }
        File.WriteAllText(paths.PackList, list.ToString());
        var dictionary = ExtraWords(content);
        File.WriteAllText(paths.Dictionary, string.Join('\n', dictionary) + "\n");
        return new BuildSummary(packs.Count, levels, dictionary.Count);
    }

    /// <summary>
    /// The extra words: the answer pool's words of 3 to 7 letters (dictionary words that the frequency
    /// list shows to be common, without inflected forms, colloquial spellings, names or the words kept
    /// out of the answers), still in the dictionary, not on the unfit list and not among the words this
    /// mode leaves out by hand (names the pool let through, clipped spoken forms).
    /// </summary>
    public static List<string> ExtraWords(ContentPaths content)
    {
        var dictionary = DictionaryLoader.Load(content.Dictionary);
        var unfit = LineReader.ReadWords(content.Unfit).ToHashSet();
        // ReadWords throws when its file is missing, so a build needs this list to exist, even
        // with no words in it.
        unfit.UnionWith(LineReader.ReadWords(new WordStackPaths(content).NotExtra));
        return LineReader.ReadWords(content.Pool)
            .Where(w => w.Length >= MinLength && w.Length <= MaxLength && PersianText.IsPlainWord(w))
            .Where(w => dictionary.Contains(w) && !unfit.Contains(w))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public sealed class Report
    {
        public readonly List<string> Problems = [];
        public int Packs, Levels, Boards;
        /// <summary>
        /// Gets one entry for each level file found, just after Levels is raised.
        /// </summary>
        public readonly List<int> WordsPerLevel = [];
        public int DictionarySize;
        /// <summary>
        /// Starts as zeros, so the first board replaces it; a later board must have a larger area,
        /// and a tie keeps the earlier one.
        /// </summary>
        public (int rows, int cols, int level) Largest;

        public override string ToString()
        {
            // Guards the indexing below, which would fail on an empty list.
            if (Levels == 0) return "no levels";
            var sorted = WordsPerLevel.Order().ToList();
            // An even count averages the middle two: 3, 4, 5, 8 gives (4 + 5) / 2.0 = 4.5. An odd
            // count takes the middle one: 3, 5, 8 gives 5.
            var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;
            return $"{Packs} packs, {Levels} levels, words per level {sorted[0]} / {median} / {sorted[^1]} (min / median / max), " +
                   $"{DictionarySize} extra words, {Boards} boards made and cleared, largest board {Largest.rows} x {Largest.cols} (level {Largest.level})";
        }
    }

    /// <summary>Checks the built files as the game reads them; every problem names its file.</summary>
    public static Report Validate(ContentPaths content, int seeds = Seeds)
    {
        var paths = new WordStackPaths(content);
        var report = new Report();
        var problems = report.Problems;
        var known = DictionaryLoader.Load(content.Dictionary);
        var unfit = LineReader.ReadWords(content.Unfit).ToHashSet();
        var notExtra = File.Exists(paths.NotExtra) ? LineReader.ReadWords(paths.NotExtra).ToHashSet() : [];

        if (!File.Exists(paths.PackList))
        {
            problems.Add($"{paths.PackList}: missing (run build-wordstack)");
            return report;
        }
        // Maps each set of words to the first file that had it, across all packs.
        var seenSets = new Dictionary<string, string>();
        // Runs on through all packs and also counts missing files, so one absent level does not
        // shift the numbers after it. With a first pack of 10 levels, 3.txt of the second is level
        // 13. CheckLevel uses the number as a board seed.
        var levelNumber = 0;
        foreach (var (line, text) in LineReader.ReadEntries(paths.PackList))
        {
            var parts = text.Split('\t');
            if (parts.Length != 3 || !int.TryParse(parts[2], out var count) || count < 1)
            {
                problems.Add($"{paths.PackList}:{line}: expected folder, name and level count separated by tabs");
                continue;
            }
            report.Packs++;
            var folder = Path.Combine(paths.Levels, parts[0]);
            // Each expected name is taken out in the loop below, so what remains is unlisted. A
            // missing folder gives an empty set, and every level in it is then reported missing.
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Select(Path.GetFileName).ToHashSet() : [];
            for (var n = 1; n <= count; n++)
            {
                levelNumber++;
                var file = Path.Combine(folder, $"{n}.txt");
                files.Remove($"{n}.txt");
                if (!File.Exists(file))
                {
                    problems.Add($"{file}: missing");
                    continue;
                }
                report.Levels++;
                CheckLevel(file, levelNumber, File.ReadAllText(file), known, unfit, seenSets, seeds, report);
            }
            foreach (var extra in files) problems.Add($"{Path.Combine(folder, extra!)}: not listed in {Path.GetFileName(paths.PackList)}");
        }

        if (!File.Exists(paths.Dictionary)) problems.Add($"{paths.Dictionary}: missing (run build-wordstack)");
        else
        {
            var seen = new HashSet<string>();
            foreach (var (line, text) in LineReader.ReadEntries(paths.Dictionary))
            {
                var w = text.Trim();
                report.DictionarySize++;
                // The chain stops at the first match, so a line yields at most one problem, though
                // DictionarySize has already counted it.
                if (!seen.Add(w)) problems.Add($"{paths.Dictionary}:{line}: \"{w}\" is listed twice");
                else if (w.Length < MinLength || !PersianText.IsPlainWord(w)) problems.Add($"{paths.Dictionary}:{line}: \"{w}\" is not a word of {MinLength} or more tile letters");
                else if (unfit.Contains(w)) problems.Add($"{paths.Dictionary}:{line}: \"{w}\" is on the unfit list");
                else if (notExtra.Contains(w)) problems.Add($"{paths.Dictionary}:{line}: \"{w}\" is on {Path.GetFileName(paths.NotExtra)}");
                else if (!known.Contains(w)) problems.Add($"{paths.Dictionary}:{line}: \"{w}\" is not in {Path.GetFileName(content.Dictionary)}");
            }
        }
        return report;
    }

    /// <summary>
    /// Adds problems and carries on, so one run shows as much as possible; even a level with bad
    /// words goes on to the board test.
    /// </summary>
    private static void CheckLevel(string file, int number, string text, WordDictionary known, HashSet<string> unfit,
        Dictionary<string, string> seenSets, int seeds, Report report)
    {
        var problems = report.Problems;
        // Dropping carriage returns makes both line-ending styles read alike. Split gives at least
        // one element, so the hint line can be read even from an empty file.
        var lines = text.Replace("\r", "").Split('\n');
        var hint = lines[0].Trim();
        if (hint.Length == 0) problems.Add($"{file}: the hint line is empty");
        foreach (var c in hint)
            if (!PersianText.IsLetter(c) && !HintMarks.Contains(c))
            {
                problems.Add($"{file}: the hint has a character the game cannot draw as Persian text (U+{(int)c:X4})");
                // One bad character is enough to report; the rest of the hint is not searched.
                break;
            }
        var words = new List<string>();
        foreach (var raw in lines.Skip(1))
        {
            var w = raw.Trim();
            if (w.Length == 0) continue;
            // A repeat is reported but not added, so the word count, the set key and the boards
            // all use distinct words.
            if (words.Contains(w)) problems.Add($"{file}: \"{w}\" is listed twice");
            else words.Add(w);
            if (!PersianText.IsPlainWord(w)) problems.Add($"{file}: \"{w}\" has a letter the tiles cannot show");
            else if (w.Length < MinLength || w.Length > MaxLength) problems.Add($"{file}: \"{w}\" has {w.Length} letters, not {MinLength} to {MaxLength}");
            else if (unfit.Contains(w)) problems.Add($"{file}: \"{w}\" is on the unfit list");
            else if (!known.Contains(w)) problems.Add($"{file}: \"{w}\" is not in the dictionary");
        }
        if (words.Count < MinWords || words.Count > MaxWords) problems.Add($"{file}: {words.Count} words, not {MinWords} to {MaxWords}");
        report.WordsPerLevel.Add(words.Count);
        // Sorting makes the key independent of the order in the file: A B C and C A B count as the
        // same level.
        var key = string.Join(' ', words.Order(StringComparer.Ordinal));
        if (seenSets.TryGetValue(key, out var other)) problems.Add($"{file}: the same words as {other}");
        else seenSets[key] = file;
        // Max below throws on an empty list, and without words there is no board to make.
        if (words.Count == 0 || words.Any(w => w.Length == 0)) return;

        // Boards as the game makes them: the level's own first board, then more seeds, each cleared by a solver.
        var longest = words.Max(w => w.Length);
        // At least one row per word and at least two more than the longest word has letters: 8
        // words of up to 5 letters give max(8, 7) = 8, 3 words of up to 7 give max(3, 9) = 9.
        var rows = Math.Max(words.Count, longest + 2);
        // With 6 seeds, level 13 tries 13, 1, 2, 3, 4, 5, 6.
        foreach (var seed in Enumerable.Range(1, seeds).Prepend(number))
        {
            var board = BoardCreator.Create(words, rows, longest, seed, (_, _) => { });
            if (board == null)
            {
                problems.Add($"{file}: no board could be made (seed {seed})");
                // Goes on to the next seed, so each failing seed is reported and Boards counts
                // only boards that were made.
                continue;
            }
            report.Boards++;
            if (board.rows * board.cols > report.Largest.rows * report.Largest.cols) report.Largest = (board.rows, board.cols, number);
            if (!StackRules.CanClear(board, words, out _)) problems.Add($"{file}: the board of seed {seed} cannot be cleared:\n{board}");
        }
    }
}
