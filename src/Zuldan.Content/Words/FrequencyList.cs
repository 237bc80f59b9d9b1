namespace Zuldan.Content.Words;

/// <summary>Word counts from a "word count" list; spellings that normalise to one word add up.</summary>
public sealed class FrequencyList
{
    private readonly Dictionary<string, long> _counts = [];
    private readonly Dictionary<string, int> _ranks = [];

    private FrequencyList() { }

    public static FrequencyList Load(string path)
    {
        var list = new FrequencyList();
        foreach (var (line, text) in LineReader.ReadEntries(path))
        {
            string[] parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
                throw new ContentError(path, line, $"expected \"word count\", found \"{text.Trim()}\"");
            if (!long.TryParse(parts[1], out long count) || count < 0)
                throw new ContentError(path, line, $"count \"{parts[1]}\" is not a whole number");
            string w = PersianText.Normalize(parts[0]);
            list._counts[w] = list._counts.GetValueOrDefault(w) + count;
        }
        int rank = 0;
        foreach (var (w, _) in list._counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
            list._ranks[w] = ++rank;
        return list;
    }

    public long Count(string word) => _counts.GetValueOrDefault(word);

    /// <summary>1 for the most frequent word; words not in the list rank after all others.</summary>
    public int Rank(string word) => _ranks.TryGetValue(word, out int r) ? r : int.MaxValue;

    public IEnumerable<string> Words => _counts.Keys;
}
