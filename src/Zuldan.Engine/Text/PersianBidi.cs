using System.Buffers;

namespace Zuldan.Engine.Text;

/// <summary>Puts one line of logical-order text into left-to-right drawing order.</summary>
/// <remarks>
/// The Unicode bidirectional algorithm for a single paragraph, with embedding and isolate
/// controls ignored: weak types (numbers and their separators), bracket pairs, neutrals between
/// runs, levels, then per line the trailing-whitespace reset, reversal, and mirroring of brackets
/// and quotes in right-to-left runs.
/// A combining mark stays right after its letter in the visual string, so a renderer can place it
/// over the glyph it has just drawn. Invisible controls (directional marks, embeddings, other
/// format and control characters) take part in the analysis and are then left out.
/// </remarks>
public static class PersianBidi
{
    /// <summary>True unless the first strong character is left-to-right (text with no letters reads right to left).</summary>
    public static bool IsRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            switch (BidiChars.Of(c))
            {
                case BidiClass.L: return false;
                case BidiClass.R:
                case BidiClass.AL: return true;
            }
        }
        return true;
    }

    /// <summary>Reorders a line into drawing order, taking the direction from its first strong character.</summary>
    public static string ToVisual(string logical) => ToVisual(logical, IsRightToLeft(logical));

    /// <summary>Reorders a line into drawing order in the given paragraph direction.</summary>
    public static string ToVisual(string logical, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(logical)) return string.Empty;
        int n = logical.Length;
        byte[] levels = ArrayPool<byte>.Shared.Rent(n);
        char[] output = ArrayPool<char>.Shared.Rent(n);
        try
        {
            ResolveLevels(logical, rightToLeft, levels);
            int written = ReorderLine(logical, levels, rightToLeft, output);
            return new string(output, 0, written);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(levels);
            ArrayPool<char>.Shared.Return(output);
        }
    }

    /// <summary>Resolves the embedding level of every character of one paragraph.</summary>
    internal static void ResolveLevels(ReadOnlySpan<char> text, bool rightToLeft, Span<byte> levels)
    {
        int n = text.Length;
        if (n == 0) return;
        byte paragraph = rightToLeft ? (byte)1 : (byte)0;
        BidiClass edge = rightToLeft ? BidiClass.R : BidiClass.L;

        // Boundary-neutral characters drop out of the analysis; the rules run on the rest.
        BidiClass[] typesArray = ArrayPool<BidiClass>.Shared.Rent(n);
        int[] indexArray = ArrayPool<int>.Shared.Rent(n);
        try
        {
            Span<BidiClass> t = typesArray;
            Span<int> index = indexArray;
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                BidiClass type = BidiChars.Of(text[i]);
                if (type == BidiClass.BN) continue;
                t[m] = type;
                index[m] = i;
                m++;
            }
            t = t[..m];

            ResolveWeak(t, edge);
            ResolveBrackets(text, t, index[..m], edge);
            ResolveNeutral(t, edge);

            levels[..n].Fill(paragraph);
            for (int k = 0; k < m; k++)
            {
                BidiClass type = t[k];
                byte level = paragraph;
                if (paragraph == 0)
                {
                    if (type == BidiClass.R) level = 1;
                    else if (type == BidiClass.AN || type == BidiClass.EN) level = 2;
                }
                else if (type == BidiClass.L || type == BidiClass.EN || type == BidiClass.AN)
                {
                    level = 2;
                }
                levels[index[k]] = level;
            }
        }
        finally
        {
            ArrayPool<BidiClass>.Shared.Return(typesArray);
            ArrayPool<int>.Shared.Return(indexArray);
        }
    }

    private static void ResolveWeak(Span<BidiClass> t, BidiClass edge)
    {
        int m = t.Length;

        // A mark takes the type of what it sits on.
        for (int k = 0; k < m; k++)
            if (t[k] == BidiClass.NSM) t[k] = k == 0 ? edge : t[k - 1];

        // Digits inside Arabic-script text are Arabic numbers; Arabic letters are then plain right-to-left.
        BidiClass strong = edge;
        for (int k = 0; k < m; k++)
        {
            BidiClass type = t[k];
            if (type == BidiClass.L || type == BidiClass.R || type == BidiClass.AL) strong = type;
            else if (type == BidiClass.EN && strong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        for (int k = 0; k < m; k++)
            if (t[k] == BidiClass.AL) t[k] = BidiClass.R;

        // One separator between two numbers of a kind joins them: 1,250  3.5  12:30  1404/10/02.
        for (int k = 1; k < m - 1; k++)
        {
            BidiClass before = t[k - 1], after = t[k + 1];
            if (t[k] == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && before == after && (before == BidiClass.EN || before == BidiClass.AN)) t[k] = before;
        }

        // Terminators such as % and $ next to a European number belong to it.
        for (int k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            int end = k;
            while (end < m && t[end] == BidiClass.ET) end++;
            bool touches = (k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN);
            if (touches) t[k..end].Fill(BidiClass.EN);
            k = end - 1;
        }

        for (int k = 0; k < m; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;

        // European numbers in left-to-right text simply read left to right.
        strong = edge;
        for (int k = 0; k < m; k++)
        {
            BidiClass type = t[k];
            if (type == BidiClass.L || type == BidiClass.R) strong = type;
            else if (type == BidiClass.EN && strong == BidiClass.L) t[k] = BidiClass.L;
        }
    }

    /// <summary>
    /// Gives both brackets of a pair one direction, so "f(x)" inside Persian text or "(سلام)" inside
    /// English stays whole: the direction found inside the pair, preferring the paragraph's; when only
    /// the other direction is inside, the pair follows the text before it.
    /// </summary>
    private static void ResolveBrackets(ReadOnlySpan<char> text, Span<BidiClass> t, ReadOnlySpan<int> index, BidiClass edge)
    {
        const int MaxDepth = 63;
        int m = t.Length;
        Span<int> stack = stackalloc int[MaxDepth];
        int depth = 0, pairs = 0;
        int[]? opens = null, closes = null;
        try
        {
            for (int k = 0; k < m; k++)
            {
                if (t[k] != BidiClass.ON) continue;
                char c = text[index[k]];
                if (IsOpeningBracket(c))
                {
                    if (depth == MaxDepth) break; // nesting this deep: leave the remaining brackets alone
                    stack[depth++] = k;
                    continue;
                }
                if (!IsClosingBracket(c)) continue;
                for (int d = depth - 1; d >= 0; d--)
                {
                    if (BidiChars.Mirror(text[index[stack[d]]]) != c) continue;
                    opens ??= ArrayPool<int>.Shared.Rent(m);
                    closes ??= ArrayPool<int>.Shared.Rent(m);
                    opens[pairs] = stack[d];
                    closes[pairs] = k;
                    pairs++;
                    depth = d;
                    break;
                }
            }
            if (pairs == 0) return;

            Array.Sort(opens!, closes!, 0, pairs);
            for (int p = 0; p < pairs; p++)
            {
                int open = opens![p], close = closes![p];
                bool sameInside = false, oppositeInside = false;
                for (int k = open + 1; k < close; k++)
                {
                    BidiClass type = t[k];
                    if (type is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B) continue;
                    if (StrongSide(type) == edge) { sameInside = true; break; }
                    oppositeInside = true;
                }
                BidiClass resolved;
                if (sameInside) resolved = edge;
                else if (oppositeInside) resolved = Before(t, open, edge) == edge ? edge : Opposite(edge);
                else continue;
                t[open] = resolved;
                t[close] = resolved;
            }
        }
        finally
        {
            if (opens != null) ArrayPool<int>.Shared.Return(opens);
            if (closes != null) ArrayPool<int>.Shared.Return(closes);
        }
    }

    private static BidiClass Before(ReadOnlySpan<BidiClass> t, int k, BidiClass edge)
    {
        for (int j = k - 1; j >= 0; j--)
            if (t[j] is not (BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B)) return StrongSide(t[j]);
        return edge;
    }

    private static BidiClass Opposite(BidiClass direction) => direction == BidiClass.L ? BidiClass.R : BidiClass.L;

    private static bool IsOpeningBracket(char c) => c is '(' or '[' or '{' or '\u2045';

    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '\u2046';

    private static void ResolveNeutral(Span<BidiClass> t, BidiClass edge)
    {
        int m = t.Length;
        for (int k = 0; k < m; k++)
        {
            if (!IsNeutral(t[k])) continue;
            int end = k;
            while (end < m && IsNeutral(t[end])) end++;
            BidiClass before = k == 0 ? edge : StrongSide(t[k - 1]);
            BidiClass after = end == m ? edge : StrongSide(t[end]);
            // Between runs of one direction a neutral follows them; otherwise it takes the paragraph's.
            t[k..end].Fill(before == after ? before : edge);
            k = end - 1;
        }
    }

    private static bool IsNeutral(BidiClass type) =>
        type is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B;

    // Numbers count as right-to-left when resolving the neutrals around them.
    private static BidiClass StrongSide(BidiClass type) => type == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>
    /// Writes one line of a paragraph, given the levels resolved for that paragraph, into drawing
    /// order and returns the number of characters written (never more than the line's length).
    /// </summary>
    internal static int ReorderLine(ReadOnlySpan<char> line, ReadOnlySpan<byte> lineLevels, bool rightToLeft, Span<char> destination)
    {
        int n = line.Length;
        if (n == 0) return 0;
        byte paragraph = rightToLeft ? (byte)1 : (byte)0;

        int[] startsArray = ArrayPool<int>.Shared.Rent(n);
        int[] endsArray = ArrayPool<int>.Shared.Rent(n);
        byte[] levelsArray = ArrayPool<byte>.Shared.Rent(n);
        try
        {
            Span<int> starts = startsArray;
            Span<int> ends = endsArray;
            Span<byte> levels = levelsArray;
            lineLevels[..n].CopyTo(levels);

            // Whitespace at the end of the line, and before a tab, sits at the paragraph's level.
            bool trailing = true;
            for (int i = n - 1; i >= 0; i--)
            {
                char c = line[i];
                BidiClass type = BidiChars.Of(c);
                if (type is BidiClass.S or BidiClass.B)
                {
                    levels[i] = paragraph;
                    trailing = true;
                }
                else if (type == BidiClass.WS || BidiChars.IsInvisible(c, type))
                {
                    if (trailing) levels[i] = paragraph;
                }
                else
                {
                    trailing = false;
                }
            }

            // A unit is a character with the marks after it (or a surrogate pair): it moves as one
            // piece. Invisible characters ride along with the unit before them and are skipped on output.
            int units = 0;
            for (int i = 0; i < n; i++)
            {
                char c = line[i];
                BidiClass type = BidiChars.Of(c);
                bool attaches = i > 0 && (type == BidiClass.NSM || BidiChars.IsInvisible(c, type)
                    || (char.IsLowSurrogate(c) && char.IsHighSurrogate(line[i - 1])));
                if (attaches) continue;
                if (units > 0) ends[units - 1] = i;
                starts[units] = i;
                levels[units] = levels[i]; // units never outrun characters, so this packs in place
                units++;
            }
            ends[units - 1] = n;

            byte highest = 0, lowestOdd = byte.MaxValue;
            for (int u = 0; u < units; u++)
            {
                byte level = levels[u];
                if (level > highest) highest = level;
                if ((level & 1) == 1 && level < lowestOdd) lowestOdd = level;
            }

            // From the highest level down to the lowest odd one, reverse every run at or above it.
            for (int level = highest; level >= lowestOdd && level > 0; level--)
            {
                for (int u = 0; u < units; u++)
                {
                    if (levels[u] < level) continue;
                    int runEnd = u;
                    while (runEnd < units && levels[runEnd] >= level) runEnd++;
                    starts[u..runEnd].Reverse();
                    ends[u..runEnd].Reverse();
                    levels[u..runEnd].Reverse();
                    u = runEnd;
                }
            }

            int written = 0;
            for (int u = 0; u < units; u++)
            {
                bool mirrored = (levels[u] & 1) == 1;
                for (int i = starts[u]; i < ends[u]; i++)
                {
                    char c = line[i];
                    if (BidiChars.IsInvisible(c, BidiChars.Of(c))) continue;
                    destination[written++] = mirrored ? BidiChars.Mirror(c) : c;
                }
            }
            return written;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(startsArray);
            ArrayPool<int>.Shared.Return(endsArray);
            ArrayPool<byte>.Shared.Return(levelsArray);
        }
    }
}
