namespace Zuldan.Content.Words;

/// <summary>
/// One spelling for meanings: words with a hamza in their standard form are written in that form (an
/// answer keeps its plain wheel letters and its meaning names the standard form), and the ezafe after a
/// silent he is ه‌ی, never هٔ or ۀ.
/// </summary>
public sealed class SpellingPolicy(IReadOnlyDictionary<string, string> standardOf)
{
    public const string Ezafe = "ه\u200Cی";

    public static SpellingPolicy None { get; } = new(new Dictionary<string, string>());

    public IReadOnlyDictionary<string, string> StandardOf { get; } = standardOf;

    public static SpellingPolicy Load(string path)
    {
        var map = new Dictionary<string, string>();
        if (!File.Exists(path))
            return new SpellingPolicy(map);
        foreach (var (line, text) in LineReader.ReadEntries(path))
        {
            string[] parts = text.Split('\t');
            if (parts.Length != 2 || parts[0].Trim().Length == 0 || parts[1].Trim().Length == 0)
                throw new ContentError(path, line, "expected the plain form, a tab and the standard form");
            string plain = parts[0].Trim();
            if (PersianText.NonStandardReason(plain) is string why)
                throw new ContentError(path, line, $"\"{plain}\": {why}");
            if (!map.TryAdd(plain, parts[1].Trim()))
                throw new ContentError(path, line, $"\"{plain}\" is listed twice");
        }
        return new SpellingPolicy(map);
    }

    /// <summary>Why the meaning of <paramref name="answer"/> breaks the policy, one reason per fault.</summary>
    public IEnumerable<string> Faults(string answer, string body)
    {
        if (body.Contains("ه\u0654", StringComparison.Ordinal) || body.Contains('\u06C0'))
            yield return $"meaning of \"{answer}\" writes the ezafe as هٔ (use {Ezafe})";
        foreach (string word in Words(body))
            if (StandardOf.TryGetValue(word, out string? standard))
                yield return $"meaning of \"{answer}\" writes \"{word}\" (write \"{standard}\")";
        if (StandardOf.TryGetValue(answer, out string? own) && !body.Contains(own, StringComparison.Ordinal))
            yield return $"meaning of \"{answer}\" does not name its standard spelling \"{own}\"";
    }

    // Runs of letters; a zero-width non-joiner ends one, so "سوال‌ها" is checked as "سوال".
    private static IEnumerable<string> Words(string text)
    {
        int start = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            bool inWord = i < text.Length && (char.IsLetter(text[i]) || PersianText.IsDiacritic(text[i]));
            if (inWord && start < 0)
                start = i;
            else if (!inWord && start >= 0)
            {
                yield return text[start..i];
                start = -1;
            }
        }
    }
}
