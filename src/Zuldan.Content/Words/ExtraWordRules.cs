namespace Zuldan.Content.Words;

/// <summary>
/// Which words a level may accept as extra words: words a general adult reader knows. A word qualifies
/// when the dictionary has it and it is either in the read answer pool or common in the frequency
/// list; it is refused when a reader turned it down (colloquial spellings, foreign words, fragments)
/// or when it is a blocked stem (obscene, insulting, a name, place or brand) in any inflection.
/// </summary>
public sealed class ExtraWordRules
{
    /// <summary>Words outside the answer pool need at least this many uses in the frequency list.</summary>
    public const long MinCount = 100;

    // Endings and prefixes that inflect a stem without making another word of it.
    private static readonly string[] Suffixes =
    [
        "هایی", "های", "ها", "ترین", "تر", "شان", "تان", "مان", "ایم", "اید", "اند", "ام", "ات", "اش",
        "ای", "ان", "یی", "یم", "ید", "ند", "م", "ت", "ش", "ی", "ه",
    ];

    private static readonly string[] Prefixes = ["نمی", "می", "ن", "ب"];

    private readonly WordDictionary _dictionary;
    private readonly FrequencyList? _frequency;
    private readonly HashSet<string> _pool;
    private readonly HashSet<string> _refused;
    private readonly HashSet<string> _unfitStems;
    private readonly HashSet<string> _nameStems;
    private readonly HashSet<string> _allowed;

    public ExtraWordRules(WordDictionary dictionary, FrequencyList? frequency, IEnumerable<string> pool,
        IEnumerable<string> refused, IEnumerable<string> unfitStems, IEnumerable<string> nameStems, IEnumerable<string> allowed)
    {
        _dictionary = dictionary;
        _frequency = frequency;
        _pool = [.. pool];
        _refused = [.. refused];
        _unfitStems = [.. unfitStems];
        _nameStems = [.. nameStems];
        _allowed = [.. allowed];
    }

    /// <summary>Rules that accept every dictionary word except the unfit stems: for small fixtures.</summary>
    public static ExtraWordRules DictionaryOnly(WordDictionary dictionary, IEnumerable<string> unfitStems) =>
        new(dictionary, null, [], [], unfitStems, [], []);

    /// <param name="withPool">false while the pool itself is being built</param>
    public static ExtraWordRules Load(ContentPaths paths, WordDictionary dictionary, FrequencyList frequency, bool withPool = true) =>
        new(dictionary, frequency,
            withPool ? LineReader.ReadWords(paths.Pool) : [],
            ReadOptional(paths.NotExtra),
            ReadOptional(paths.Unfit),
            ReadOptional(paths.Names),
            ReadOptional(paths.Allow));

    private static List<string> ReadOptional(string path) => File.Exists(path) ? LineReader.ReadWords(path) : [];

    /// <summary>Why the word may not be an extra word, or null when it may.</summary>
    public string? Refusal(string word)
    {
        string? blocked = BlockedStem(word);
        if (blocked != null)
            return blocked;
        if (!_dictionary.Contains(word))
            return "is not in the dictionary";
        if (_refused.Contains(word))
            return "was refused by a reader (not-extra.txt)";
        if (_frequency != null && !_pool.Contains(word) && _frequency.Count(word) < MinCount)
            return $"is neither a pool word nor used {MinCount} times in the frequency list";
        return null;
    }

    public bool Accepts(string word) => Refusal(word) == null;

    /// <summary>
    /// Why the word is blocked as an obscene, insulting or proper word in some inflection, or null. The
    /// allow-list keeps ordinary words that only look like such a stem with an ending (کسی, احمقانه).
    /// </summary>
    public string? BlockedStem(string word)
    {
        if (_allowed.Contains(word))
            return null;
        foreach (string stem in Stems(word))
        {
            if (_unfitStems.Contains(stem))
                return stem == word ? "is on the unfit list" : $"is an inflection of the unfit word \"{stem}\"";
            if (_nameStems.Contains(stem))
                return stem == word ? "is a name, place or brand" : $"is an inflection of the name \"{stem}\"";
        }
        return null;
    }

    /// <summary>The word itself and every stem it leaves when a verb prefix and up to three endings come off.</summary>
    public static IEnumerable<string> Stems(string word)
    {
        var seen = new HashSet<string>();
        var bases = new List<string> { word };
        foreach (string p in Prefixes)
            if (word.Length > p.Length + 1 && word.StartsWith(p, StringComparison.Ordinal))
                bases.Add(word[p.Length..]);
        foreach (string b in bases)
            foreach (string s in StripEndings(b, 3))
                if (seen.Add(s))
                    yield return s;
    }

    private static IEnumerable<string> StripEndings(string word, int depth)
    {
        yield return word;
        if (depth == 0)
            yield break;
        foreach (string s in Suffixes)
            if (word.Length > s.Length + 1 && word.EndsWith(s, StringComparison.Ordinal))
                foreach (string rest in StripEndings(word[..^s.Length], depth - 1))
                    yield return rest;
    }
}
