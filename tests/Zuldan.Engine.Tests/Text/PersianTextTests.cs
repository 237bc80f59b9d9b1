/*
 * Tests the path from logical text to what is drawn: PersianText.Fix shapes, converts digits and
 * reorders, and Layout also wraps the result into rows from top to bottom. Layout measures through
 * a function the caller passes in, here ten units per character, so a width of 100 means ten
 * characters. Several expectations are themselves built with Fix, and the literal code points in
 * the first theory are what anchors them. The later tests cover the cache, the list of glyphs for
 * the atlas, and damaged or random input.
 */
using Zuldan.Engine.Text;
using static Zuldan.Engine.Tests.Text.PersianShaperTests;

namespace Zuldan.Engine.Tests.Text;

public class PersianTextTests
{
    // Every character is ten units wide, as in a monospaced font.
    private static float TenPerChar(string visual) => visual.Length * 10f;

    [Theory]
    // سطح: seen initial, tah medial, hah final; the number stays left to right, in Persian digits.
    [InlineData("سطح 12", true, "\u06F1\u06F2 \uFEA2\uFEC4\uFEB3")]
    [InlineData("سطح 12", false, "12 \uFEA2\uFEC4\uFEB3")]
    [InlineData("سطح ١٢", true, "\u06F1\u06F2 \uFEA2\uFEC4\uFEB3")]
    // شما ۲۵۰ سکه دارید
    [InlineData("شما 250 سکه دارید", true,
        "\uFEAA\uFBFE\uFEAD\uFE8D\uFEA9 \uFEEA\uFB91\uFEB3 \u06F2\u06F5\u06F0 \uFE8E\uFEE4\uFEB7")]
    // نسخه Zuldan ۲: the Latin run and its number keep their order on the left.
    [InlineData("نسخه Zuldan 2", true, "Zuldan \u06F2 \uFEEA\uFEA8\uFEB4\uFEE7")]
    [InlineData("کِتاب", true, "\uFE8F\uFE8E\uFE98\uFB90\u0650")]
    [InlineData("سلام", true, "\uFEE1\uFEFC\uFEB3")]
    [InlineData("می\u200Cخواهم", true, "\uFEE2\uFEEB\uFE8D\uFEEE\uFEA7\uFBFD\uFEE3")]
    [InlineData("Player 12", true, "Player \u06F1\u06F2")]
    [InlineData("id 1234", false, "id 1234")]
    public void Fix_shapes_converts_digits_and_orders_for_drawing(string logical, bool persianDigits, string expected)
    {
        // Comparing as hex lists makes a failure readable, since marks and right-to-left text are
        // hard to tell apart when printed.
        Assert.Equal(Hex(expected), Hex(PersianText.Fix(logical, persianDigits)));
    }

    [Theory]
    [InlineData("Zuldan یک بازی است", true)]    // starts with a Latin word, still a Persian paragraph
    [InlineData("2 Zuldan است", true)]          // starts with a number and a Latin word
    [InlineData("۳ کلمه", true)]
    [InlineData("Zuldan 2", false)]             // no Persian letter at all
    [InlineData("۱۲۳", true)]
    public void Interface_text_with_a_persian_letter_is_a_right_to_left_paragraph(string logical, bool rightToLeft)
    {
        // One Persian letter anywhere is enough, and Persian digits count without a letter.
        // PersianBidi.IsRightToLeft differs here: it answers false for a line that starts with a
        // Latin word.
        Assert.Equal(rightToLeft, PersianText.IsRightToLeft(logical));
    }

