/*
 * Checks what a hint costs, which cell it reveals and what the reveal sets off. HintClick takes
 * the price in coins or, when they fall short, offers a video or opens the shop;
 * HintClickRewardedAds reveals without touching the coins. Both open the next hidden letter of the
 * first unfinished line, and that can finish the line and the level. Price and coins are set
 * before the level opens, the number of videos left afterwards.
 */
using Zuldan.Engine.Audio;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class HintTests : PuzzleSceneTest
{
    /// <summary>
    /// 100 coins meet the price exactly and are enough; 99 are one short, and then the videos left
    /// decide between offer and shop.
    /// </summary>
    [Theory]
    // coins, videos left today -> what the hint button leads to
    [InlineData(100, 3, null)]
    [InlineData(99, 0, DialogType.Shop)]
    [InlineData(99, 3, DialogType.YesNo)]
    public void A_hint_costs_the_price_or_offers_a_video_or_the_shop(int coins, int videos, DialogType? dialog)
    {
        CurrencyHandler.SetHintCoin(100);
        SetCoins(coins);
        Open(1);
        GameDataController.instance!.allowedVideoRewardNum = videos;
        Board.HintClick();
        var bought = dialog == null;
        Assert.Equal(bought ? 0 : coins, Coins);
        // Cells are indexed from left to right but the words read from right to left, so the last
        // cell holds the first letter.
        Assert.Equal(bought, Board.lines[0].cells[^1].isShown);
        Assert.Equal(dialog, DialogController.instance!.current?.dialogType);
        Assert.Contains(Sound.Others.Button, host.audio.effects);
    }

    [Fact]
    public void Out_of_coins_the_offered_video_pays_the_hint_instead_of_coins()
    {
        CurrencyHandler.SetHintCoin(100);
        SetCoins(10);
        Open(1);
        GameDataController.instance!.allowedVideoRewardNum = 2;
        // Shortens the video so that the three seconds after the tap cover both its playing and
        // the reveal.
        Zuldan.Game.Ads.AdNetworks.Local.videoLength = 0.5f;
        Board.HintClick();
        host.RunSeconds(0.5f);
        host.TapObject("YesButton");
        host.RunSeconds(3f);
        Assert.True(Board.lines[0].cells[^1].isShown);
        Assert.Equal(10, Coins);
        Assert.Equal(1, GameDataController.instance.allowedVideoRewardNum);
        Assert.False(Zuldan.Game.Ads.RewardAds.instance!.payHint);
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.RewardedVideoPrize));
    }

    [Fact]
    public void Hints_reveal_from_the_first_letter_of_the_first_open_line_in_board_order()
    {
        Open(1);
        var first = Line("تاب");
        var second = Line("کتاب");
        Board.HintClick();
        Assert.Equal([false, false, true], first.cells.Select(c => c.isShown));
        Assert.Equal("ت", first.cells[2].letterText!.Text);
        Board.HintClick();
        Assert.Equal([false, true, true], first.cells.Select(c => c.isShown));
        // Two of three letters do not finish a line; the third hint does, and the fourth moves on
        // to the next line.
        Assert.False(first.isShown);
        Board.HintClick();
        Assert.True(first.isShown);
        Board.HintClick();
        Assert.Equal([false, false, false, true], second.cells.Select(c => c.isShown));
        // Four hints at 50 each, taken from the 300 coins the test starts with.
        Assert.Equal(300 - 4 * 50, Coins);
        Assert.Equal(4, PrefStore.GetInt("numhint_used_0_0_1"));
    }

    [Fact]
    public void The_hint_that_finishes_a_line_scores_it_and_can_complete_the_level()
    {
        Open(0);
        Spell("بر");
        // Three hints fill the three letters of ابر, the last open line. With the two letters of
        // بر, the score becomes 5.
        for (var i = 0; i < 3; i++) Board.HintClick();
        Assert.True(Line("ابر").isShown);
        Assert.Equal(5f, Zuldan.Game.Rewards.StarSlideController.instance!.levelReachedScore);
        Assert.True(MainController.instance!.isGameComplete);
        var paid = Coins;
        // Once the level is complete, a further hint must not take any coins.
        Board.HintClick();
        Assert.Equal(paid, Coins);
    }

    [Fact]
    public void The_lightning_strikes_the_revealed_cell()
    {
        Open(1);
        Board.HintClick();
        var cell = Line("تاب").cells[2];
        var bolt = TunderLightTarget.instance!;
        Assert.Equal(cell.Owner.position, bolt.temp);
        Assert.True(bolt.tunder!.ActiveSelf);
        Assert.Contains(Sound.Others.tunderLight, host.audio.effects);
        host.RunSeconds(0.7f);
        Assert.False(bolt.tunder.ActiveSelf);
    }

    [Fact]
    public void The_free_hint_after_a_video_reveals_even_without_coins()
    {
        SetCoins(0);
        MakeFrontier(1);
        Open(1);
        var buttons = Count(Sound.Others.Button);
        Board.HintClickRewardedAds();
        Assert.True(Line("تاب").cells[2].isShown);
        Assert.Equal(0, Coins);
        Assert.Equal(buttons, Count(Sound.Others.Button));
        Assert.Equal(1, PrefStore.GetInt("numhint_used_0_0_1"));
        // One digit per cell, with 1 for a revealed one: the hint opened the last cell of the
        // first line. The level was made the furthest one beforehand, so its board is saved.
        Assert.Equal(["001", "0000"], Prefs.levelProgress);
    }
}
