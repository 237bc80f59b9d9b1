namespace Zuldan.Content.Words;

/// <summary>A set of words with an anagram index, so every word a wheel can spell is found by looking up its letter subsets.</summary>
public sealed class WordDictionary
{
    private readonly HashSet<string> _words = [];
    private readonly Dictionary<string, List<string>> _byKey = [];

    public WordDictionary(IEnumerable<string> words)
    {
        foreach (string w in words)
        {
            if (!_words.Add(w))
                continue;
            string key = PersianText.LetterKey(w);
            if (!_byKey.TryGetValue(key, out var list))
                _byKey[key] = list = [];
            list.Add(w);
        }
    }

    public int Count => _words.Count;

    public bool Contains(string word) => _words.Contains(word);

    public IEnumerable<string> Words => _words;

    /// <summary>Every word spellable from the wheel letters with at least <paramref name="minLength"/> letters, in no set order.</summary>
    public IEnumerable<string> Spellable(string wheel, int minLength)
    {
        foreach (string key in PersianText.SubKeys(wheel, minLength))
            if (_byKey.TryGetValue(key, out var list))
                foreach (string w in list)
                    yield return w;
    }
}

/// <summary>Loads the committed dictionary and turns the raw dictionary export into it.</summary>
public static class DictionaryLoader
{
    /// <summary>Longest word kept: no wheel has more letters.</summary>
    public const int MaxLength = 7;

    public static WordDictionary Load(string path) => new(LineReader.ReadWords(path));

    /// <summary>
    /// Normalises a raw export (one word a line; lines starting with '~' are case-folded repeats) into
    /// sorted plain words of 2 to <see cref="MaxLength"/> wheel letters.
    /// </summary>
    public static List<string> Import(string rawPath)
    {
        if (!File.Exists(rawPath))
            throw new ContentError(rawPath, 0, "file not found");
        var words = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string raw in File.ReadLines(rawPath))
        {
            if (raw.StartsWith('~'))
                continue;
            string w = PersianText.Normalize(raw.Trim());
            if (w.Length >= 2 && w.Length <= MaxLength && PersianText.IsPlainWord(w))
                words.Add(w);
        }
        return [.. words];
    }
}
