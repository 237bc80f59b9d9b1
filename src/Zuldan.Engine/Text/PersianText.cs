using System.Buffers;

namespace Zuldan.Engine.Text;

/// <summary>Prepares logical-order Persian text for a renderer that draws glyphs left to right.</summary>
public static class PersianText
{
    // Labels ask for the same strings every frame; this keeps their fixed form.
    private static readonly ShapedTextCache Cache = new();

    /// <summary>
    /// Shapes letters, writes Persian digits (unless <paramref name="persianDigits"/> is false) and
    /// puts the text into drawing order. Cached; line feeds separate paragraphs that keep their order.
    /// </summary>
    public static string Fix(string logical, bool persianDigits = true) => Cache.Fix(logical, persianDigits);

    /// <summary>
    /// Code points a font atlas needs for Persian text after the fix: the Arabic block (digits, marks,
    /// punctuation, letters without forms), every presentation form we write, and U+FFFD. Latin is
    /// left to the caller.
    /// </summary>
    public static int[] ArabicScriptCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 0x0600; c <= 0x06FF; c++) codepoints.Add(c);
        codepoints.AddRange(ArabicLetters.AllForms());
        codepoints.Add(0xFFFD);
        return [.. codepoints];
    }

    /// <summary>
    /// The letter a presentation form written by the shaper stands for ('\0' for other characters), so a
    /// renderer whose font lacks the form can draw the letter itself rather than nothing.
    /// </summary>
    public static char LetterOfForm(char form) => ArabicLetters.LetterOf(form);

    /// <summary>
    /// Whether a paragraph of interface text reads right to left (a renderer right-aligns its rows): the
    /// game's text is Persian, so any Persian letter makes the paragraph right to left, even when it starts
    /// with a Latin word or a number; only text without one (an id, a Latin name) reads left to right.
    /// </summary>
    public static bool IsRightToLeft(string logical) => ParagraphIsRightToLeft(logical);

    internal static bool ParagraphIsRightToLeft(ReadOnlySpan<char> paragraph)
    {
        var latin = false;
        foreach (char c in paragraph)
        {
            switch (BidiChars.Of(c))
            {
                case BidiClass.R:
                case BidiClass.AL: return true;
                case BidiClass.L: latin = true; break;
            }
        }
        return !latin;
    }

    /// <summary>
    /// Wraps text into rows no wider than <paramref name="maxWidth"/> and returns them top to bottom,
    /// each in drawing order. Paragraphs split at line feeds; rows break at spaces, and a word wider
    /// than a row is broken between letters. Blank paragraphs produce no row.
    /// </summary>
    public static IReadOnlyList<string> Layout(string logical, float maxWidth, Func<string, float> measureVisual, bool persianDigits = true)
    {
        ArgumentNullException.ThrowIfNull(measureVisual);
        var rows = new List<string>();
        if (string.IsNullOrEmpty(logical)) return rows;

        int n = logical.Length;
        char[] shapedArray = ArrayPool<char>.Shared.Rent(n);
        byte[] levelsArray = ArrayPool<byte>.Shared.Rent(n);
        char[] visualArray = ArrayPool<char>.Shared.Rent(n);
        try
        {
            // Shaping the whole text first keeps every letter's form as it is in its word, wherever
            // the row ends; the shaper passes line feeds and spaces through untouched.
            int length = PersianShaper.Shape(logical, shapedArray, persianDigits);
            var wrapper = new RowWrapper(shapedArray, levelsArray, visualArray, maxWidth, measureVisual, rows);
            int start = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && shapedArray[i] != '\n') continue;
                wrapper.Paragraph(start, i);
                start = i + 1;
            }
            return rows;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(shapedArray);
            ArrayPool<byte>.Shared.Return(levelsArray);
            ArrayPool<char>.Shared.Return(visualArray);
        }
    }

    /// <summary>The uncached fix: shape, digits, then each paragraph into drawing order.</summary>
    internal static string FixUncached(string logical, bool persianDigits)
    {
        if (string.IsNullOrEmpty(logical)) return string.Empty;
        int n = logical.Length;
        char[] shapedArray = ArrayPool<char>.Shared.Rent(n);
        byte[] levelsArray = ArrayPool<byte>.Shared.Rent(n);
        char[] outputArray = ArrayPool<char>.Shared.Rent(n);
        try
        {
            int length = PersianShaper.Shape(logical, shapedArray, persianDigits);
            ReadOnlySpan<char> shaped = shapedArray.AsSpan(0, length);
            int written = 0, start = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && shaped[i] != '\n') continue;
                ReadOnlySpan<char> paragraph = shaped[start..i];
                bool rtl = ParagraphIsRightToLeft(paragraph);
                PersianBidi.ResolveLevels(paragraph, rtl, levelsArray);
                written += PersianBidi.ReorderLine(paragraph, levelsArray, rtl, outputArray.AsSpan(written));
                if (i < length) outputArray[written++] = '\n';
                start = i + 1;
            }
            return new string(outputArray, 0, written);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(shapedArray);
            ArrayPool<byte>.Shared.Return(levelsArray);
            ArrayPool<char>.Shared.Return(outputArray);
        }
    }

    /// <summary>Greedy wrapping of shaped paragraphs, in logical order, measuring each row as drawn.</summary>
    private sealed class RowWrapper(char[] shaped, byte[] levels, char[] visual, float maxWidth,
        Func<string, float> measure, List<string> rows)
    {
        private readonly bool _unbounded = float.IsNaN(maxWidth) || float.IsPositiveInfinity(maxWidth);
        private readonly List<int> _wordEnds = [];
        private bool _rtl;

        public void Paragraph(int start, int end)
        {
            // Spaces at the end of a paragraph would only push a right-aligned row off its edge.
            while (end > start && (IsBreakSpace(shaped[end - 1]) || shaped[end - 1] == '\r')) end--;
            if (start >= end) return;
            var text = new ReadOnlySpan<char>(shaped, start, end - start);
            _rtl = ParagraphIsRightToLeft(text);
            PersianBidi.ResolveLevels(text, _rtl, levels.AsSpan(start));
            if (_unbounded)
            {
                rows.Add(Visual(start, end));
                return;
            }

            // Candidate row ends: the end of every word, and the end of the paragraph.
            _wordEnds.Clear();
            for (int i = start + 1; i < end; i++)
                if (IsBreakSpace(shaped[i]) && !IsBreakSpace(shaped[i - 1])) _wordEnds.Add(i);
            _wordEnds.Add(end);

            int pos = start, next = 0;
            while (pos < end)
            {
                while (next < _wordEnds.Count && _wordEnds[next] <= pos) next++;
                // Grow the row letter by letter up to the first word's end; only a first word that
                // fits whole lets the row take further words. Probing the word this way keeps a
                // huge word from being measured whole for every row.
                int firstEnd = _wordEnds[next];
                int rowEnd = FittingPrefix(pos, firstEnd);
                if (rowEnd == firstEnd) rowEnd = _wordEnds[LastFitting(pos, next)];
                else if (rowEnd == pos) rowEnd = NextCluster(pos, firstEnd); // not even one letter fits
                rows.Add(Visual(pos, rowEnd));
                pos = rowEnd;
                while (pos < end && IsBreakSpace(shaped[pos])) pos++;
            }
        }

        // Index into _wordEnds of the longest row from pos that fits, given that the one ending at
        // _wordEnds[good] does. Gallops then bisects, so long texts cost a few measurements per row.
        private int LastFitting(int pos, int good)
        {
            int step = 1, bad = _wordEnds.Count;
            while (good + step < bad)
            {
                if (Fits(pos, _wordEnds[good + step])) { good += step; step *= 2; }
                else { bad = good + step; break; }
            }
            while (bad - good > 1)
            {
                int mid = good + (bad - good) / 2;
                if (Fits(pos, _wordEnds[mid])) good = mid; else bad = mid;
            }
            return good;
        }

        // End of the longest run of whole letters (each with its marks) from pos up to limit that
        // fits; pos itself when not even one does.
        private int FittingPrefix(int pos, int limit)
        {
            int good = pos, bad = -1, step = 1;
            while (good < limit)
            {
                int probe = good;
                for (int s = 0; s < step && probe < limit; s++) probe = NextCluster(probe, limit);
                if (Fits(pos, probe)) { good = probe; step *= 2; }
                else { bad = probe; break; }
            }
            if (bad < 0) return good;
            while (true)
            {
                int count = 0;
                for (int i = good; i < bad; i = NextCluster(i, bad)) count++;
                if (count <= 1) return good;
                int mid = good;
                for (int s = 0; s < count / 2; s++) mid = NextCluster(mid, bad);
                if (Fits(pos, mid)) good = mid; else bad = mid;
            }
        }

        private int NextCluster(int i, int limit)
        {
            i++;
            while (i < limit)
            {
                char c = shaped[i];
                bool attaches = BidiChars.Of(c) == BidiClass.NSM
                    || (char.IsLowSurrogate(c) && char.IsHighSurrogate(shaped[i - 1]));
                if (!attaches) break;
                i++;
            }
            return i;
        }

        private bool Fits(int start, int end) => measure(Visual(start, end)) <= maxWidth;

        private string Visual(int start, int end)
        {
            int written = PersianBidi.ReorderLine(
                new ReadOnlySpan<char>(shaped, start, end - start),
                new ReadOnlySpan<byte>(levels, start, end - start),
                _rtl, visual);
            return new string(visual, 0, written);
        }

        private static bool IsBreakSpace(char c) => c == ' ' || c == '\t';
    }
}
