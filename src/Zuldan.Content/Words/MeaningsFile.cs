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

    public int Count => _meanings.Count;

    public IEnumerable<string> Words => _meanings.Keys;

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
}
