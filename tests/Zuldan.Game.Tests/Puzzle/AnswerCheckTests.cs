/*
 * Plays words on an opened level and checks how the board judges them: answer, extra word, wrong
 * word, or an answer found before. A typical test opens a level by number, spells a word, then
 * reads the result from the board's fields, the preview's colours and the list of effects the host
 * has recorded. That list grows during a test, so sounds are either counted or searched only past
 * a remembered position. Fades, notices and dialogs need simulated time, so RunSeconds comes
 * before a check of a settled state.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class AnswerCheckTests : PuzzleSceneTest
{
    [Fact]
    public void Dragging_an_answer_fills_its_line_letter_by_letter()
    {
        Open(0);
        Spell("بر");
        var line = Line("بر");
        Assert.True(line.isShown);
        Assert.Contains(Sound.Others.Match, host.audio.effects);
        // The line already counts as shown when Spell returns, but letters and sprites are checked
        // only after a simulated second, when the fill has to be finished.
        host.RunSeconds(1f);
        Assert.All(line.cells, c => Assert.Equal(c.letter, c.letterText!.Text));
        Assert.All(line.cells, c => Assert.Equal(c.visibleSprite, c.Sprite));
        // Each letter's text object must end up directly under its own cell; the right characters
        // under another parent would still fail.
        Assert.All(line.cells, c => Assert.Same(c.Owner, c.letterText!.Owner.Parent));
        Assert.False(Line("ابر").isShown);
    }

    /// <summary>
    /// The third word has the same letters as the first in another order, so order alone makes it
    /// wrong. The last row shows that a single letter already counts as a wrong try.
    /// </summary>
    public static TheoryData<string, WordRegion.Outcome, int, Sound.Others> Outcomes => new()
    {
        { "تاب", WordRegion.Outcome.Answer, 0, Sound.Others.Match },
        { "تک", WordRegion.Outcome.Extra, 0, Sound.Others.ExtraMatch },
        { "بتا", WordRegion.Outcome.Wrong, 1, Sound.Others.unComplete },
        { "ک", WordRegion.Outcome.Wrong, 1, Sound.Others.unComplete },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_has_its_colours_sound_and_count(string word, WordRegion.Outcome outcome, int wrongTries, Sound.Others sound)
    {
        Open(1);
        // Skip(before) leaves out effects played while the level opened, so only a sound caused by
        // the spelled word can satisfy the check.
        var before = host.audio.effects.Count;
        Spell(word);
        Assert.Equal(outcome, Board.lastOutcome);
        Assert.Contains(sound, host.audio.effects.Skip(before));
        Assert.Equal(wrongTries, Board.userWrongTry);
        var (back, line) = outcome switch
        {
            WordRegion.Outcome.Wrong => (PuzzleLook.PreviewWrong, PuzzleLook.LineWrong),
            WordRegion.Outcome.Extra => (PuzzleLook.PreviewExtra, PuzzleLook.LineExtra),   // never taken for an answer
            _ => (PuzzleLook.PreviewAnswer, PuzzleLook.LineValid),
        };
        Assert.Equal(back, Preview.BackgroundColor);
        Assert.Equal(line, Preview.lineMaterial);
        Assert.True(Preview.IsFading);
    }

    [Fact]
    public void An_answer_found_again_alerts_and_counts_nothing()
    {
        Open(1);
        Spell("تاب");
        // Score and match count are read after the first find, so anything the repeat added would
        // show up as a difference.
        var score = Zuldan.Game.Rewards.StarSlideController.instance!.levelReachedScore;
        var matches = Count(Sound.Others.Match);
        Spell("تاب");
        Assert.Equal(PuzzleLook.PreviewExist, Preview.BackgroundColor);
        Assert.Equal(PuzzleLook.LineExist, Preview.lineMaterial);
        Assert.Equal(1, Count(Sound.Others.alert));
        Assert.True(Board.existMessage!.ActiveSelf);
        Assert.Equal(matches, Count(Sound.Others.Match));
        Assert.Equal(score, Zuldan.Game.Rewards.StarSlideController.instance.levelReachedScore);
    }

    [Fact]
    public void A_release_with_no_letter_is_wrong_but_silent_and_uncounted()
    {
        Open(1);
        // This press must touch no letter, so the release ends a drag that holds nothing. Compare
        // the one-letter row in Outcomes, which does play the sound and count a try.
        Hold(new System.Numerics.Vector2(540, 1200));
        Release();
        Assert.Equal(PuzzleLook.PreviewWrong, Preview.BackgroundColor);
        Assert.Equal(0, Count(Sound.Others.unComplete));
        Assert.Equal(0, Board.userWrongTry);
        Assert.False(Board.mininumLetterAlert!.ActiveSelf);
    }

    /// <summary>
    /// Both words have two letters. Level 1 has at least the four letters of its answer کتاب on the
    /// wheel and shows the notice; level 4 does not.
    /// </summary>
    [Theory]
    [InlineData(1, "بک", true)]
    [InlineData(4, "رم", false)]
    public void A_two_letter_wrong_word_on_a_long_wheel_asks_for_more_letters(int level, string word, bool notice)
    {
        Open(level);
        Board.CheckAnswer(word);
        Assert.Equal(notice, Board.mininumLetterAlert!.ActiveSelf);
        Assert.Equal(notice ? 1 : 0, Count(Sound.Others.alert));
        // The notice has to hide itself within 1.6 seconds. In the second row it was never up, so
        // the last check only confirms that it stays hidden.
        host.RunSeconds(1.6f);
        Assert.False(Board.mininumLetterAlert.ActiveSelf);
    }

    [Fact]
    public void A_valid_word_that_is_also_an_answer_is_taken_as_the_answer()
    {
        Open(0);
        Assert.Equal(WordRegion.Outcome.Answer, Board.CheckAnswer("بر"));
        // An empty list shows that the word was not also booked as an extra word.
        Assert.Empty(Prefs.GetLevelFindedExtraWords(0, 0, 0));
    }

    [Fact]
    public void Found_answers_score_their_letters()
    {
        MakeFrontier(1);
        Open(1);
        Spell("کتاب");
        // The word has four letters, so it brings 4 points, while the counter of found words rises
        // by just 1.
        Assert.Equal(4f, Zuldan.Game.Rewards.StarSlideController.instance!.levelReachedScore);
        Assert.Equal(1, GameDataController.instance!.findedNormalWordsNum);
    }

    [Fact]
    public void A_tap_on_a_solved_line_opens_its_meaning_and_highlights_it_until_closed()
    {
        Open(1);
        Spell("تاب");
        host.RunSeconds(1f);
        var solved = Line("تاب");
        var open = Line("کتاب");
        host.Tap(solved.cells[1].Owner.ScreenPosition);
        var dialogs = Zuldan.Game.Ui.DialogController.instance!;
        Assert.True(dialogs.IsDialogShowing(Zuldan.Game.Ui.DialogType.meaningWord));
        Assert.Equal(PuzzleFixtureText.Meaning(0), Board.selectedWordMeaning);
        // Checked before any time runs: the tap itself must tint the whole line, not just the
        // tapped cell.
        Assert.All(solved.cells, c => Assert.Equal(c.HintWordColor, c.Tint));
        host.RunSeconds(0.5f);
        var shown = dialogs.current!.message!;
        Assert.Equal(PuzzleFixtureText.Meaning(0), shown.Text);

        dialogs.CloseCurrentDialog();
        host.RunSeconds(0.5f);
        // Closing must restore both sprite and tint; a solved cell goes back to its visible sprite
        // in plain white.
        Assert.All(solved.cells, c => Assert.Equal((c.visibleSprite, Color.White), (c.Sprite, c.Tint)));
        Assert.All(open.cells, c => Assert.Equal(c.invisibleSprite, c.Sprite));

        host.Tap(open.cells[0].Owner.ScreenPosition);
        Assert.False(dialogs.IsDialogShowing());
    }
}

internal static class PuzzleFixtureText
{
    /// <summary>
    /// Takes a zero-based index but prints a one-based number, so Meaning(0) reads as number 1. The
    /// text must equal the level's stored meaning exactly, including the line break before its
    /// second paragraph.
    /// </summary>
    public static string Meaning(int i) => "معنی شماره‌ی " + (i + 1) + "\nبند دوم";
}
