/*
 * Checks play by keyboard: typed letters pick wheel slots as a drag would, filling the preview and
 * the line drawer's indexes. Enter submits the word, Backspace drops its last letter and Space
 * shuffles the wheel.
 */
using Zuldan.Engine.Input;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class KeyboardPlayTests : PuzzleSceneTest
{
    /// <summary>
    /// The second row types the Latin characters j, h and f, which must give the same three letters
    /// as the first.
    /// </summary>
    [Theory]
    [InlineData("تاب")]
    [InlineData("jhf")]
    public void Typing_the_letters_and_enter_submits_the_word(string typed)
    {
        Open(1);
        host.Type(typed);
        Assert.Equal("تاب", Preview.prewTxt);
        Assert.Equal(SlotsOf("تاب"), LineDrawer.instance!.currentIndexes);
        Assert.True(LineDrawer.instance.positions.Count > 1);
        host.Key(Key.Enter);
        Assert.True(Line("تاب").isShown);
        Assert.Empty(LineDrawer.instance.currentIndexes);
    }

    [Fact]
    public void Backspace_takes_the_last_letter_off()
    {
        Open(1);
        host.Type("کتا");
        host.Key(Key.Backspace);
        Assert.Equal("کت", Preview.prewTxt);
        // Only the first of these two letters is on this level's wheel; the other is ignored
        // without disturbing the word.
        host.Type("بز");
        Assert.Equal("کتب", Preview.prewTxt);
    }

    [Fact]
    public void A_repeated_letter_takes_the_next_free_slot_and_then_nothing()
    {
        Open(3);
        host.Type("ددد");
        // The wheel has a single د, so the second and third presses find no free slot and add
        // nothing.
        Assert.Single(LineDrawer.instance!.currentIndexes);
    }

    [Fact]
    public void Space_shuffles_the_wheel()
    {
        Open(1);
        var before = Wheel.indexes.ToArray();
        host.Key(Key.Space);
        Assert.NotEqual(before, Wheel.indexes);
        // The shuffled order is stored as well, so it must match what the wheel shows.
        Assert.Equal(Wheel.indexes, Prefs.GetPanWordIndexes(0, 0, 1));
    }

    /// <summary>
    /// The first two rows turn Arabic letter forms into the Persian ones; the others map Latin
    /// characters, where upper case can give a different letter.
    /// </summary>
    [Theory]
    [InlineData('ي', 'ی')]
    [InlineData('ك', 'ک')]
    [InlineData('d', 'ی')]
    [InlineData('C', 'ژ')]
    [InlineData('H', 'آ')]
    public void Typed_characters_match_the_wheel_s_letters(char typed, char letter) =>
        Assert.Equal(letter, KeyboardLetters.Normalize(typed));
}
