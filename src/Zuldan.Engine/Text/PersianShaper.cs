namespace Zuldan.Engine.Text;

/// <summary>Turns logical-order Persian and Arabic letters into their contextual presentation forms.</summary>
/// <remarks>
/// The result is still in logical order; <see cref="PersianBidi"/> puts it into drawing order.
/// Harakat and other marks are kept right after their letter. ZWNJ and ZWJ are consumed: they
/// decide the joining and then leave the string, since the forms already say how letters connect
/// and a font atlas has no glyph for them.
/// </remarks>
public static class PersianShaper
{
    /// <summary>Shapes the letters of a logical-order string (digits and everything else unchanged).</summary>
    public static string Shape(string logical) => Apply(logical, shape: true, persianDigits: false);

    /// <summary>Writes Western (0–9) and Arabic-Indic (٠–٩) digits as Persian digits (۰–۹).</summary>
    public static string ToPersianDigits(string text) => Apply(text, shape: false, persianDigits: true);

    /// <summary>The Persian digit for a Western or Arabic-Indic digit; any other character unchanged.</summary>
    public static char ToPersianDigit(char c) => c switch
    {
        >= '0' and <= '9' => (char)('\u06F0' + (c - '0')),
        >= '\u0660' and <= '\u0669' => (char)('\u06F0' + (c - '\u0660')),
        _ => c,
    };

    private static string Apply(string? text, bool shape, bool persianDigits)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var buffer = new char[text.Length];
        int length = Shape(text, buffer, persianDigits, shape);
        return new string(buffer, 0, length);
    }

    /// <summary>
    /// Shapes <paramref name="source"/> into <paramref name="destination"/> (at least as long as the
    /// source; the output never grows) and returns the number of characters written.
    /// </summary>
    internal static int Shape(ReadOnlySpan<char> source, Span<char> destination, bool persianDigits, bool shape = true)
    {
        int written = 0;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (char.IsSurrogate(c))
            {
                // A pair passes through whole; half of one cannot be drawn and must not pair up
                // with another stray half once the line is reordered.
                bool paired = char.IsHighSurrogate(c) ? i + 1 < source.Length && char.IsLowSurrogate(source[i + 1])
                    : i > 0 && char.IsHighSurrogate(source[i - 1]);
                destination[written++] = paired ? c : '\uFFFD';
                continue;
            }
            if (!shape)
            {
                destination[written++] = persianDigits ? ToPersianDigit(c) : c;
                continue;
            }

            Joining joining = ArabicLetters.JoiningOf(c);
            if (c == ArabicLetters.Zwnj || c == ArabicLetters.Zwj) continue;
            if (joining != Joining.Dual && joining != Joining.Right)
            {
                // Hamza joins nothing but still has its presentation form.
                if (ArabicLetters.HasForms(c)) destination[written++] = ArabicLetters.Form(c, 0);
                else destination[written++] = persianDigits ? ToPersianDigit(c) : c;
                continue;
            }

            bool joinsBefore = JoinsTowardNext(source, PreviousSolid(source, i));

            if (c == ArabicLetters.Lam)
            {
                int next = NextSolid(source, i);
                char ligature = next >= 0 ? ArabicLetters.LamAlef(source[next], joinsBefore) : '\0';
                if (ligature != '\0')
                {
                    // The lam's own marks follow the ligature; the alef's marks come next in the loop.
                    destination[written++] = ligature;
                    for (int m = i + 1; m < next; m++) destination[written++] = source[m];
                    i = next;
                    continue;
                }
            }

            bool joinsAfter = joining == Joining.Dual && JoinsTowardPrevious(source, NextSolid(source, i));
            int form = (joinsBefore, joinsAfter) switch
            {
                (false, false) => 0,
                (true, false) => 1,
                (false, true) => 2,
                _ => 3,
            };
            destination[written++] = ArabicLetters.Form(c, form);
        }
        return written;
    }

    // Nearest neighbour that is not transparent to joining, or -1.
    private static int PreviousSolid(ReadOnlySpan<char> s, int i)
    {
        for (int j = i - 1; j >= 0; j--)
            if (ArabicLetters.JoiningOf(s[j]) != Joining.Transparent) return j;
        return -1;
    }

    private static int NextSolid(ReadOnlySpan<char> s, int i)
    {
        for (int j = i + 1; j < s.Length; j++)
            if (ArabicLetters.JoiningOf(s[j]) != Joining.Transparent) return j;
        return -1;
    }

    // Whether the character at j reaches out to the character after it.
    private static bool JoinsTowardNext(ReadOnlySpan<char> s, int j)
    {
        if (j < 0) return false;
        Joining joining = ArabicLetters.JoiningOf(s[j]);
        return joining == Joining.Dual || joining == Joining.Causing;
    }

    // Whether the character at j accepts a join from the character before it.
    private static bool JoinsTowardPrevious(ReadOnlySpan<char> s, int j)
    {
        if (j < 0) return false;
        Joining joining = ArabicLetters.JoiningOf(s[j]);
        return joining == Joining.Dual || joining == Joining.Right || joining == Joining.Causing;
    }
}
