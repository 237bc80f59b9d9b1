/*
 * Checks words that a level accepts without their being answers, from the star's flight to the
 * paid bonus. A new one is stored in the lists of its level and its subworld and raises
 * curExtraWordProgress; once that reaches the goal, the claim dialog pays coins, lowers the count
 * by the goal and raises the goal. Stored values change at once, while star, counter text and
 * messages follow in simulated time. Some tests write the progress count directly, to get near or
 * past a goal without spelling many words.
 */
using Zuldan.Engine.Audio;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class ExtraWordTests : PuzzleSceneTest
{
    /// <summary>
    /// Replaces the current dialog with the claim dialog and lets 0.4 seconds pass before a test
    /// uses it. The cast makes a test fail at once if another kind of dialog comes back.
    /// </summary>
    private ExtraWordDialog OpenClaimDialog()
    {
        var dialog = (ExtraWordDialog)DialogController.instance!.ShowDialog(DialogType.ExtraWord, DialogShow.REPLACE_CURRENT)!;
        host.RunSeconds(0.4f);
        return dialog;
    }

    [Fact]
    public void An_extra_word_flies_a_star_to_the_lamp_and_feeds_the_bar()
    {
        Open(3);
        Spell("شاد");
        var extra = ExtraWord.instance!;
        Assert.Equal(WordRegion.Outcome.Extra, Board.lastOutcome);
        Assert.True(extra.flyStar!.ActiveSelf);
        // It says it is an extra word: its own colour and a label flying beside the star.
        Assert.Equal(PuzzleLook.PreviewExtra, Preview.BackgroundColor);
        Assert.True(extra.flyLabel!.ActiveSelf);
        // The count and the stored lists are already updated while the star is still in the air;
        // only the counter's text is checked after the landing.
        Assert.Equal(1, GameDataController.instance!.curExtraWordProgress);
        Assert.Equal(1, Prefs.totalExtraAdded);
        Assert.Equal(["شاد"], Prefs.GetLevelFindedExtraWords(0, 0, 3));
        Assert.Equal(["شاد"], Prefs.GetGlobalExtraWords(0, 0));
        host.RunSeconds(0.95f);
        Assert.False(extra.flyStar.ActiveSelf);
        Assert.False(extra.flyLabel.ActiveSelf);
        // The hidden star keeps its last position, so its landing point can still be compared with
        // the flight's end point.
        Assert.True(System.Numerics.Vector2.Distance(extra.endPoint!.position, extra.flyStar.position) < 0.01f);
        Assert.Equal("1 / 5", ExtraWordProgress.instance!.progressText!.Text);
    }

    [Fact]
    public void A_word_counts_once_per_subworld()
    {
        Open(3);
        Spell("شاد");
        // Another level of the same subworld. The word is already in the subworld's list, so here
        // it only brings the repeat sound and message, and this level's own found list stays
        // empty.
        Open(7);
        var before = GameDataController.instance!.curExtraWordProgress;
        Spell("شاد");
        Assert.Contains(Sound.Others.TwiceExtra, host.audio.effects);
        Assert.Equal(PuzzleLook.PreviewExist, Preview.BackgroundColor);
        Assert.True(ExtraWord.instance!.existMessage!.ActiveSelf);
        Assert.Equal(before, GameDataController.instance.curExtraWordProgress);
        Assert.Empty(Prefs.GetLevelFindedExtraWords(0, 0, 7));
        host.RunSeconds(3f);
        Assert.False(ExtraWord.instance.existMessage.ActiveSelf);
    }

    [Fact]
    public void A_level_fixes_its_extra_words_on_the_first_visit()
    {
        Open(3);
        Spell("شاد");
        Assert.Equal(["شاد", "ناشد"], Prefs.GetLevelExtraWords(0, 0, 3));
        Open(7);
        // The word found in level 3 is left out when level 7 fixes its list, so it has to be
        // spelled before level 7 is first opened.
        Assert.Equal(["ناشد"], Prefs.GetLevelExtraWords(0, 0, 7));
        Assert.Equal(1, ExtraWord.instance!.levelExtraWordsNumber);
        // Answers of 3, 3 and 4 letters plus the one remaining extra word, ناشد, with 4: 14 cells.
        Assert.Equal(3 + 3 + 4 + 4, ExtraWord.instance.LevelCellsNumHasPoint());
    }

    [Fact]
    public void Counts_leave_out_stored_words_the_level_no_longer_accepts()
    {
        // Lists from a visit before the level's words were revised: "رشها" was accepted then, "دان" was an extra word and is an answer now.
        Prefs.SetLevelExtraWords(0, 0, 3, ["شاد", "رشها", "ناشد", "دان"]);
        // Both lists must be stored before Open, so that the level meets them as leftovers of an
        // earlier visit.
        Prefs.SetLevelFindedExtraWords(0, 0, 3, ["رشها", "دان", "شاد"]);
        Open(3);
        var extra = ExtraWord.instance!;
        // Of the four stored words two are dropped, leaving شاد and ناشد; of the three found ones
        // only شاد still counts. The cells are those of the answers, 10, plus 3 and 4.
        Assert.Equal(2, extra.levelExtraWordsNumber);
        Assert.Equal(1, extra.LevelFindedExtraWordNumber());
        Assert.Equal(3 + 3 + 4 + 3 + 4, extra.LevelCellsNumHasPoint());
    }

    [Fact]
    public void Two_extra_words_in_one_flight_both_count()
    {
        Open(3);
        Spell("شاد");
        // Short enough that the first star is still flying when the second word is spelled.
        host.RunSeconds(0.3f);
        Spell("ناشد");
        // The first star's flight was cut short: the counter shows it without waiting for the second.
        Assert.Equal("1 / 5", ExtraWordProgress.instance!.progressText!.Text);
        host.RunSeconds(1f);
        Assert.Equal("2 / 5", ExtraWordProgress.instance.progressText.Text);
        Assert.Equal(2, GameDataController.instance!.curExtraWordProgress);
        Assert.False(ExtraWord.instance!.flyStar!.ActiveSelf);
    }

    [Fact]
    public void Claims_pay_the_goal_and_raise_it_up_to_four_steps()
    {
        Open(3);
        var paid = new List<int>();
        for (var claim = 0; claim < 5; claim++)
        {
            // Setting the count exactly to the current goal makes every round claimable and leaves
            // 0 afterwards, which hides the button again.
            GameDataController.instance!.curExtraWordProgress = PlayerStateAccess.ExtraWordGoal;
            var dialog = OpenClaimDialog();
            Assert.True(dialog.claimButton!.Owner.ActiveSelf);
            var coins = Coins;
            dialog.Claim();
            paid.Add(Coins - coins);
            Assert.Equal(0, GameDataController.instance.curExtraWordProgress);
            Assert.False(dialog.claimButton.Owner.ActiveSelf);
            dialog.Close();
            host.RunSeconds(0.4f);
        }
        // Each claim pays the goal it met, which grows by 5 up to 20. The fifth round shows that
        // it stays there.
        Assert.Equal([5, 10, 15, 20, 20], paid);
        Assert.Equal(4, CurrencyHandler.GetExtraWordStep());
    }

    [Fact]
    public void A_claim_keeps_what_is_beyond_the_goal()
    {
        Open(3);
        GameDataController.instance!.curExtraWordProgress = 7;
        var dialog = OpenClaimDialog();
        Assert.Equal("7 / 5", dialog.progressText!.Text);
        dialog.Claim();
        Assert.Equal(305, Coins);
        // 7 - 5 leaves 2, and the goal rises to 10. The second claim below is short of that goal,
        // so the coins stay at 305.
        Assert.Equal(2, GameDataController.instance.curExtraWordProgress);
        Assert.Equal("2 / 10", dialog.progressText.Text);
        Assert.Contains(Sound.Others.prizeCoin, host.audio.effects);
        dialog.Claim();
        Assert.Equal(305, Coins);
    }

    [Fact]
    public void The_lamp_glows_while_the_bonus_can_be_claimed()
    {
        Open(3);
        var extra = ExtraWord.instance!;
        Assert.False(extra.extraWordLampRoot!.enabled);
        // One below the first goal of 5, so the single word that follows makes the bonus
        // claimable.
        GameDataController.instance!.curExtraWordProgress = 4;
        Spell("شاد");
        host.RunSeconds(1f);
        Assert.True(extra.extraWordLampRoot.enabled);
        Assert.True(extra.genieLampSmokeFx!.ActiveSelf);
    }

    [Fact]
    public void The_found_words_list_shows_this_level_s_extra_words()
    {
        Open(3);
        var list = (LevelExtraWordDialog)DialogController.instance!.ShowDialog(DialogType.levelExtraWord)!;
        host.Frame();
        Assert.Equal(LevelExtraWordDialog.NoneFoundText, list.extraWords!.Text);
        list.CloseClick();
        host.RunSeconds(0.4f);
        Spell("شاد");
        Spell("ناشد");
        list = (LevelExtraWordDialog)DialogController.instance.ShowDialog(DialogType.levelExtraWord)!;
        host.Frame();
        // The spacing is part of the comparison: one leading space, then each word followed by two
        // spaces, in the order found.
        Assert.Equal(" شاد  ناشد  ", list.extraWords!.Text);
    }
}
