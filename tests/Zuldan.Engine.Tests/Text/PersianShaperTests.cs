using Zuldan.Engine.Text;

namespace Zuldan.Engine.Tests.Text;

public class PersianShaperTests
{
    [Theory]
    // The four forms of a dual-joining letter.
    [InlineData("ب", "\uFE8F")]
    [InlineData("بر", "\uFE91\uFEAE")]
    [InlineData("ببب", "\uFE91\uFE92\uFE90")]
    [InlineData("سب", "\uFEB3\uFE90")]
    // Alef never reaches forward, so the letter after it starts afresh.
    [InlineData("اب", "\uFE8D\uFE8F")]
    [InlineData("بابا", "\uFE91\uFE8E\uFE91\uFE8E")]
    [InlineData("دست", "\uFEA9\uFEB3\uFE96")]
    [InlineData("ء", "\uFE80")]
    [InlineData("جزء", "\uFE9F\uFEB0\uFE80")]
    [InlineData("ة", "\uFE93")]
    [InlineData("بة", "\uFE91\uFE94")]
    public void Letters_take_the_form_their_neighbours_call_for(string logical, string expected)
    {
        Assert.Equal(Hex(expected), Hex(PersianShaper.Shape(logical)));
    }

    [Theory]
    [InlineData('ا', '\uFE8D')]
    [InlineData('د', '\uFEA9')]
    [InlineData('ذ', '\uFEAB')]
    [InlineData('ر', '\uFEAD')]
    [InlineData('ز', '\uFEAF')]
    [InlineData('ژ', '\uFB8A')]
    [InlineData('و', '\uFEED')]
    [InlineData('آ', '\uFE81')]
    [InlineData('أ', '\uFE83')]
    [InlineData('إ', '\uFE87')]
    [InlineData('ؤ', '\uFE85')]
    [InlineData('ۀ', '\uFBA4')]
    public void Right_joining_letters_join_back_but_never_forward(char letter, char isolated)
    {
        char final = (char)(isolated + 1);
        // Between two beh: the first beh is initial, the letter final, the last beh isolated.
        Assert.Equal(Hex($"\uFE91{final}\uFE8F"), Hex(PersianShaper.Shape($"ب{letter}ب")));
        // At the start of a word it stands alone, and the beh after it is initial again.
        Assert.Equal(Hex($"{isolated}\uFE91\uFE90"), Hex(PersianShaper.Shape($"{letter}بب")));
    }

    [Theory]
    // ک keheh, گ gaf, پ peh, چ tcheh: isolated, final, initial, medial from their own block.
    [InlineData('ک', '\uFB8E')]
    [InlineData('گ', '\uFB92')]
    [InlineData('پ', '\uFB56')]
    [InlineData('چ', '\uFB7A')]
    // Persian yeh keeps its own forms (no dots when final or isolated); Arabic yeh and kaf keep theirs.
    [InlineData('ی', '\uFBFC')]
    [InlineData('ي', '\uFEF1')]
    [InlineData('ك', '\uFED9')]
    public void Dual_joining_letters_have_four_forms(char letter, char isolated)
    {
        string iso = $"{isolated}";
        string fin = $"{(char)(isolated + 1)}";
        string ini = $"{(char)(isolated + 2)}";
        string med = $"{(char)(isolated + 3)}";
        Assert.Equal(Hex(iso), Hex(PersianShaper.Shape($"{letter}")));
        Assert.Equal(Hex("\uFE91" + fin), Hex(PersianShaper.Shape($"ب{letter}")));
        Assert.Equal(Hex(ini + "\uFE90"), Hex(PersianShaper.Shape($"{letter}ب")));
        Assert.Equal(Hex("\uFE91" + med + "\uFE90"), Hex(PersianShaper.Shape($"ب{letter}ب")));
    }

    [Theory]
    [InlineData("لا", "\uFEFB")]
    [InlineData("بلا", "\uFE91\uFEFC")]
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]
    [InlineData("الان", "\uFE8D\uFEFB\uFEE5")]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("بلآ", "\uFE91\uFEF6")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("بلأ", "\uFE91\uFEF8")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("بلإ", "\uFE91\uFEFA")]
    // A haraka between lam and alef stays, after the ligature.
    [InlineData("لَا", "\uFEFB\u064E")]
    // A non-joiner between them keeps the letters apart.
    [InlineData("ل\u200Cا", "\uFEDD\uFE8D")]
    public void Lam_and_alef_become_one_ligature(string logical, string expected)
    {
        Assert.Equal(Hex(expected), Hex(PersianShaper.Shape(logical)));
    }

    [Theory]
    // Marks are kept beside their letter and do not interrupt the joining.
    [InlineData("کِتاب", "\uFB90\u0650\uFE98\uFE8E\uFE8F")]
    [InlineData("بّ", "\uFE8F\u0651")]
    [InlineData("بَب", "\uFE91\u064E\uFE90")]
    [InlineData("بٰب", "\uFE91\u0670\uFE90")]
    // ZWNJ ends the joining and leaves the string.
    [InlineData("می\u200Cخواهم", "\uFEE3\uFBFD\uFEA7\uFEEE\uFE8D\uFEEB\uFEE2")]
    [InlineData("ب\u200Cب", "\uFE8F\uFE8F")]
    // ZWJ and tatweel make their neighbours join.
    [InlineData("ب\u200D", "\uFE91")]
    [InlineData("\u200Dب", "\uFE90")]
    [InlineData("بـب", "\uFE91\u0640\uFE90")]
    [InlineData("ـب", "\u0640\uFE90")]
    // Other scripts, digits and spaces pass through and separate words.
    [InlineData("ب ب", "\uFE8F \uFE8F")]
    [InlineData("ب1ب", "\uFE8F1\uFE8F")]
    [InlineData("abc", "abc")]
    public void Marks_and_joiners(string logical, string expected)
    {
        Assert.Equal(Hex(expected), Hex(PersianShaper.Shape(logical)));
    }

    [Fact]
    public void Digits_of_both_kinds_become_persian()
    {
        Assert.Equal("۰۱۲۳۴۵۶۷۸۹ ۰۱۲۳۴۵۶۷۸۹ ۱", PersianShaper.ToPersianDigits("0123456789 ٠١٢٣٤٥٦٧٨٩ ۱"));
        Assert.Equal("x۱,۲/y", PersianShaper.ToPersianDigits("x1,2/y"));
    }

    internal static string Hex(string s)
    {
        var parts = new string[s.Length];
        for (int i = 0; i < s.Length; i++) parts[i] = ((int)s[i]).ToString("X4");
        return string.Join(' ', parts);
    }
}
