namespace Zuldan.Content.Words;

/// <summary>Reads the plain-text word files: one entry a line, blank lines and lines starting with '#' skipped.</summary>
public static class LineReader
{
    public static IEnumerable<(int Line, string Text)> ReadEntries(string path)
    {
        if (!File.Exists(path))
            throw new ContentError(path, 0, "file not found");
        int number = 0;
        foreach (string raw in File.ReadLines(path))
        {
            number++;
            string text = raw.TrimEnd('\r');
            if (number == 1 && text.Length > 0 && text[0] == '\uFEFF')
                text = text[1..];
            if (text.Trim().Length == 0 || text.TrimStart().StartsWith('#'))
                continue;
            yield return (number, text);
        }
    }

    /// <summary>Reads a list of single words, each already in stored form.</summary>
    public static List<string> ReadWords(string path)
    {
        var words = new List<string>();
        foreach (var (line, text) in ReadEntries(path))
        {
            string word = text.Trim();
            if (word.Any(char.IsWhiteSpace))
                throw new ContentError(path, line, $"expected one word, found \"{word}\"");
            string? why = PersianText.NonStandardReason(word);
            if (why != null)
                throw new ContentError(path, line, $"\"{word}\": {why}");
            words.Add(word);
        }
        return words;
    }
}
