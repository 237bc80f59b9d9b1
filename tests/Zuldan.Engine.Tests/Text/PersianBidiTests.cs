using Zuldan.Engine.Text;

namespace Zuldan.Engine.Tests.Text;

public class PersianBidiTests
{
    // Expected strings are written as pieces in drawing order; "<x>" stands for the Persian word x
    // drawn reversed, so the cases read like what ends up on screen from left to right.
    public static TheoryData<string, string> RightToLeftLines => new()
    {
        { "سلام دنیا", "<دنیا> <سلام>" },
        { "شما 250 سکه دارید", "<دارید> <سکه> 250 <شما>" },
        { "قیمت 1,250 تومان", "<تومان> 1,250 <قیمت>" },
        { "ساعت 12:30 است", "<است> 12:30 <ساعت>" },
        { "وزن 3.5 کیلو", "<کیلو> 3.5 <وزن>" },
        { "تاریخ 1404/10/02", "1404/10/02 <تاریخ>" },
        { "تاریخ ۱۴۰۴/۱۰/۰۲", "۱۴۰۴/۱۰/۰۲ <تاریخ>" },
        { "سطح ۱۲ از ۵۲۰", "۵۲۰ <از> ۱۲ <سطح>" },
        { "نسخه Zuldan 2", "Zuldan 2 <نسخه>" },
        { "بازی Word Puzzle خوب است", "<است> <خوب> Word Puzzle <بازی>" },
        { "من Zuldan را دوست دارم.", ".<دارم> <دوست> <را> Zuldan <من>" },
        // Between two Persian runs punctuation reads right to left; at the end it goes to the left.
        { "سلام، دنیا!", "!<دنیا> ،<سلام>" },
        { "آیا؟", "؟<آیا>" },
        // Brackets and guillemets are mirrored so they still open on the right.
        { "(سلام)", "(<سلام>)" },
        { "«سلام» گفت", "<گفت> «<سلام>»" },
        { "[الف] {ب}", "{<ب>} [<الف>]" },
        { "ج < د", "<د> > <ج>" },
        { "نسخه (Zuldan) خوب", "<خوب> (Zuldan) <نسخه>" },
        // A pair of brackets belongs to the Latin run it closes.
        { "نسخه f(x) خوب", "<خوب> f(x) <نسخه>" },
        { "تابع g(f(x)) است", "<است> g(f(x)) <تابع>" },
        { "مقدار (x) است", "<است> (x) <مقدار>" },
        // An unmatched bracket is an ordinary neutral.
        { "سلام (دنیا", "<دنیا>) <سلام>" },
        // Percent and a sign in Persian text read as part of the right-to-left flow around the number.
        { "تخفیف 25%", "%25 <تخفیف>" },
        { "دمای -5 درجه", "<درجه> 5- <دمای>" },
        // No strong letter at all: the paragraph is right to left, the number left to right.
        { "12 - 3", "3 - 12" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(RightToLeftLines))]
    public void Right_to_left_lines_keep_numbers_and_latin_in_order(string logical, string expected)
    {
        Assert.Equal(Expand(expected), PersianBidi.ToVisual(logical));
    }

    public static TheoryData<string, string> LeftToRightLines => new()
    {
        { "Level 3: سلام", "Level 3: <سلام>" },
        { "Hi (سلام) there", "Hi (<سلام>) there" },
        { "a سلام دنیا b", "a <دنیا> <سلام> b" },
        { "fps 60 / 1,250 ms", "fps 60 / 1,250 ms" },
        { "id ۱۲ سطح ۳۴", "id ۱۲ ۳۴ <سطح>" },
        { "see (سلام دنیا) now", "see (<دنیا> <سلام>) now" },
        { "call f(سلام)", "call f(<سلام>)" },
    };

    [Theory]
    [MemberData(nameof(LeftToRightLines))]
    public void A_line_that_starts_with_latin_reads_left_to_right(string logical, string expected)
    {
        Assert.False(PersianBidi.IsRightToLeft(logical));
        Assert.Equal(Expand(expected), PersianBidi.ToVisual(logical));
    }

    [Theory]
    // A mark moves with its letter and follows it in the drawn string.
    [InlineData("کِتاب", "بات" + "کِ")]
    [InlineData("بَ ab", "ab " + "بَ")]
    // A pair outside the basic plane stays a pair, in its own order.
    [InlineData("سلام \uD83D\uDE00 دنیا", "ایند \uD83D\uDE00 مالس")]
    // Directional marks and joiners steer the layout, then leave the string.
    [InlineData("a\u200Eb\u200F", "ab")]
    [InlineData("سلام\u200F", "مالس")]
    [InlineData("\u202Bab\u202C", "ab")]
    // Trailing spaces stay at the end of the line in its own direction (the left for Persian).
    [InlineData("سلام  ", "  مالس")]
    public void Marks_pairs_and_controls(string logical, string expected)
    {
        Assert.Equal(PersianShaperTests.Hex(expected), PersianShaperTests.Hex(PersianBidi.ToVisual(logical)));
    }

    [Fact]
    public void The_direction_can_be_forced()
    {
        // A row of a Persian paragraph that happens to begin with a Latin word still reads right to left.
        Assert.Equal("تسا Zuldan", PersianBidi.ToVisual("Zuldan است", rightToLeft: true));
        Assert.Equal("Zuldan تسا", PersianBidi.ToVisual("Zuldan است", rightToLeft: false));
    }

    // Turns "<word>" into the word's characters reversed.
    private static string Expand(string pattern)
    {
        var result = new System.Text.StringBuilder();
        for (int i = 0; i < pattern.Length; i++)
        {
            int close = pattern[i] == '<' ? pattern.IndexOf('>', i + 2) : -1;
            if (close < 0)
            {
                result.Append(pattern[i]);
                continue;
            }
            for (int k = close - 1; k > i; k--) result.Append(pattern[k]);
            i = close;
        }
        return result.ToString();
    }
}
