/*
 * Pins down how Persian text is folded to one stored spelling and how words are matched against
 * the letters of a wheel. The dictionary search is held to the same letter rules as CanSpell.
 */
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class PersianTextTests
{
    [Theory]
    [InlineData("كتاب", "کتاب")]
    [InlineData("ماهي", "ماهی")]
    [InlineData("موسى", "موسی")]
    [InlineData("می\u200Cروم", "میروم")]
    [InlineData("کتـــاب", "کتاب")]
    [InlineData("دُرُست", "درست")]
    [InlineData("خانهٔ", "خانه")]
    public void Normalize_folds_to_the_stored_form(string raw, string stored)
    {
        Assert.Equal(stored, PersianText.Normalize(raw));
        Assert.Null(PersianText.NonStandardReason(stored));
    }

    /// <summary>
    /// Letters are counted, not just looked up: ددر needs two د, which ردو lacks and ردود has.
    /// </summary>
    [Theory]
    [InlineData("دور", "ردو", true)]
    [InlineData("رود", "ردو", true)]
    [InlineData("ددر", "ردو", false)]
    [InlineData("ددر", "ردود", true)]
    [InlineData("دوری", "ردو", false)]
    public void CanSpell_uses_each_wheel_letter_once(string word, string wheel, bool expected)
    {
        Assert.Equal(expected, PersianText.CanSpell(word, wheel));
    }

    [Fact]
    public void Dictionary_finds_every_word_a_wheel_spells_and_nothing_else()
    {
        var d = new WordDictionary(["در", "دور", "رود", "ورد", "دوری", "سرد"]);
        // Sorting by code point makes the comparison independent of the order Spellable returns.
        // Raising the minimum length from 2 to 3 drops only در.
        Assert.Equal(["در", "دور", "رود", "ورد"], d.Spellable("ردو", 2).Order(StringComparer.Ordinal));
        Assert.Equal(["دور", "رود", "ورد"], d.Spellable("ردو", 3).Order(StringComparer.Ordinal));
    }
}
