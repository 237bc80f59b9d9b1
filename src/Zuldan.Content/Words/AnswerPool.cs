namespace Zuldan.Content.Words;

/// <summary>
/// The curated list of words that may be answers: words of both the dictionary and the frequency list,
/// less inflected forms (found by affix rules), less the hand-kept blocklist, plus the hand-kept list of
/// words the rules cut wrongly. Ranked by frequency.
/// </summary>
public static class AnswerPool
{
    /// <summary>Words rarer than this in the frequency list are not offered to players.</summary>
    public const long MinCount = 40;

    // Endings that mark plurals, personal endings, pronoun suffixes, comparatives and the like. A word
    // ending in one of them counts as inflected when the rest is a commoner word of its own.
    private static readonly string[] Suffixes =
    [
        "هایی", "هایم", "هایت", "هایش", "های", "ها", "ترین", "تر", "شان", "تان", "مان",
        "ایم", "اید", "اند", "ام", "ات", "اش", "ای", "ان", "یم", "ید", "ند", "یی", "م", "ت", "ش", "ی", "ه", "و",
    ];

    // Verb prefixes: negation and the subjunctive/imperative be-.
    private static readonly string[] Prefixes = ["ن", "ب"];

    public static List<string> Build(WordDictionary dictionary, FrequencyList frequency, ISet<string> blocked, ISet<string> kept)
    {
        var pool = new List<string>();
        foreach (string w in frequency.Words)
        {
            if (!dictionary.Contains(w) || frequency.Count(w) < MinCount || blocked.Contains(w))
                continue;
            if (kept.Contains(w) || !IsInflected(w, dictionary, frequency))
                pool.Add(w);
        }
        foreach (string w in kept)
            if (!pool.Contains(w) && !blocked.Contains(w))
                pool.Add(w);
        return [.. pool.OrderBy(frequency.Rank).ThenBy(w => w, StringComparer.Ordinal)];
    }

    public static bool IsInflected(string w, WordDictionary dictionary, FrequencyList frequency)
    {
        if (w.Length >= 4 && (w.EndsWith("ها", StringComparison.Ordinal) || w.EndsWith("های", StringComparison.Ordinal)))
            return true;
        if (w.StartsWith("نمی", StringComparison.Ordinal))
            return true;
        if (w.Length >= 4 && w.StartsWith("می", StringComparison.Ordinal) && dictionary.Contains(w[2..]))
            return true;
        long count = frequency.Count(w);
        bool Commoner(string part) => part.Length >= 2 && dictionary.Contains(part) && frequency.Count(part) > count;
        foreach (string p in Prefixes)
            if (w.Length >= 4 && w.StartsWith(p, StringComparison.Ordinal) && Commoner(w[p.Length..]))
                return true;
        foreach (string s in Suffixes)
            if (w.Length > s.Length + 1 && w.EndsWith(s, StringComparison.Ordinal) && Commoner(w[..^s.Length]))
                return true;
        return false;
    }
}