    [Fact]
    public void A_persian_line_that_starts_with_a_latin_word_is_drawn_right_to_left()
    {
        // In drawing order the start of a right-to-left line is its right end, so the leading
        // Latin word comes last in the string.
        Assert.Equal(PersianText.Fix("است") + " Zuldan", PersianText.Fix("Zuldan است"));
        var rows = PersianText.Layout("Zuldan این بازی است", 1000, s => s.Length * 10f);
        Assert.Equal(PersianText.Fix("Zuldan این بازی است"), Assert.Single(rows));
        Assert.EndsWith("Zuldan", rows[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Fix_keeps_paragraphs_in_reading_order_each_in_its_own_direction()
    {
        // A carriage return and line feed make one break, and the empty paragraph keeps its place.
        // "Level 2" has no Persian letter, so it runs left to right between its neighbours.
        string expected = PersianText.Fix("سلام") + "\n" + PersianText.Fix("Level 2") + "\n\n" + PersianText.Fix("دنیا");
        Assert.Equal(expected, PersianText.Fix("سلام\r\nLevel 2\n\nدنیا"));
    }

    [Fact]
    public void Layout_wraps_in_reading_order_with_the_start_of_the_sentence_on_top()
    {
        // Rows fill greedily up to ten characters. "این یک" has six, and a space plus "جمله" would
        // make eleven. "باید شکسته" has exactly ten, so a row may be as wide as the limit.
        var rows = PersianText.Layout("این یک جمله بلند است که باید شکسته شود", 100, TenPerChar);

        Assert.Equal(
            [
                PersianText.Fix("این یک"),
                PersianText.Fix("جمله بلند"),
                PersianText.Fix("است که"),
                PersianText.Fix("باید شکسته"),
                PersianText.Fix("شود"),
            ],
            rows);
        Assert.All(rows, row => Assert.True(TenPerChar(row) <= 100));
    }

    [Fact]
    public void Layout_keeps_every_row_in_the_paragraph_direction()
    {
        // The second row starts with a Latin word but still reads right to left.
        var rows = PersianText.Layout("این بازی Zuldan 2 است", 120, TenPerChar);

        // The limit is twelve characters. The first two words take eight and the Latin word would
        // make fifteen, so it moves down, where "Zuldan 2 است" fills exactly twelve.
        Assert.Equal(2, rows.Count);
        Assert.Equal(PersianText.Fix("این بازی"), rows[0]);
        Assert.Equal(Hex("\uFE96\uFEB3\uFE8D Zuldan \u06F2"), Hex(rows[1]));
    }

    [Fact]
    public void Layout_breaks_a_word_too_long_for_a_row_between_letters_keeping_its_forms()
    {
        // Twelve letters at five per row give rows of 5, 5 and 2. Rows are in drawing order, so
        // the word's initial form ends the first row and its final form begins the last.
        var rows = PersianText.Layout(new string('ب', 12), 50, TenPerChar);

        // Forms come from the whole word: the cut does not turn its letters into finals or initials.
        Assert.Equal(
            [
                "\uFE92\uFE92\uFE92\uFE92\uFE91",
                "\uFE92\uFE92\uFE92\uFE92\uFE92",
                "\uFE90\uFE92",
            ],
            rows);
    }

    [Fact]
    public void Layout_never_separates_a_mark_from_its_letter()
    {
        // Three characters fit a row, but a letter and its mark take two, so filling the row would
        // cut the second pair apart. The break has to come before that pair.
        var rows = PersianText.Layout("بَبَبَبَ", 30, TenPerChar);

        Assert.All(rows, row => Assert.NotEqual('\u064E', row[0]));
        // Nothing is lost or added at the breaks: four letters and four marks make eight
        // characters.
        Assert.Equal("بَبَبَبَ".Length, rows.Sum(r => r.Length));
    }

    [Fact]
    public void Layout_measures_what_is_drawn()
    {
        var measured = new List<string>();
        PersianText.Layout("می\u200Cخواهم سلام 12", 1000, v => { measured.Add(v); return TenPerChar(v); });

        // No joiners, lam-alef as one glyph, Persian digits: exactly what the renderer will draw.
        Assert.Contains(PersianText.Fix("می\u200Cخواهم سلام 12"), measured);
        Assert.All(measured, v => Assert.DoesNotContain('\u200C', v));
    }

    /// <summary>
    /// Unlike Fix, Layout gives empty or blank paragraphs no row. Trailing spaces are dropped and
    /// leading ones kept. At a width of 50, "یک دو" fits with exactly five characters and "سه"
    /// moves to the next row.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("\n\n", new string[0])]
    [InlineData("سلام", new[] { "سلام" })]
    [InlineData("سلام\nدنیا", new[] { "سلام", "دنیا" })]
    [InlineData("سلام\n\nدنیا\n", new[] { "سلام", "دنیا" })]
    [InlineData("سلام  \r\n   \r\n  دو", new[] { "سلام", "  دو" })]
    [InlineData("یک دو سه\nچهار", new[] { "یک دو", "سه", "چهار" })]
    public void Layout_splits_paragraphs_at_line_feeds(string logical, string[] logicalRows)
    {
        var expected = new List<string>();
        foreach (string row in logicalRows) expected.Add(PersianText.Fix(row));
        Assert.Equal(expected, PersianText.Layout(logical, 50, TenPerChar));
    }

    /// <summary>
    /// NaN and positive infinity mean no limit, whereas negative infinity belongs with zero and
    /// negative widths, which leave no room.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Layout_without_a_usable_width_does_not_wrap(float width)
    {
        Assert.Equal([PersianText.Fix("یک دو سه")], PersianText.Layout("یک دو سه", width, TenPerChar));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NegativeInfinity)]
    public void Layout_with_no_room_puts_one_letter_per_row(float width)
    {
        var rows = PersianText.Layout("یک دو", width, TenPerChar);
        // Four letters give four rows, so the space between the words does not take one. A letter
        // is placed even when it is wider than the row, or the layout could not advance.
        Assert.Equal(4, rows.Count);
        Assert.All(rows, row => Assert.Single(row));
    }

    [Fact]
    public void A_cached_fix_costs_no_allocation()
    {
        var cache = new ShapedTextCache();
        const string label = "سکه‌های شما: 1,250";
        // These three calls fill the caches before measuring, once for each digit setting and once
        // for the shared path, so the loop below meets only strings already seen.
        string first = cache.Fix(label);
        cache.Fix(label, persianDigits: false);
        PersianText.Fix(label);

        // Counts this thread's allocations alone, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            cache.Fix(label);
            cache.Fix(label, persianDigits: false);
            PersianText.Fix(label);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(first, cache.Fix(label));
        // The digits differ between the two settings, so the setting must be part of what the
        // cache looks up; otherwise one result would be returned for both.
        Assert.NotEqual(first, cache.Fix(label, persianDigits: false));
    }

    [Fact]
    public void The_cache_stays_bounded_and_keeps_strings_still_in_use()
    {
        var cache = new ShapedTextCache(capacity: 8);
        string kept = cache.Fix("سلام");
        for (int i = 0; i < 100; i++)
        {
            // Each number makes a new string, which pushes the cache past its capacity many times
            // over.
            cache.Fix("سطح " + i);
            Assert.Same(kept, cache.Fix("سلام")); // asked for every frame, never evicted
        }
        // 101 different strings went in, and at most twice the capacity of 8 may remain.
        Assert.True(cache.Count <= 16);

        cache.Clear();
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Covers lone and swapped surrogate halves, control characters, marks without a letter, a long
    /// run of brackets closed by the wrong kind, and two texts of 100,000 characters each.
    /// </summary>
    public static TheoryData<string> HostileInputs => new()
    {
        "\uD800",
        "\uDC00ب",
        "ب\uD83D",
        "\uDE00\uD83D",
        "\0\u0001\u001B\u007F\u0085\u009F",
        "\u202E\u202Eسلام\u2066\u2069\u202C",
        "\u064B\u064C\u0650",
        "\u200C\u200D\u200C",
        "لللللا",
        "ل",
        "\uFEFF\uFFFE\uFFFF",
        "((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((((]",
        "\t\v\f\r\r\n\u2028\u2029",
        new string('ب', 100_000),
        string.Concat(Enumerable.Repeat("سلام (Zuldan 1,250) ", 5_000)),
    };

    [Fact]
    public void The_atlas_list_covers_every_form_of_every_letter()
    {
        var atlas = new HashSet<int>(PersianText.ArabicScriptCodepoints());
        for (char letter = '\u0621'; letter <= '\u06FF'; letter++)
        {
            // The five words put the letter alone, after, before and between joining letters, and
            // after lam, where an alef forms a ligature. A form missing from the atlas list would
            // have no glyph to draw.
            foreach (string word in new[] { $"{letter}", $"ب{letter}", $"{letter}ب", $"ب{letter}ب", $"ل{letter}" })
                foreach (char c in PersianText.Fix(word))
                    Assert.Contains((int)c, atlas);
        }
    }

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void Any_input_is_handled_without_throwing(string logical)
    {
        string visual = PersianText.Fix(logical);
        // Fixing may shorten text, as joiners are removed and lam with alef becomes one character,
        // but it must never lengthen it.
        Assert.True(visual.Length <= logical.Length);
        var rows = PersianText.Layout(logical, 200, TenPerChar);
        Assert.All(rows, row => Assert.True(row.Length <= logical.Length));
    }

    [Fact]
    public void Random_text_never_throws_and_keeps_surrogate_pairs_whole()
    {
        // Both surrogate halves are separate entries, so the random strings hold whole pairs as
        // well as stray halves.
        char[] alphabet =
        [
            'ب', 'ل', 'ا', 'آ', 'ی', 'ک', 'ر', 'ء', 'ـ', '\u064E', '\u0670', '\u200C', '\u200D', '\u200F',
            'a', 'Z', '1', '٣', '۴', ',', '.', '/', '%', '-', '+', '(', ')', '[', '«', '»', ' ', '\n', '\t',
            '\uD83D', '\uDE00', '\u202B', '\u0000', '\uFEFB',
        ];
        var atlas = new HashSet<int>(PersianText.ArabicScriptCodepoints());
        // A fixed seed repeats the same strings on each run, so a failure can be reproduced.
        var random = new Random(1404);
        var buffer = new char[40];
        for (int round = 0; round < 3000; round++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 39 and the empty string is
            // covered.
            int length = random.Next(buffer.Length);
            for (int i = 0; i < length; i++) buffer[i] = alphabet[random.Next(alphabet.Length)];
            string logical = new(buffer, 0, length);

            string visual = PersianText.Fix(logical, persianDigits: round % 2 == 0);
            // Equality works both ways: reordering must not split or flip a pair, and dropping a
            // character must not bring two stray halves together as a new one.
            Assert.Equal(CountPairs(logical), CountPairs(visual));
            foreach (char c in visual)
                if (c >= 0x0600 && c != '\uD83D' && c != '\uDE00') Assert.Contains((int)c, atlas);
            // Widths run from 0 to 119, so the case with no room at all is included.
            foreach (string row in PersianText.Layout(logical, random.Next(0, 120), TenPerChar))
                Assert.True(TenPerChar(row) <= 120 || row.Length <= 2);
        }
    }

    private static int CountPairs(string s)
    {
        int pairs = 0;
        // Stops one short of the end because it reads the next character too. A low half is never
        // a high half, so pairs cannot overlap and be counted twice.
        for (int i = 0; i + 1 < s.Length; i++)
            if (char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1])) pairs++;
        return pairs;
    }
}
