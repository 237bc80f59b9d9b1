namespace Zuldan.Content.Words;

/// <summary>
/// The hand-written meanings, one line per word: word, a tab, the meaning. A two-character "\n" in the
/// meaning stands for a paragraph break. Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class MeaningsFile
{
    /// <summary>What a level shows for a word whose meaning is not written yet (after "word: ").</summary>
    public const string PendingText = "معنی این واژه هنوز نوشته نشده است.";

    private readonly Dictionary<string, string> _meanings = [];
    private readonly Dictionary<string, int> _lines = [];

    public int Count => _meanings.Count;

    /// <summary>The words in file order.</summary>
    public IEnumerable<string> Words => _meanings.Keys;

    /// <summary>The line of the file that holds the word's meaning.</summary>
    public int LineOf(string word) => _lines.GetValueOrDefault(word);

    public bool TryGet(string word, out string meaning) => _meanings.TryGetValue(word, out meaning!);

    /// <summary>The text a level stores for an answer: the word, a colon, and its meaning or the pending text.</summary>
    public string LevelText(string word) =>
        TryGet(word, out string meaning) ? $"{word}: {meaning}" : PendingLevelText(word);

    public static string PendingLevelText(string word) => $"{word}: {PendingText}";

    /// <summary>The meaning without the leading "word: " a level text starts with.</summary>
    public static string Body(string word, string levelText) =>
        levelText.StartsWith(word + ": ", StringComparison.Ordinal) ? levelText[(word.Length + 2)..] : levelText;

    public static MeaningsFile Load(string path)
    {
        var file = new MeaningsFile();
        if (!File.Exists(path))
            return file;
        var firstLine = new Dictionary<string, int>();
        var byText = new Dictionary<string, (string Word, int Line)>();
        foreach (var (line, text) in LineReader.ReadEntries(path))
        {
            int tab = text.IndexOf('\t');
            if (tab < 0)
                throw new ContentError(path, line, "expected a word, a tab and its meaning; no tab found");
            string word = text[..tab].Trim();
            string meaning = text[(tab + 1)..].Trim().Replace("\\n", "\n");
            if (word.Length == 0)
                throw new ContentError(path, line, "the word before the tab is empty");
            string? why = PersianText.NonStandardReason(word);
            if (why != null)
                throw new ContentError(path, line, $"word \"{word}\": {why}");
            if (meaning.Length == 0)
                throw new ContentError(path, line, $"the meaning of \"{word}\" is empty");
            if (meaning.Contains('\t'))
                throw new ContentError(path, line, $"the meaning of \"{word}\" holds a second tab");
            if (meaning.Contains('ي') || meaning.Contains('ك'))
                throw new ContentError(path, line, $"the meaning of \"{word}\" uses Arabic yeh or kaf (use ی and ک)");
            if (IsPlaceholder(meaning))
                throw new ContentError(path, line, $"the meaning of \"{word}\" is a placeholder");
            if (firstLine.TryGetValue(word, out int earlier))
                throw new ContentError(path, line, $"\"{word}\" already has a meaning on line {earlier}");
            if (byText.TryGetValue(meaning, out var twin))
                throw new ContentError(path, line, $"the meaning of \"{word}\" repeats the meaning of \"{twin.Word}\" (line {twin.Line})");
            firstLine[word] = line;
            byText[meaning] = (word, line);
            file._meanings[word] = meaning;
            file._lines[word] = line;
        }
        return file;
    }

    /// <summary>Texts that stand in for a meaning instead of being one.</summary>
    public static bool IsPlaceholder(string meaning)
    {
        string t = meaning.Trim();
        if (t == PendingText || t.Length < 3)
            return true;
        string lower = t.ToLowerInvariant();
        if (lower.Contains("todo") || lower.Contains("tbd") || lower.Contains("lorem") || lower.Contains("xxx"))
            return true;
        return !t.Any(PersianText.IsLetter);
    }

    /// <summary>
    /// Rewrites the file with its entries in the given word order (words not in it go last, in file
    /// order). Comment and blank lines travel with the entry below them; the lines before the first
    /// entry stay on top.
    /// </summary>
    public static void Sort(string path, IReadOnlyList<string> order)
    {
        Load(path); // refuse to reorder a file that does not parse
        var position = new Dictionary<string, int>();
        for (int i = 0; i < order.Count; i++)
            position.TryAdd(order[i], i);
        var header = new List<string>();
        var groups = new List<(string Word, List<string> Lines)>();
        var pending = new List<string>();
        foreach (string raw in File.ReadAllLines(path))
        {
            string line = raw.TrimEnd('\r');
            int tab = line.IndexOf('\t');
            bool entry = tab > 0 && !line.TrimStart().StartsWith('#');
            if (!entry)
            {
                pending.Add(line);
                continue;
            }
            if (groups.Count == 0)
            {
                header.AddRange(pending);
                pending.Clear();
            }
            groups.Add((line[..tab].Trim(), [.. pending, line]));
            pending.Clear();
        }
        var sorted = groups
            .Select((g, i) => (g, i))
            .OrderBy(x => position.TryGetValue(x.g.Word, out int p) ? p : int.MaxValue)
            .ThenBy(x => x.i)
            .SelectMany(x => x.g.Lines);
        var lines = header.Concat(sorted).Concat(pending).ToList();
        while (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
    }
}
