using System.Text;

namespace Zuldan.Content.Words;

/// <summary>Letter rules of the puzzles: which characters may appear on a wheel and how raw text is folded into them.</summary>
public static class PersianText
{
    /// <summary>The letters a wheel may carry: the Persian alphabet with آ as a letter of its own.</summary>
    public const string Letters = "اآبپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی";

    public const char ArabicYeh = '\u064A';
    public const char AlefMaksura = '\u0649';
    public const char ArabicKaf = '\u0643';
    public const char ZeroWidthNonJoiner = '\u200C';
    public const char ZeroWidthJoiner = '\u200D';
    public const char Tatweel = '\u0640';

    private static readonly HashSet<char> LetterSet = [.. Letters];

    public static bool IsLetter(char c) => LetterSet.Contains(c);

    public static bool IsDiacritic(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    /// <summary>
    /// Folds a raw word into the stored form: Arabic yeh and kaf become their Persian forms; joiners,
    /// direction marks, tatweel and diacritics are dropped.
    /// </summary>
    public static string Normalize(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            switch (c)
            {
                case ArabicYeh or AlefMaksura: sb.Append('ی'); break;
                case ArabicKaf: sb.Append('ک'); break;
                case ZeroWidthNonJoiner or ZeroWidthJoiner or Tatweel or '\u200E' or '\u200F' or '\uFEFF': break;
                default:
                    if (!IsDiacritic(c))
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>True when every character is a wheel letter.</summary>
    public static bool IsPlainWord(string word) => word.Length > 0 && word.All(IsLetter);

    /// <summary>
    /// Why a stored word is not in the standard letter forms, or null when it is. The reason names the
    /// first offending character.
    /// </summary>
    public static string? NonStandardReason(string word)
    {
        foreach (char c in word)
        {
            string? why = c switch
            {
                ArabicYeh or AlefMaksura => "Arabic yeh (use ی U+06CC)",
                ArabicKaf => "Arabic kaf (use ک U+06A9)",
                ZeroWidthNonJoiner => "zero-width non-joiner",
                ZeroWidthJoiner => "zero-width joiner",
                Tatweel => "tatweel",
                _ when IsDiacritic(c) => $"diacritic U+{(int)c:X4}",
                _ when char.IsWhiteSpace(c) => "white space",
                _ when !IsLetter(c) => $"character U+{(int)c:X4} is not a Persian letter",
                _ => null,
            };
            if (why != null)
                return why;
        }
        return null;
    }

    /// <summary>The word's letters in code order: two words with the same key are anagrams.</summary>
    public static string LetterKey(string word)
    {
        var chars = word.ToCharArray();
        Array.Sort(chars);
        return new string(chars);
    }

    /// <summary>True when <paramref name="word"/> can be formed from the wheel, each wheel letter used at most once.</summary>
    public static bool CanSpell(string word, string wheel)
    {
        if (word.Length > wheel.Length)
            return false;
        Span<char> left = stackalloc char[wheel.Length];
        wheel.AsSpan().CopyTo(left);
        int n = left.Length;
        foreach (char c in word)
        {
            int i = left[..n].IndexOf(c);
            if (i < 0)
                return false;
            left[i] = left[n - 1];
            n--;
        }
        return true;
    }

    /// <summary>Every distinct sub-multiset of the wheel letters with at least <paramref name="minLength"/> letters, as letter keys.</summary>
    public static IEnumerable<string> SubKeys(string wheel, int minLength)
    {
        string key = LetterKey(wheel);
        var seen = new HashSet<string>();
        int n = key.Length;
        for (int mask = 1; mask < 1 << n; mask++)
        {
            if (System.Numerics.BitOperations.PopCount((uint)mask) < minLength)
                continue;
            var sb = new StringBuilder(n);
            for (int i = 0; i < n; i++)
                if ((mask & (1 << i)) != 0)
                    sb.Append(key[i]);
            string sub = sb.ToString();
            if (seen.Add(sub))
                yield return sub;
        }
    }
}
